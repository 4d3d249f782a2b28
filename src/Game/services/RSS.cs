using System.Text;
using Platform.Device;
using Platform.Net;
using Platform.Scene;

namespace Game;

/// <summary>
/// The news feed model: fetches the feed through the shared redirect-following request, scans it
/// into items with a forward-only tag scanner, turns each description into a body text and a
/// picture address, keeps the current item the ticker advances, and loads the current picture.
/// The scan takes time in step with the document (each tag is searched for once over any stretch of
/// it) and reads at most <see cref="MAX_ITEMS"/> items, texts of at most
/// <see cref="MAX_ELEMENT_CHARS"/> and <see cref="MAX_PARAGRAPHS"/> paragraphs an item, so a hostile
/// feed costs no more than a large honest one. A document longer than
/// <see cref="FRAME_PARSE_BYTES"/> is read off the frame thread, both passes at once.
/// </summary>
public sealed class RSS
{
    public const string IMAGE_NAME = "RSSImage";
    public const string IMAGE_LAYER = "UIMosaicLayer+2";
    public const int NARROW_SCREEN_PIXELS = 900;
    public const int NARROW_BODY_LIMIT = 200;
    public const int WIDE_BODY_LIMIT = 170;

    /// <summary>Items the scan reads (kept or dropped); the rest of a longer feed is not read.</summary>
    public const int MAX_ITEMS = 100;

    /// <summary>A title, description or link longer than this (in characters) counts as one without its closing tag.</summary>
    public const int MAX_ELEMENT_CHARS = 64 * 1024;

    /// <summary>Paragraphs the text pass reads in one description.</summary>
    public const int MAX_PARAGRAPHS = 32;

    /// <summary>A paragraph longer than this (in characters) counts as one without its closing tag.</summary>
    public const int MAX_PARAGRAPH_CHARS = 8 * 1024;

    /// <summary>Largest document parsed on the frame thread; a longer one is parsed off it.</summary>
    public const int FRAME_PARSE_BYTES = 64 * 1024;

    public bool firstRun;
    public int m_CurrentIndex;
    public List<FeedItem>? m_Feed;
    public HttpRequest? m_WWW;

    /// <summary>A long document being read off the frame thread; none otherwise.</summary>
    public Platform.Routines.WorkOperation<List<FeedItem>>? m_Parsing;

    public RSS()
    {
        firstRun = true;
        m_CurrentIndex = -1;
    }

    /// <summary>Asks for the document; an address that is not absolute http or https is never fetched, and the model stays empty.</summary>
    public RSS(string url)
        : this()
    {
        if (!IsWebAddress(url))
        {
            Engine.Log.Info("The news feed is not configured (no http or https address); no news is shown.");
            return;
        }

        PluginManager.requestURLAsBrowser(url, request => m_WWW = request);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>One article of the feed.</summary>
    public sealed class FeedItem
    {
        public string title = string.Empty;
        public string? html;
        public string body = string.Empty;
        public string? image;
        public bool htmlParsed;
        public string? link;
        public bool fetching;
        public string? imageName;

        public string? GetImageName() => imageName;

        public bool IsFetching() => fetching;

        public void Update()
        {
        }

        /// <summary>Asks for the picture under the shared name; the callback keeps the name (null on failure).</summary>
        public void FetchImage()
        {
            if (image is null)
            {
                return;
            }

            fetching = true;
            var layer = Engine.World.Layers.NameToLayer(IMAGE_LAYER);
            RemoteTextureManager.Instance.Request(IMAGE_NAME, layer, image, name =>
            {
                imageName = name;
                fetching = false;
            });
        }

        public void Clear()
        {
            if (imageName is not null)
            {
                RemoteTextureManager.Instance.Remove(IMAGE_NAME);
            }

            fetching = false;
            imageName = null;
        }
    }

    /// <summary>
    /// Once a frame: parses the fetched document, then on the next frame makes the bodies and pictures.
    /// A long document is handed off the frame thread instead, and its items come back whole.
    /// </summary>
    public void Update()
    {
        if (isLoaded())
        {
            return;
        }

        if (m_WWW is { } request)
        {
            if (request.Error is not null)
            {
                Engine.Log.Warning($"The news feed could not be fetched: {request.Error}");
            }
            else if (request.Bytes.Length <= FRAME_PARSE_BYTES)
            {
                Parse(request.Text);
            }
            else
            {
                var bytes = request.Bytes;
                m_Parsing = Platform.Routines.Background.Run(() => ParseWhole(bytes));
            }

            m_WWW = null;
        }
        else if (m_Parsing is { IsDone: true } parsing)
        {
            m_Parsing = null;
            m_Feed = parsing.Result ?? new List<FeedItem>();
            if (parsing.Error is not null)
            {
                Engine.Log.Warning($"The news feed could not be read: {parsing.Error.Message}");
            }

            if (m_Feed.Count > 0)
            {
                m_CurrentIndex = 0;
            }
        }
        else if (m_Feed is { Count: > 0 } feed && !feed[^1].htmlParsed)
        {
            foreach (var item in feed)
            {
                if (!item.htmlParsed)
                {
                    ParseHtml(item);
                }
            }
        }
    }

    public bool isLoaded() => m_Feed is { } feed && (feed.Count == 0 || feed[^1].htmlParsed);

    public bool HasFeed() => isLoaded() && m_Feed!.Count > 0;

    public void Next()
    {
        if (firstRun)
        {
            firstRun = false;
            return;
        }

        if (HasFeed())
        {
            m_CurrentIndex = (m_CurrentIndex + 1) % m_Feed!.Count;
        }
    }

    private FeedItem? Current => HasFeed() && m_CurrentIndex >= 0 && m_CurrentIndex < m_Feed!.Count ? m_Feed[m_CurrentIndex] : null;

    public string? GetTitle() => Current?.title;

    public string? GetLink() => Current?.link;

    /// <summary>The current body cut for the screen: 200 characters up to 900 pixels wide, else 170, back to the last blank, then "...".</summary>
    public string? GetBody()
    {
        if (Current is not { } item)
        {
            return null;
        }

        var limit = CurrentDevice.Width <= NARROW_SCREEN_PIXELS ? NARROW_BODY_LIMIT : WIDE_BODY_LIMIT;
        return Shorten(item.body, limit);
    }

    /// <summary>The text cut to <paramref name="limit"/> characters (never inside a surrogate pair), then before its last blank, plus "..."; one blank for an empty text.</summary>
    public static string Shorten(string text, int limit)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return " ";
        }

