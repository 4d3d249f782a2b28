using System.Buffers.Binary;
using System.IO.Compression;

namespace Host.Serve;

/// <summary>How the pixels of a frame message are carried.</summary>
internal enum FrameEncoding : byte
{
    /// <summary>RGBA bytes as they are.</summary>
    Raw = 1,

    /// <summary>RGBA bytes in a zlib stream (the page inflates them with the browser's own decompressor).</summary>
    Deflate = 2,
}

/// <summary>
/// Builds the binary message that carries a changed area of a frame to the page:
/// <code>
/// byte  encoding, byte 0, u16 screen width, u16 screen height,
/// u16 x, u16 y, u16 width, u16 height (top-left origin), u16 0, u32 frame number, pixels
/// </code>
/// little-endian. The encoder keeps its buffers, so a steady stream allocates nothing.
/// </summary>
internal sealed class FrameEncoder
{
    public const int HeaderSize = 20;

    private readonly MemoryStream _message = new();

    public FrameEncoder(FrameEncoding encoding = FrameEncoding.Raw)
    {
        Encoding = encoding;
    }

    public FrameEncoding Encoding { get; }

    /// <summary>Encodes the area's pixels (RGBA, top row first, tightly packed) and returns the message, valid until the next call.</summary>
    public ArraySegment<byte> Encode(in FrameArea frame, ReadOnlySpan<byte> pixels)
    {
        var area = frame.Area;
        var length = area.Width * area.Height * 4;
        _message.SetLength(0);
        Span<byte> header = stackalloc byte[HeaderSize];
        header[0] = (byte)Encoding;
        header[1] = 0;
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], (ushort)frame.ScreenWidth);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)frame.ScreenHeight);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)area.X);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], (ushort)area.Y);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], (ushort)area.Width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], (ushort)area.Height);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)frame.FrameNumber);
        _message.Write(header);
        if (Encoding == FrameEncoding.Deflate)
        {
            using var zlib = new ZLibStream(_message, CompressionLevel.Fastest, leaveOpen: true);
            zlib.Write(pixels[..length]);
        }
        else
        {
            _message.Write(pixels[..length]);
        }

        return new ArraySegment<byte>(_message.GetBuffer(), 0, (int)_message.Length);
    }
}
