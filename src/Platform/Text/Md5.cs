/*
 * Turns a span of bytes into its 16-byte MD5 digest. Hash pads a copy of the input to whole
 * 64-byte blocks, then runs 64 mixing steps on each block and adds the result to four running
 * words that carry over to the next. The steps read two tables: the rotation counts, and the
 * constants MakeSines builds when the type is initialised.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Platform.Text;

/// <summary>
/// MD5 (RFC 1321) in managed code, for the browser build, whose runtime has no MD5 of its own; elsewhere
/// the system's is used. The game only needs it for check values, never for security.
/// </summary>
internal static class Md5
{
    private static readonly int[] Shifts =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    private static readonly uint[] Sines = MakeSines();

    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        uint a0 = 0x67452301, b0 = 0xefcdab89, c0 = 0x98badcfe, d0 = 0x10325476;

        // the message, a 1 bit, zeros to 56 bytes past a block boundary, then the length in bits
        var padded = new byte[((data.Length + 8) / 64 + 1) * 64];
        data.CopyTo(padded);
        // The size leaves room for this byte and the 8-byte length: 55 bytes of input still fit
        // one block, 56 need a second.
        padded[data.Length] = 0x80;
        BinaryPrimitives.WriteUInt64LittleEndian(padded.AsSpan(padded.Length - 8), (ulong)data.Length * 8);

        Span<uint> m = stackalloc uint[16];
        for (int block = 0; block < padded.Length; block += 64)
        {
            for (int i = 0; i < 16; i++)
            {
                m[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(block + i * 4));
            }

            uint a = a0, b = b0, c = c0, d = d0;
            for (int i = 0; i < 64; i++)
            {
                uint f;
                int g;
                switch (i / 16)
                {
                    case 0:
                        f = (b & c) | (~b & d);
                        g = i;
                        break;
                    case 1:
                        f = (d & b) | (~d & c);
                        // Each round reads the block's words in its own order: here steps 16, 17
                        // and 18 take words 1, 6 and 11.
                        g = (5 * i + 1) % 16;
                        break;
                    case 2:
                        f = b ^ c ^ d;
                        g = (3 * i + 5) % 16;
                        break;
                    default:
                        f = c ^ (b | ~d);
                        g = 7 * i % 16;
                        break;
                }

                // Sums must wrap modulo 2^32, so this relies on unchecked arithmetic. It comes
                // before the shift below because it needs the old a.
                f += a + Sines[i] + m[g];
                a = d;
                d = c;
                c = b;
                b += BitOperations.RotateLeft(f, Shifts[i]);
            }

            a0 += a;
            b0 += b;
            c0 += c;
            d0 += d;
        }

        var digest = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(digest, a0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), b0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), c0);
        BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), d0);
        return digest;
    }

    private static uint[] MakeSines()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++)
        {
            // The angle is in radians and the sine stays below 1, so the product fits 32 bits; i =
            // 0 gives 0xd76aa478.
            k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        }

        return k;
    }
}
