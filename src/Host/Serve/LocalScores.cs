namespace Host.Serve;

/// <summary>
/// The served game's own score server: unless the settings name one (score_server.url), the server
/// runs in this process on its SQLite store in the data folder's "score-server" folder, and the game's
/// leaderboards, ranks, score board and news point at it, with every game's score posted. Its secrets
/// are made there on first start and handed to the game in memory; neither is printed. It checks the
/// games' replays with this host program.
/// </summary>
internal static class LocalScores
{
    public const string FolderName = "score-server";

    /// <summary>The server (null when one is configured, or it could not start) and the settings the game plays with.</summary>
    public static (Server.ServerApp? Server, HostSettings Settings) Start(HostSettings settings, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in settings.Config)
        {
            given[key] = value;
        }

        if (given.ContainsKey(Game.GameManager.LEADERBOARD_URL_SETTING))
        {
            return (null, settings);
        }

        var folder = Path.Combine(settings.DataFolder, FolderName);
        Server.ServerApp server;
        try
        {
            var serverSettings = Server.ServerSettings.Load(folder, [new(Server.ServerSettings.UrlsKey, "http://127.0.0.1:0")], out var problem)
                ?? throw new InvalidOperationException(problem);

            // replays are played by this very host program, unless the server's settings name another
            if (serverSettings.VerifyHost is null && typeof(HostCommand).Assembly.Location is { Length: > 0 } self)
            {
                serverSettings = serverSettings.With((Server.ServerSettings.VerifyHostKey, self));
            }

            server = Server.ServerApp.StartAsync(serverSettings, log: line => error.WriteLine($"Host: {line}")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            error.WriteLine($"Host: the score server could not start ({e.GetType().Name}: {e.Message}); the game runs without one.");
            return (null, settings);
        }

        var url = server.BaseUrl;
        var config = settings.Config.ToList();
        void Default(string key, string value)
        {
            if (!given.ContainsKey(key))
            {
                config.Add(new(key, value));
            }
        }

        Default(Game.GameManager.LEADERBOARD_URL_SETTING, url);
        Default(Game.PluginManager.GAME_KEY_SETTING, server.Settings.GameKey);
        Default(Game.PluginManager.POST_EVERY_GAME_SETTING, "true");
        Default(Game.TyGlobals.SHOW_USER_STATS_SETTING, url + "/stats/show");
        Default(Game.TyGlobals.ADD_USER_STATS_SETTING, url + "/stats/add");
        Default(Game.Menu2D.POST_SECRET_SETTING, server.Settings.PostSecret);
        Default(Game.RSSNewsFeed.FEED_URL_SETTING, url + "/rss?");
        output.WriteLine($"Host: scores, the score board and the news are served at {url}/ from {folder}.");
        return (server, settings with { Config = config });
    }
}
