/*
 * Turns the process's arguments into one command and its exit code. Run sorts the arguments into
 * bare words, named options and setting overrides, loads the settings from them, and then picks
 * the command by its words. Serving blocks until a stop signal or the server's own shutdown, while
 * the news and bundle commands check their options first, write once and return. Input that cannot
 * be used yields Usage before a command changes anything, and I/O, database and invalid-operation
 * failures that a command lets through become Failed. The asynchronous calls are waited on in
 * place, so the whole path is synchronous.
 */
using System.Runtime.InteropServices;

namespace Server;

/// <summary>
/// The command line: "serve" (the default) runs the server until Ctrl+C; "news add" posts an item to
/// the feed and "bundle publish" publishes a content bundle, both straight to the store and the data
/// folder, so neither is an open endpoint. Exit codes: 0 done, 2 a command line or setting that cannot
/// be used (named in one line, never with a value), 1 a failure while running.
/// </summary>
public static class ServerCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    /// <summary>
    /// The three text limits count UTF-16 code units, as string.Length does, so a character outside
    /// the basic plane uses two.
    /// </summary>
    public const int MaxTitleLength = 200;
    public const int MaxTextLength = 2000;
    public const int MaxLinkLength = 1000;
    /// <summary>
    /// 1,048,576 bytes, shown to the user as 1024 KB; a file of exactly this size is still
    /// accepted.
    /// </summary>
    public const int MaxImageBytes = 1024 * 1024;

    public const string HelpText = """
        Usage: Server [serve] [options]
               Server news add --title TEXT --text TEXT [--link URL] [--image FILE.png|.jpg] [options]
               Server bundle publish FILE --version N --target NAME [--name NAME] [options]

        Options:
          --data DIR          the server's data folder (settings, the SQLite store, bundles);
                              default: the user's local application data, folder "Freestyle Football Server"
          --set KEY=VALUE     a setting over the data folder's server.settings (repeatable)
          --urls URL          where to listen (the setting server.urls; default http://127.0.0.1:8080)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var words = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // A list and not a dictionary, because order matters: the settings apply these one after
        // another and the last one for a key wins.
        var sets = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Checked only where a word or an option name is expected, so "--title help" keeps
            // "help" as its title. It returns before the settings are loaded, so asking for help
            // touches no data folder.
            if (arg is "--help" or "-h" or "help")
            {
                output.WriteLine(HelpText);
                return Ok;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(arg);
                continue;
            }

            if (i + 1 >= args.Length)
            {
                error.WriteLine($"Server: {arg} needs a value.");
                return Usage;
            }

            // Takes the next argument as it is, even one that starts with "--", and moves the
            // index on so the loop does not read it again as a word.
            var value = args[++i];
            if (arg == "--set")
            {
                // Splits at the first '=', so "a=b=c" gives the key "a" and the value "b=c". "a="
                // is allowed and sets an empty value; "=b" has no key and is refused.
                var equals = value.IndexOf('=', StringComparison.Ordinal);
                if (equals <= 0)
                {
                    error.WriteLine("Server: --set takes KEY=VALUE.");
                    return Usage;
                }

                sets.Add(new(value[..equals], value[(equals + 1)..]));
            }
            else if (arg is "--data" or "--urls" or "--title" or "--text" or "--link" or "--image" or "--version" or "--target" or "--name")
            {
                // Stored without the dashes, "--data" as "data"; a repeated option replaces the
                // earlier value.
                options[arg[2..]] = value;
            }
            else
            {
                error.WriteLine($"Server: unknown option {arg} (--help lists them).");
                return Usage;
            }
        }

        if (options.TryGetValue("urls", out var urls))
        {
            // Added after the whole loop, so --urls beats a --set of the same key wherever the two
            // stand on the command line.
            sets.Add(new(ServerSettings.UrlsKey, urls));
        }

        var data = options.GetValueOrDefault("data")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Freestyle Football Server");
        ServerSettings? settings;
        string? problem;
        try
        {
            // Loading comes before the command is looked at and may create the folder and write
            // new secrets, so even an unknown command can leave a settings file behind.
            settings = ServerSettings.Load(data, sets, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Server: the data folder cannot be used: {e.Message}");
            return Usage;
        }

        if (settings is null)
        {
            error.WriteLine($"Server: {problem}.");
            return Usage;
        }

        try
        {
            // Only the first two words name the command, which leaves the third for the bundle's
            // file. The count guards send surplus or missing words to Unknown: "news add extra"
            // still reads as "news add" but has three words.
            return (words.Count == 0 ? "serve" : string.Join(' ', words.Take(2))) switch
            {
                "serve" when words.Count <= 1 => Serve(settings, output, error),
                "news add" when words.Count == 2 => AddNews(settings, options, output, error),
                "bundle publish" when words.Count == 3 => PublishBundle(settings, words[2], options, output, error),
                _ => Unknown(error),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException)
        {
            error.WriteLine($"Server: {e.GetType().Name}: {e.Message}");
            return Failed;
        }
    }

    private static int Unknown(TextWriter error)
    {
        error.WriteLine("Server: unknown command (--help lists them).");
        return Usage;
    }

    private static int Serve(ServerSettings settings, TextWriter output, TextWriter error)
    {
        // Declared before the signal registrations, so it is disposed after them.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // server is disposed below.
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        ServerApp server;
        try
        {
            server = ServerApp.StartAsync(settings, log: line => output.WriteLine(line)).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            error.WriteLine($"Server: cannot listen at {settings.Urls}: {e.Message}");
            return Usage;
        }

        output.WriteLine($"Serving scores at {server.BaseUrl}/ from the {(settings.PostgresConnection is null ? "SQLite store in " + settings.DataFolder : "PostgreSQL store")} (Ctrl+C stops).");
        output.WriteLine($"Server: {server.ReplayChecking}.");
        try
        {
            // Ends normally when the server shuts down by itself, or with the swallowed
            // cancellation when a signal arrives; both ways lead through the disposal and return
            // Ok.
            server.WaitForShutdownAsync(stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        output.WriteLine("Score server stopped.");
        return Ok;
    }

    private static int AddNews(ServerSettings settings, Dictionary<string, string> options, TextWriter output, TextWriter error)
    {
        // A missing option becomes an empty string: that fails the title check but passes for the
        // text, which may be empty.
        var title = options.GetValueOrDefault("title") ?? string.Empty;
        var text = options.GetValueOrDefault("text") ?? string.Empty;
        var link = options.GetValueOrDefault("link");
        // Trimming only tests for a blank title; the length counts surrounding spaces, and the
        // title is stored untrimmed.
        if (title.Trim().Length == 0 || title.Length > MaxTitleLength || text.Length > MaxTextLength)
        {
            error.WriteLine($"Server: news needs a --title of 1 to {MaxTitleLength} characters and a --text of at most {MaxTextLength}.");
            return Usage;
        }

        // the game's feed reader takes these for markup and cannot show them escaped
        if ((title + text).IndexOfAny(['<', '>']) >= 0 || (title + text).Any(c => char.IsControl(c) && c != '\n'))
        {
            error.WriteLine("Server: news texts may not hold '<', '>' or control characters other than line breaks in --text.");
            return Usage;
        }

        if (link is not null && !IsLink(link))
        {
            error.WriteLine($"Server: --link must be an absolute http or https address of at most {MaxLinkLength} characters.");
            return Usage;
        }

        byte[]? image = null;
        string? type = null;
        if (options.GetValueOrDefault("image") is { } file)
        {
            // The extension alone decides the type, in any letter case: "A.JPG" gives image/jpeg.
            type = Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".png" => "image/png",
                ".jpg" or ".jpeg" => "image/jpeg",
                _ => null,
            };
            // Existence must be tested before the size, since FileInfo.Length throws for a missing
            // file.
            if (type is null || !File.Exists(file) || new FileInfo(file).Length > MaxImageBytes)
            {
                error.WriteLine($"Server: --image must be a PNG or JPEG file of at most {MaxImageBytes / 1024} KB.");
                return Usage;
            }

            image = File.ReadAllBytes(file);
        }

        var store = ServerApp.OpenStore(settings);
        try
        {
            // Has to run before the insert, because this command may be the first to use the store
            // and the schema may not exist yet.
            store.MigrateAsync().GetAwaiter().GetResult();
            var id = store.AddNewsAsync(title, text, link, image, type, TimeProvider.System.GetUtcNow()).GetAwaiter().GetResult();
            output.WriteLine($"News item {id} posted.");
            return Ok;
        }
        finally
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int PublishBundle(ServerSettings settings, string file, Dictionary<string, string> options, TextWriter output, TextWriter error)
    {
        var version = options.GetValueOrDefault("version");
        var target = options.GetValueOrDefault("target");
        // Without --name the file's own name is used and must pass the same check, so a file
        // called "my bundle.zip" needs an explicit --name.
        var name = options.GetValueOrDefault("name") ?? Path.GetFileName(file);
        if (!File.Exists(file) || !BundleEndpoints.IsPart(version) || !BundleEndpoints.IsPart(target) || !BundleEndpoints.IsPart(name))
        {
            error.WriteLine("Server: bundle publish needs an existing FILE, --version and --target, and a plain --name (letters, digits, '.', '_', '-').");
            return Usage;
        }

        // The ! marks depend on the IsPart checks above having refused a missing version or
        // target.
        var published = BundleEndpoints.Publish(settings, file, version!, target!, name);
        output.WriteLine($"Bundle published: {BundleEndpoints.Prefix}/{version}/{target}/{name} ({new FileInfo(published).Length} bytes).");
        return Ok;
    }

    internal static bool IsLink(string link) =>
        link.Length <= MaxLinkLength && !link.Contains('"', StringComparison.Ordinal)
        && Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
