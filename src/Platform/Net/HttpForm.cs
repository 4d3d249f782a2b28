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

    public HttpForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public byte[] Encode() =>
        Encoding.UTF8.GetBytes(string.Join('&', _fields.Select(f => WebUtility.UrlEncode(f.Key) + "=" + WebUtility.UrlEncode(f.Value))));
}
