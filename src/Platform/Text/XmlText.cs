using System.Xml;

namespace Platform.Text;

/// <summary>
/// XML documents from outside text with safe settings: a document type declaration is refused
/// (so no entity expansion), and nothing outside the text is ever fetched.
/// </summary>
public static class XmlText
{
    /// <summary>The document, or null when the text is not well-formed or declares a DTD.</summary>
    public static XmlDocument? Parse(string? text) => TryParse(text, out var document, out _) ? document : null;

    public static bool TryParse(string? text, out XmlDocument? document, out string? error)
    {
        document = null;
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }

        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 1024,
            MaxCharactersInDocument = 64L * 1024 * 1024,
        };
        try
        {
            using var input = new StringReader(text);
            using var reader = XmlReader.Create(input, settings);
            var parsed = new XmlDocument { XmlResolver = null };
            parsed.Load(reader);
            document = parsed;
            return true;
        }
        catch (XmlException e)
        {
            error = e.Message;
            return false;
        }
    }
}
