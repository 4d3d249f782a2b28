namespace Server.Storage;

/// <summary>
/// Everything the server keeps: posts and the leaderboards they count on, and the news. Every method
/// is safe to call from many requests and many server instances at once; all state is in the store.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date; safe when several instances start at once.</summary>
    Task MigrateAsync(CancellationToken cancellation = default);

    /// <summary>Stores a post and counts it on its boards (a player keeps their best per board); returns the post's id.</summary>
    Task<long> AddScoreAsync(ScoreRecord score, CancellationToken cancellation = default);

    /// <summary>Rows <paramref name="start"/> (0-based) on of a board, best first, with the size and the player's own rank.</summary>
    Task<BoardPage> GetPageAsync(BoardKey board, long start, int count, string? player, CancellationToken cancellation = default);

    /// <summary>The best <paramref name="count"/> players over several boards (a player's best of them counts).</summary>
    Task<IReadOnlyList<BoardRow>> TopOfAsync(IReadOnlyList<BoardKey> boards, int count, CancellationToken cancellation = default);

    /// <summary>The latest unverified post of a player with this mode and score; null when there is none.</summary>
    Task<PostRecord?> FindUnverifiedPostAsync(string player, int mode, int score, CancellationToken cancellation = default);

    /// <summary>
    /// Marks a post verified by the replay whose game has <paramref name="replayKey"/> and counts it on
    /// its verified-only boards, unless the post is verified already or that game has proved a post.
    /// </summary>
    Task<VerifyOutcome> MarkVerifiedAsync(long postId, string replayKey, CancellationToken cancellation = default);

    /// <summary>Whether the replay whose game has this key has proved a post.</summary>
    Task<bool> IsReplayUsedAsync(string replayKey, CancellationToken cancellation = default);

    Task<PostRecord?> GetPostAsync(long postId, CancellationToken cancellation = default);

    Task<long> AddNewsAsync(string title, string body, string? link, byte[]? image, string? imageType, DateTimeOffset posted, CancellationToken cancellation = default);

    /// <summary>The latest news, newest first.</summary>
    Task<IReadOnlyList<NewsItem>> LatestNewsAsync(int count, CancellationToken cancellation = default);

    Task<NewsItem?> GetNewsAsync(long id, CancellationToken cancellation = default);
}
