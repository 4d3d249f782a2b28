using Platform.Hosting;

namespace Host.Serve;

/// <summary>
/// The served game's own score server: unless the settings name one (score_server.url), the server
/// runs in this process on its SQLite store in the data folder's "score-server" folder, and the game's
/// leaderboards, ranks, score board and news point at it. Its secrets are made there on first start
/// and handed to the game in memory; neither is printed.
/// </summary>
internal static class LocalScores
{
    public const string FolderName = "score-server";

    /// <summary>Starts the server and points the game's settings at it; null when one is configured, or it could not start.</summary>
    public static Server.ServerApp? Start(HostSettings settings, AppConfig config, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(config);
        if (config.Get(Game.GameManager.LEADERBOARD_URL_SETTING) is not null)
        {
            return null;
        }

        Server.ServerApp server;
        try
        {
            var folder = Path.Combine(settings.DataFolder, FolderName);
            var serverSettings = Server.ServerSettings.Load(folder, [new(Server.ServerSettings.UrlsKey, "http://127.0.0.1:0")], out var problem)
                ?? throw new InvalidOperationException(problem);
            server = Server.ServerApp.StartAsync(serverSettings, log: line => error.WriteLine($"Host: {line}")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            error.WriteLine($"Host: the score server could not start ({e.GetType().Name}: {e.Message}); the game runs without one.");
            return null;
        }

        var url = server.BaseUrl;
        var secrets = server.Settings;
        void Default(string key, string value)
        {
            if (config.Get(key) is null)
            {
                config.Set(key, value);
            }
        }

        Default(Game.GameManager.LEADERBOARD_URL_SETTING, url);
        Default(Game.PluginManager.GAME_KEY_SETTING, secrets.GameKey);
        Default(Game.TyGlobals.SHOW_USER_STATS_SETTING, url + "/stats/show");
        Default(Game.TyGlobals.ADD_USER_STATS_SETTING, url + "/stats/add");
        Default(Game.Menu2D.POST_SECRET_SETTING, secrets.PostSecret);
        Default(Game.RSSNewsFeed.FEED_URL_SETTING, url + "/rss?");
        Default(Game.PluginManager.POST_EVERY_GAME_SETTING, "true");
        output.WriteLine($"Scores, the score board and the news are served at {url}/ from {Path.Combine(settings.DataFolder, FolderName)}.");
        return server;
    }
}
