using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Server;

/// <summary>
/// Content bundles as static files: "/Android/VERSION/TARGET/NAME" (GET, or POST as the game asks)
/// serves the file of that name from the data folder's "bundles/VERSION/TARGET/". Each part of the
/// address is a plain file name, so no request reaches outside that folder.
/// </summary>
internal static partial class BundleEndpoints
{
    public const string Prefix = "/Android";

    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        app.MapMethods(Prefix + "/{version}/{target}/{name}", ["GET", "POST"], (string version, string target, string name) => Serve(context, version, target, name))
            .RequireRateLimiting(ServerApp.ReadsPolicy);
    }

    private static IResult Serve(ServerContext context, string version, string target, string name)
    {
        if (!IsPart(version) || !IsPart(target) || !IsPart(name))
        {
            return Results.NotFound();
        }

        var file = Path.Combine(context.Settings.BundleFolder, version, target, name);
        return File.Exists(file) ? Results.File(file, "application/octet-stream") : Results.NotFound();
    }

    /// <summary>A file or folder name of letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public static bool IsPart(string? part) => part is not null && Part().IsMatch(part);

    /// <summary>Publishes a bundle: copied beside its final name, then moved there, so a download never sees half a file.</summary>
    public static string Publish(ServerSettings settings, string source, string version, string target, string name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsPart(version) || !IsPart(target) || !IsPart(name))
        {
            throw new ArgumentException("A bundle's version, target and name are plain names (letters, digits, '.', '_', '-').");
        }

        var folder = Path.Combine(settings.BundleFolder, version, target);
        Directory.CreateDirectory(folder);
        var final = Path.Combine(folder, name);
        var temporary = final + ".publishing";
        File.Copy(source, temporary, overwrite: true);
        File.Move(temporary, final, overwrite: true);
        return final;
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex Part();
}
