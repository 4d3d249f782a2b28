namespace Server.Storage;

/// <summary>The time windows a leaderboard is kept in, with the codes the game's leaderboard form sends.</summary>
public enum Window
{
    AllTime = 0,
    Month = 1,
    Week = 2,
    Day = 3,
}

/// <summary>
/// One leaderboard: a mode's scores in one window of time (the calendar month, the week from Monday or
/// the day, all in UTC), for the world (country 0) or one packed country code, of every score or of
/// verified scores only. A player holds one entry per board: the best score posted in its window.
/// </summary>
public readonly record struct BoardKey(int Mode, Window Window, int Period, int Country, bool Verified)
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The window's number for a moment: 0 for all time, else months, weeks or days since 1970.</summary>
    public static int PeriodOf(Window window, DateTimeOffset moment)
    {
        var utc = moment.UtcDateTime;
        var days = (int)(utc.Date - Epoch).TotalDays;
        return window switch
        {
            Window.AllTime => 0,
            Window.Month => ((utc.Year - 1970) * 12) + utc.Month - 1,

            // 1 January 1970 was a Thursday: weeks are counted from the Monday before it
            Window.Week => (days + 3) / 7,
            Window.Day => days,
            _ => throw new ArgumentOutOfRangeException(nameof(window)),
        };
    }

    public static BoardKey Of(int mode, Window window, DateTimeOffset moment, int country = 0, bool verified = false) =>
        new(mode, window, PeriodOf(window, moment), country, verified);

    /// <summary>The boards one post counts on: every window, for the world and for the post's country.</summary>
    public static IReadOnlyList<BoardKey> ForPost(int mode, int country, DateTimeOffset moment, bool verified)
    {
        var keys = new List<BoardKey>(8);
        foreach (var window in Enum.GetValues<Window>())
        {
            keys.Add(Of(mode, window, moment, 0, verified));
            if (country != 0)
            {
                keys.Add(Of(mode, window, moment, country, verified));
            }
        }

        return keys;
    }
}

/// <summary>A score as it is stored: who posted it (the name the post carries, or the board's device), the name shown, and when.</summary>
public sealed record ScoreRecord(string Player, string Alias, int Mode, int Score, int Country, DateTimeOffset Posted)
{
    /// <summary>The player its boards count it for (<see cref="BoardPlayers.Of"/>).</summary>
    public string Entry => BoardPlayers.Of(Mode, Player);
}

/// <summary>Who a board counts a post for: one entry a player, whatever name they post under.</summary>
public static class BoardPlayers
{
    /// <summary>
    /// Device identifiers every install of a build shared, so no device at all: before each install
    /// made its own, every served and web game posted as "NAME@headless-device".
    /// </summary>
    public static readonly IReadOnlyList<string> SharedDevices = ["headless-device"];

    /// <summary>
    /// The overlay score board's posts carry their device, which is the player. A score post carries a
    /// name: one of the form "player@device", which the served game posts every game under, is the
    /// device's ("@device"), so a player who changes their name keeps their one entry; any other name
    /// is its own player, an e-mail address among them (its domain has a dot, a device never has), and
    /// so is a name of a device every install shared (<see cref="SharedDevices"/>).
    /// </summary>
    public static string Of(int mode, string player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return mode == ScoreRules.BoardMode ? player : DeviceOf(player) ?? player;
    }

    /// <summary>The device ("@device") a score post's name of the "player@device" form counts for; null for any other name.</summary>
    public static string? DeviceOf(string player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var at = player.LastIndexOf('@');
        if (at <= 0 || at == player.Length - 1 || player.IndexOf('.', at + 1) >= 0)
        {
            return null;
        }

        foreach (var shared in SharedDevices)
        {
            if (player.AsSpan(at + 1).SequenceEqual(shared))
            {
                return null;
            }
        }

        return player[at..];
    }
}

/// <summary>One row of a leaderboard page.</summary>
public readonly record struct BoardRow(long Position, string Player, string Alias, int Score);

/// <summary>A page of a board, the board's size, and the asking player's own rank and score (0 and -1 when unranked).</summary>
public sealed record BoardPage(IReadOnlyList<BoardRow> Rows, long Size, long MyPosition, int MyScore);

/// <summary>A stored post: what was posted and whether its replay has proved it.</summary>
public sealed record PostRecord(long Id, string Player, string Alias, int Mode, int Score, int Country, DateTimeOffset Posted, bool Verified);

/// <summary>An item of the news feed.</summary>
public sealed record NewsItem(long Id, string Title, string Body, string? Link, byte[]? Image, string? ImageType, DateTimeOffset Posted);

/// <summary>What marking a post verified came to.</summary>
public enum VerifyOutcome
{
    Verified,
    AlreadyVerified,

    /// <summary>The replay's game proved another post before.</summary>
    ReplayUsed,
}
