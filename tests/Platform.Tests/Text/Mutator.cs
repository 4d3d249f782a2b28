/*
 * Makes damaged variants of a text or a byte array for tests that feed decoders bad input. Both
 * overloads work on a copy and apply one to three edits, each a replacement, a removal, a repeat
 * or an insertion from a fixed table. The two share one random sequence, so a result depends on
 * the seed and on the calls made before it.
 */
using System.Text;

namespace Platform.Tests.Text;

/// <summary>
/// Damages documents the way disks, servers and hands do: bytes or characters replaced, cut out,
/// repeated, and the bits that trip decoders (lone surrogates, raw and escaped; invalid UTF-8)
/// dropped in. A fixed seed gives the same cases on every run.
/// </summary>
internal sealed class Mutator(int seed)
{
    private static readonly string[] Texts =
    [
        "\\ud83d", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\\uZZZZ", "\\", "\"", "{", "}", "[", "]", ",", ":",
        "null", "true", "1e999", "-", "0", "\ud83d", "\udc00", "\u00e9", "\uffff",
    ];

    /// <summary>
    /// Must stay below Texts, since static fields are initialised in textual order. UTF-8 encoding
    /// turns the raw lone surrogates of Texts into U+FFFD, so the invalid sequences are listed here
    /// by hand.
    /// </summary>
    private static readonly byte[][] Bytes =
    [
        [0xFF], [0xC3], [0xC3, 0x28], [0xED, 0xA0, 0xBD], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x00], [0xEF, 0xBB, 0xBF],
        .. Texts.Select(Encoding.UTF8.GetBytes),
    ];

    private readonly Random _random = new(seed);

    public string Mutate(string text)
    {
        var s = new StringBuilder(text);
        for (var n = 1 + _random.Next(3); n > 0; n--)
        {
            // May equal the length, a valid place to insert but not to replace or remove; those
            // cases clamp it to the last character.
            var at = _random.Next(s.Length + 1);
            switch (_random.Next(5))
            {
                case 0 when s.Length > 0:
                    s[Math.Min(at, s.Length - 1)] = (char)_random.Next(0x10000);
                    break;
                case 1 when s.Length > 0:
                    // Removes one to eight characters without passing the end: with length 5 and
                    // at 5, the start is 4 and the count can only be 1.
                    s.Remove(Math.Min(at, s.Length - 1), 1 + _random.Next(Math.Min(8, s.Length - Math.Min(at, s.Length - 1))));
                    break;
                case 2 when s.Length > 0:
                    var from = _random.Next(s.Length);
                    s.Insert(at, s.ToString(from, Math.Min(1 + _random.Next(16), s.Length - from)));
                    break;
                // Takes rolls 3 and 4, and every roll once the text is empty, so an emptied text
                // can grow again.
                default:
                    s.Insert(at, Texts[_random.Next(Texts.Length)]);
                    break;
            }
        }

        return s.ToString();
    }

    public byte[] Mutate(byte[] bytes)
    {
        var b = new List<byte>(bytes);
        for (var n = 1 + _random.Next(3); n > 0; n--)
        {
            var at = _random.Next(b.Count + 1);
            switch (_random.Next(5))
            {
                case 0 when b.Count > 0:
                    b[Math.Min(at, b.Count - 1)] = (byte)_random.Next(256);
                    break;
                case 1 when b.Count > 0:
                    var start = Math.Min(at, b.Count - 1);
                    b.RemoveRange(start, 1 + _random.Next(Math.Min(8, b.Count - start)));
                    break;
                case 2 when b.Count > 0:
                    var from = _random.Next(b.Count);
                    b.InsertRange(at, b.GetRange(from, Math.Min(1 + _random.Next(16), b.Count - from)));
                    break;
                default:
                    b.InsertRange(at, Bytes[_random.Next(Bytes.Length)]);
                    break;
            }
        }

        return b.ToArray();
    }
}
