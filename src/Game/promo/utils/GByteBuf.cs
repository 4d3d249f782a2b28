using System.Buffers.Binary;
using System.Text;

namespace Game.g.utils;

/// <summary>
/// A growable byte buffer with typed reads and writes in big-endian (the default) or little-endian order.
/// Writes grow the array to twice what they need; reads move a read offset of their own.
/// </summary>
public class GByteBuf
{
    /// <summary>Longest text <see cref="WriteString"/> can frame with its 16-bit length.</summary>
    public const int MaxStringBytes = short.MaxValue;

    private byte[] bytes;
    private int autoLength = 128;
    private int writeOffset;
    private int readOffset;
    private int marReadOffset;
    private bool isBigEndian = true;

    public GByteBuf()
    {
        bytes = new byte[autoLength];
    }

    public GByteBuf(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        bytes = new byte[size];
    }

    /// <summary>Shares the array (no copy); everything in it counts as written.</summary>
    public GByteBuf(byte[] array)
    {
        bytes = array ?? throw new ArgumentNullException(nameof(array));
        writeOffset = array.Length;
    }

    public bool IsBigEndian() => isBigEndian;

    public void SetBigEndian(bool val) => isBigEndian = val;

    public void Clear()
    {
        writeOffset = 0;
        readOffset = 0;
        marReadOffset = 0;
    }

    public void MarkReadOffset() => marReadOffset = readOffset;

    public void ResetReadOffset() => readOffset = marReadOffset;

    public int ReadableBytes() => writeOffset - readOffset;

    public int ReadOffset() => readOffset;

    public int WriteOffset() => writeOffset;

    /// <summary>Copies into the buffer at the write offset, growing it first; the write offset stays.</summary>
    public void CopyTo(byte[] array, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (offset < 0 || length < 0 || offset > array.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"{length} bytes from {offset} do not lie in an array of {array.Length}.");
        }

        // the sum can pass the int range long before the array could
        long needed = (long)writeOffset + length;
        if (needed > bytes.Length)
        {
            if (needed * 2 > Array.MaxLength)
            {
                throw new InvalidOperationException($"The buffer cannot grow to {needed * 2} bytes.");
            }

            var grown = new byte[needed * 2];
            Buffer.BlockCopy(bytes, 0, grown, 0, bytes.Length);
            bytes = grown;
        }

        Buffer.BlockCopy(array, offset, bytes, writeOffset, length);
    }

    public void WriteByte(byte b) => Write([b]);

    public void WriteByte(sbyte b) => Write([unchecked((byte)b)]);

    public void WriteBool(bool b) => Write([b ? (byte)1 : (byte)0]);

    public void WriteShort(short v)
    {
        Span<byte> s = stackalloc byte[2];
        if (isBigEndian) BinaryPrimitives.WriteInt16BigEndian(s, v); else BinaryPrimitives.WriteInt16LittleEndian(s, v);
        Write(s);
    }

    public void WriteInt(int v)
    {
        Span<byte> s = stackalloc byte[4];
        if (isBigEndian) BinaryPrimitives.WriteInt32BigEndian(s, v); else BinaryPrimitives.WriteInt32LittleEndian(s, v);
        Write(s);
    }

    public void WriteLong(long v)
    {
        Span<byte> s = stackalloc byte[8];
        if (isBigEndian) BinaryPrimitives.WriteInt64BigEndian(s, v); else BinaryPrimitives.WriteInt64LittleEndian(s, v);
        Write(s);
    }

    public void WriteFloat(float v) => WriteInt(BitConverter.SingleToInt32Bits(v));

    public void WriteDouble(double v) => WriteLong(BitConverter.DoubleToInt64Bits(v));

    public void WriteBytes(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        WriteBytes(b, 0, b.Length);
    }

    public void WriteSBytes(sbyte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(b.AsSpan()));
    }

    public void WriteBytes(byte[] b, int offset, int length)
    {
        CopyTo(b, offset, length);
        writeOffset += length;
    }

    /// <summary>−1 as a 16-bit length for no text, else the UTF-8 length then the bytes; longer than 32767 bytes is refused.</summary>
    public void WriteString(string? s)
    {
        if (s is null)
        {
            WriteShort(-1);
            return;
        }

        var utf8 = Encoding.UTF8.GetBytes(s);
        if (utf8.Length > MaxStringBytes)
        {
            throw new ArgumentException($"A text of {utf8.Length} UTF-8 bytes does not fit the 16-bit length.", nameof(s));
        }

        WriteShort((short)utf8.Length);
        WriteBytes(utf8);
    }

    public void SkipRead(int n) => readOffset += n;

    public void SkipWrite(int n) => writeOffset += n;

    /// <summary>The backing array itself, capacity and all.</summary>
    public byte[] GetBytes() => bytes;

    public byte[] GetCopy() => bytes.AsSpan(0, writeOffset).ToArray();

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() == 1;

    public byte[] ReadBytes(int n) => Take(n).ToArray();

    public sbyte[] ReadSBytes(int n) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, sbyte>(Take(n)).ToArray();

    public short ReadShort()
    {
        var s = Take(2);
        return isBigEndian ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s);
    }

    public int ReadInt()
    {
        var s = Take(4);
        return isBigEndian ? BinaryPrimitives.ReadInt32BigEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public long ReadLong()
    {
        var s = Take(8);
        return isBigEndian ? BinaryPrimitives.ReadInt64BigEndian(s) : BinaryPrimitives.ReadInt64LittleEndian(s);
    }

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public double ReadDouble() => BitConverter.Int64BitsToDouble(ReadLong());

    /// <summary>A 16-bit length then UTF-8 bytes; −1 gives no text, any other negative length is malformed data.</summary>
    public string? ReadString()
    {
        var length = ReadShort();
        if (length == -1)
        {
            return null;
        }

        if (length < 0)
        {
            throw new InvalidDataException($"A text length of {length} is malformed.");
        }

        return Encoding.UTF8.GetString(Take(length));
    }

    /// <summary>Reverses the array in place when the buffer is big-endian.</summary>
    public void Reverse(byte[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (isBigEndian)
        {
            Array.Reverse(array);
        }
    }

    private void Write(ReadOnlySpan<byte> data)
    {
        var array = data.ToArray();
        WriteBytes(array, 0, array.Length);
    }

    // Reads within the capacity return whatever bytes are there; past it is an error.
    private ReadOnlySpan<byte> Take(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        if (readOffset < 0 || n > bytes.Length - readOffset)
        {
            throw new InvalidDataException($"Reading {n} bytes at {readOffset} passes the end of a {bytes.Length}-byte buffer.");
        }

        var span = bytes.AsSpan(readOffset, n);
        readOffset += n;
        return span;
    }
}