        if (text.Length <= limit)
        {
            return text;
        }

        var cut = limit > 0 && char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        var kept = text[..cut];
        var blank = kept.LastIndexOf(' ');
        if (blank > 0)
        {
            kept = kept[..blank];
        }

        return kept + "...";
    }

    public string GetImageName() => HasFeed() ? Current?.imageName ?? string.Empty : string.Empty;

    public bool HasTexture() => HasFeed() && Current is { fetching: false };

    public void FetchTexture()
    {
        if (HasFeed())
        {
            Current?.FetchImage();
        }
    }

    public void ClearTexture()
    {
        if (HasFeed())
        {
            Current?.Clear();
        }
    }

    public void RemoveTexture() => RemoteTextureManager.Instance.Remove(IMAGE_NAME);

    /// <summary>The link of the first item titled exactly so; null when none is.</summary>
    public string? getURLforTitle(string? title)
    {
        if (m_Feed is null || title is null)
        {
            return null;
        }

        foreach (var item in m_Feed)
        {
            if (item.title == title)
            {
                return item.link;
            }
        }

        return null;
    }

    /// <summary>
    /// Scans the document forward only: every search starts at the last tag found, so an item without
    /// its own link takes the next item's, and the scan goes on after it.
    /// </summary>
    public void Parse(string document)
    {
        m_Feed = ParseItems(document);
        if (m_Feed.Count > 0)
        {
            m_CurrentIndex = 0;
        }
    }

    /// <summary>The items of a document, bodies not yet made; touches nothing else, so it may run on any thread.</summary>
    public static List<FeedItem> ParseItems(string document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var feed = new List<FeedItem>();
        var reader = new XmlReader8Bit(document.Replace('\n', ' ')) { m_MaxContent = MAX_ELEMENT_CHARS };
        for (var read = 0; read < MAX_ITEMS && reader.ReadToFollowing("item"); read++)
        {
            var item = new FeedItem();
            if (!reader.ReadToFollowing("title"))
            {
                break;
            }

            item.title = reader.ReadElementContentAsString().Sanitize();
            if (!reader.ReadToFollowing("description"))
            {
                continue;
            }

            var description = reader.ReadElementContentAsString();
            var open = description.IndexOf("<![CDATA[", StringComparison.Ordinal);
            if (open >= 0)
            {
                var start = open + "<![CDATA[".Length;
                var close = description.IndexOf("]]>", start, StringComparison.Ordinal);
                if (close >= 0)
                {
                    item.html = description[start..close];
                }
            }

            if (reader.ReadToFollowing("link"))
            {
                item.link = reader.ReadElementContentAsString();
                feed.Add(item);
            }
        }

        return feed;
    }

    // Both passes over a long document, off the frame thread: UTF-8 text, items, bodies.
    private static List<FeedItem> ParseWhole(byte[] bytes)
    {
        var body = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
        var feed = ParseItems(new UTF8Encoding(false, false).GetString(body));
        foreach (var item in feed)
        {
            ParseHtml(item);
        }

        return feed;
    }

    /// <summary>
    /// Paragraphs: a picture gives the address, a link paragraph is skipped, the rest is the body. At
    /// most <see cref="MAX_PARAGRAPHS"/> are read; the search for each closing tag goes on from the last.
    /// </summary>
    public static void ParseHtml(FeedItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.htmlParsed = true;
        if (item.html is not { } html)
        {
            return;
        }

        var body = new StringBuilder(item.body);
        var closing = new ForwardSearch(html, "</p>");
        var at = html.IndexOf("<p>", StringComparison.Ordinal);
        for (var read = 0; at >= 0 && read < MAX_PARAGRAPHS; read++)
        {
            var start = at + "<p>".Length;
            var end = closing.From(start);
            if (end >= 0 && end - start <= MAX_PARAGRAPH_CHARS)
            {
                var paragraph = html[start..end];
                if (paragraph.Contains("<img", StringComparison.Ordinal))
                {
                    if (ImageSource(paragraph) is { } src)
                    {
                        item.image = src;
                    }
                }
                else if (!paragraph.Contains("<a href=", StringComparison.Ordinal))
                {
                    body.Append(paragraph.Replace("<br>", " ", StringComparison.Ordinal).Sanitize()).Append("  ");
                }
            }

            at = html.IndexOf("<p>", start, StringComparison.Ordinal);
        }

        item.body = body.ToString();
    }

    private static string? ImageSource(string paragraph)
    {
        var src = paragraph.IndexOf("src=\"", StringComparison.Ordinal);
        if (src < 0)
        {
            return null;
        }

        var start = src + "src=\"".Length;
        var end = paragraph.IndexOf('"', start);
        return end < 0 ? null : paragraph[start..end];
    }
}

