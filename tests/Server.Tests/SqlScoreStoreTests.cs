using Server.Storage;

namespace Server.Tests;

/// <summary>The store under posts from many clients at once, against a ranking worked out by hand from the posts themselves.</summary>
public sealed class SqlScoreStoreTests
{
    private const int Mode = 100;

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task EveryPageAndRankIsTheRankingOfThePostsAfterPostsFromManyClientsAtOnce(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        var scores = server.App.Store;

        // 16 clients, six players each; scores with ties, three countries (one none), a week and a half of posts across a Monday
        int[] countries = [0, 4456517, 4522067];
        var posted = await Task.WhenAll(Enumerable.Range(0, 16).Select(async client =>
        {
            var random = new Random(client);
            var mine = new List<(long Id, ScoreRecord Score)>();
            for (var i = 0; i < 30; i++)
            {
                var player = $"pl{client:D2}{i % 6:D2}";
                var score = new ScoreRecord(player, player, Mode, random.Next(0, 300) * 37, countries[(client + i) % 3], ServerFixture.Start.AddMinutes(((i * 16) + client) * 35));
                mine.Add((await scores.AddScoreAsync(score), score));
            }

            return mine;
        }));
        var all = posted.SelectMany(p => p).ToList();

        // nothing answered is lost
        Assert.Equal(all.Count, all.Select(p => p.Id).Distinct().Count());
        foreach (var (id, score) in all)
        {
            var stored = await scores.GetPostAsync(id);
            Assert.Equal((score.Player, score.Score, score.Country, score.Posted), (stored!.Player, stored.Score, stored.Country, stored.Posted));
        }

        var boards = all.SelectMany(p => BoardKey.ForPost(Mode, p.Score.Country, p.Score.Posted, verified: false)).Distinct().ToList();
        Assert.True(boards.Count > 20, $"{boards.Count} boards");
        foreach (var board in boards)
        {
            // a player's best in the window (the first post of it), best first, then the earlier post, then the name
            var expected = all.Select(p => p.Score)
                .Where(s => BoardKey.ForPost(Mode, s.Country, s.Posted, verified: false).Contains(board))
                .GroupBy(s => s.Player)
                .Select(g => g.OrderByDescending(s => s.Score).ThenBy(s => s.Posted).First())
                .OrderByDescending(s => s.Score).ThenBy(s => s.Posted).ThenBy(s => s.Player, StringComparer.Ordinal)
                .Select((s, i) => (Position: (long)i + 1, s.Player, s.Score))
                .ToList();
            foreach (var start in new[] { 0, 5, 17 })
            {
                var page = await scores.GetPageAsync(board, start, 7, null);
                Assert.Equal(expected.Count, page.Size);
                Assert.Equal(expected.Skip(start).Take(7), page.Rows.Select(r => (r.Position, r.Player, r.Score)));
            }

            foreach (var (position, player, score) in expected)
            {
                var mine = await scores.GetPageAsync(board, 0, 0, player);
                Assert.Equal((position, score), (mine.MyPosition, mine.MyScore));
            }
        }
    }

    [Fact]
    public async Task TheBoardsItKnowsByHeartAreBounded()
    {
        var folder = Path.Combine(Path.GetTempPath(), "score-store-" + Guid.NewGuid().ToString("N"));
        await using (var scores = new SqlScoreStore(new SqliteDialect(Path.Combine(folder, "scores.db")), knownBoards: 64))
        {
            await scores.MigrateAsync();

            // a post a day for a hundred days, each day's page read: a board window each day
            for (var day = 0; day < 100; day++)
            {
                var when = ServerFixture.Start.AddDays(day);
                await scores.AddScoreAsync(new ScoreRecord("ann", "ann", Mode, 10 + day, 4456517, when));
                Assert.Equal(1, (await scores.GetPageAsync(BoardKey.Of(Mode, Window.Day, when), 0, 10, "ann")).MyPosition);
                Assert.InRange(scores.KnownBoards, 1, 64);
            }

            // a board read again after its id was let go is found again
            Assert.Equal(100, (await scores.GetPageAsync(BoardKey.Of(Mode, Window.AllTime, ServerFixture.Start), 0, 1, "ann")).MyScore - 9);
        }

        Directory.Delete(folder, recursive: true);
    }
}
