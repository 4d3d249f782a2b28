using System.Globalization;
using System.Net;
using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Server.Storage;

namespace Server;

/// <summary>
/// The news feed: "/rss" (GET or POST, any query) is an RSS document of the latest news, each item a
/// title, an HTML description (the text, then the picture) in CDATA, and a link; "/news/ID" is an
/// item's own page and "/news/ID/image" its picture. Every text is escaped for where it is shown.
/// </summary>
internal static class FeedEndpoints
{
    public const string FeedPath = "/rss";
    public const int FeedItems = 20;

    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        app.MapMethods(FeedPath, ["GET", "POST"], ServerContext.Handler(http => Feed(http, context))).RequireRateLimiting(ServerApp.ReadsPolicy);
        app.MapGet("/news/{id:long}", (HttpContext http, long id) => Page(http, context, id)).RequireRateLimiting(ServerApp.ReadsPolicy);
        app.MapGet("/news/{id:long}/image", (HttpContext http, long id) => Image(http, context, id)).RequireRateLimiting(ServerApp.ReadsPolicy);
    }

    private static async Task<IResult> Feed(HttpContext http, ServerContext context)
    {
        var items = await context.Store.LatestNewsAsync(FeedItems, http.RequestAborted);
        return Results.Text(Document(items, context.PublicUrl), "application/rss+xml; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>The RSS text: plain tags without attributes inside each item, as the game's scanner reads them.</summary>
    internal static string Document(IReadOnlyList<NewsItem> items, string baseUrl)
    {
        var text = new StringBuilder();
        using (var writer = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = false, Indent = false, Encoding = Encoding.UTF8 }))
        {
            writer.WriteStartElement("rss");
            writer.WriteAttributeString("version", "2.0");
            writer.WriteStartElement("channel");
            writer.WriteElementString("title", "Freestyle Football");
            writer.WriteElementString("link", baseUrl + "/");
            writer.WriteElementString("description", "News");
            foreach (var item in items)
            {
                writer.WriteStartElement("item");
                writer.WriteElementString("title", item.Title);
                writer.WriteStartElement("description");

                // escaped markup holds no "]]>", so the section ends where the game looks for its end
                writer.WriteCData(Description(item, baseUrl));
                writer.WriteEndElement();
                writer.WriteElementString("link", item.Link ?? baseUrl + "/news/" + Id(item));
                writer.WriteElementString("pubDate", item.Posted.ToString("R", CultureInfo.InvariantCulture));
                writer.WriteEndElement();
            }

            writer.WriteEndElement();
            writer.WriteEndElement();
        }

        // the writer names the string's own encoding (UTF-16); the reply is UTF-8
        return text.ToString().Replace("encoding=\"utf-16\"", "encoding=\"utf-8\"", StringComparison.Ordinal);
    }

    private static string Description(NewsItem item, string baseUrl)
    {
        var html = new StringBuilder("<p>");
        html.Append(Escape(item.Body).Replace("\r\n", "<br>", StringComparison.Ordinal).Replace("\n", "<br>", StringComparison.Ordinal)).Append("</p>");
        if (item.ImageType is not null)
        {
            html.Append("<p><img src=\"").Append(Escape(baseUrl + "/news/" + Id(item) + "/image")).Append("\"></p>");
        }

        return html.ToString();
    }

    /// <summary>Markup escaped with the entities the game's feed reader turns back (and the two it cannot, which the admin command refuses).</summary>
    internal static string Escape(string text) => text
        .Replace("&", "&amp;", StringComparison.Ordinal)
        .Replace("\"", "&quot;", StringComparison.Ordinal)
        .Replace("'", "&apos;", StringComparison.Ordinal)
        .Replace("<", "&lt;", StringComparison.Ordinal)
        .Replace(">", "&gt;", StringComparison.Ordinal);

    private static string Id(NewsItem item) => item.Id.ToString(CultureInfo.InvariantCulture);

    private static async Task<IResult> Page(HttpContext http, ServerContext context, long id)
    {
        if (await context.Store.GetNewsAsync(id, http.RequestAborted) is not { } item)
        {
            return Results.NotFound();
        }

        var body = WebUtility.HtmlEncode(item.Body).Replace("\n", "<br>", StringComparison.Ordinal);
        var picture = item.ImageType is null ? string.Empty : $"<p><img src=\"{id}/image\" alt=\"\"></p>";
        var html = $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(item.Title)}</title></head>"
            + $"<body><h1>{WebUtility.HtmlEncode(item.Title)}</h1><p>{body}</p>{picture}</body></html>";
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8);
    }

    private static async Task<IResult> Image(HttpContext http, ServerContext context, long id) =>
        await context.Store.GetNewsAsync(id, http.RequestAborted) is { Image: { } bytes, ImageType: { } type }
            ? Results.Bytes(bytes, type)
            : Results.NotFound();
}
