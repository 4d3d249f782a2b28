using System.Net;
using System.Text;

namespace Platform.Net;

/// <summary>Form fields for a POST, sent URL-encoded in UTF-8 in the order they were added.</summary>
public sealed class HttpForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The headers the form itself needs (its content type); a fresh table each time.</summary>
    public Dictionary<string, string> Headers => new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = ContentType };

    public HttpForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new(name, value));
        return this;
    }

    /// <summary>Takes every field away, so the form can be filled again (a request keeps its own copy of the fields).</summary>
    public HttpForm Clear()
    {
        _fields.Clear();
        return this;
    }

    public HttpForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>"name=value" pairs joined by '&amp;', each part URL-encoded as <see cref="WebUtility.UrlEncode"/> does.</summary>
    public byte[] Encode()
    {
        var length = Math.Max(0, _fields.Count - 1);
        foreach (var (name, value) in _fields)
        {
            length += EncodedLength(name) + 1 + EncodedLength(value);
        }

        var body = new byte[length];
        var at = 0;
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0)
            {
                body[at++] = (byte)'&';
            }

            at = EncodeInto(_fields[i].Key, body, at);
            body[at++] = (byte)'=';
            at = EncodeInto(_fields[i].Value, body, at);
        }

        return body;
    }

    // The text's UTF-8 bytes (a lone surrogate as U+FFFD), each unsafe one as "%XX" and a space as '+'.
    private static int EncodedLength(string text)
    {
        var bytes = Rent(text, out var count);
        try
        {
            var length = 0;
            foreach (var b in bytes.AsSpan(0, count))
            {
                length += b == ' ' || IsUrlSafe(b) ? 1 : 3;
            }

            return length;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static int EncodeInto(string text, byte[] body, int at)
    {
        var bytes = Rent(text, out var count);
        try
        {
            foreach (var b in bytes.AsSpan(0, count))
            {
                if (b == ' ')
                {
                    body[at++] = (byte)'+';
                }
                else if (IsUrlSafe(b))
                {
                    body[at++] = b;
                }
                else
                {
                    body[at++] = (byte)'%';
                    body[at++] = (byte)"0123456789ABCDEF"[b >> 4];
                    body[at++] = (byte)"0123456789ABCDEF"[b & 15];
                }
            }

            return at;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static byte[] Rent(string text, out int count)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        count = Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static bool IsUrlSafe(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'!' or (byte)'*' or (byte)'(' or (byte)')';
}