/// <summary>
/// A forward-only scanner for exact tags without attributes. Each tag's last search is remembered, so
/// the scan as a whole reads every stretch of the text once per tag name, however the tags are
/// missing or repeated.
/// </summary>
public sealed class XmlReader8Bit
{
    public string m_Data;
    public int m_Index;
    public string m_Current = string.Empty;

    /// <summary>Longest element text given back; a longer one reads as empty, like one without its closing tag.</summary>
    public int m_MaxContent = int.MaxValue;

    private readonly Dictionary<string, ForwardSearch> m_Searches = new(StringComparer.Ordinal);

    public XmlReader8Bit(string str)
    {
        m_Data = str ?? throw new ArgumentNullException(nameof(str));
    }

    /// <summary>Finds "&lt;name&gt;" from the last tag found on (that tag included).</summary>
    public bool ReadToFollowing(string name)
    {
        var at = Search("<" + name + ">").From(m_Index);
        if (at < 0)
        {
            return false;
        }

        m_Index = at;
        m_Current = name;
        return true;
    }

    /// <summary>The text up to the next closing tag of the current name; empty without one.</summary>
    public string ReadElementContentAsString()
    {
        var start = m_Index + m_Current.Length + 2;
        if (start > m_Data.Length)
        {
            return string.Empty;
        }

        var end = Search("</" + m_Current + ">").From(start);
        return end < 0 || end - start > m_MaxContent ? string.Empty : m_Data[start..end];
    }

    public string ReadInnerXml() => ReadElementContentAsString();

    private ForwardSearch Search(string tag)
    {
        // a text set from outside since makes the remembered searches stale
        if (!m_Searches.TryGetValue(tag, out var search) || !ReferenceEquals(search.Text, m_Data))
        {
            search = new ForwardSearch(m_Data, tag);
            m_Searches[tag] = search;
        }

        return search;
    }
}

/// <summary>
/// The first place of a fixed text at or after a position, remembering the last answer: asked again
/// from a position no earlier than the last and no later than the place found (or anywhere after a
/// search that found nothing), it answers without reading the text again.
/// </summary>
internal sealed class ForwardSearch(string text, string needle)
{
    private int from = int.MaxValue;
    private int found = -1;

    public string Text => text;

    public int From(int start)
    {
        if (start >= from && (found < 0 || start <= found))
        {
            return found;
        }

        from = start;
        found = start > text.Length ? -1 : text.IndexOf(needle, start, StringComparison.Ordinal);
        return found;
    }
}

/// <summary>
/// Loads a whole XML document from an address and hands it to <see cref="onLoadCallback"/>, or null
/// when the request failed or the text is not well-formed. Documents with a DTD are refused, so an
/// outside document can neither expand entities nor reach other files.
/// </summary>
public sealed class XmlReader : Behaviour
{
    public Action<System.Xml.XmlDocument?>? onLoadCallback;

    public Platform.Routines.Routine Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return StartRoutine(LoadRoutine(url));
    }

    private System.Collections.IEnumerator LoadRoutine(string url)
    {
        var request = Http.Get(url, PluginManager.MAX_REDIRECT_DOCUMENT_BYTES);
        yield return request;
        onLoadCallback?.Invoke(request.Error is null ? Parse(request.Text) : null);
    }

    public static System.Xml.XmlDocument? Parse(string text)
    {
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = System.Xml.XmlReader.Create(new StringReader(text), settings);
            var document = new System.Xml.XmlDocument { XmlResolver = null };
            document.Load(reader);
            return document;
        }
        catch (System.Xml.XmlException)
        {
            return null;
        }
    }

    protected override void OnDestroy() => onLoadCallback = null;
}
