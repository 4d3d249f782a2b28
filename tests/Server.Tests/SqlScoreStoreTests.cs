/*
 * Exercises the SQL score store from outside: posts go in through AddScoreAsync, ranked pages come
 * out through GetPageAsync, and both are checked against rankings worked out in the test. The two
 * theories run on each store kind the fixture lists and go through a running server's store; the
 * facts open SQLite files of their own. The upgrade and recovery tests first write a good state,
 * then rewrite the tables with raw SQL into what an earlier or interrupted server would leave, and
 * open the store again. A store has to be migrated before it is used, and disposed before its
 * folder is deleted.
 */
using Server.Storage;

namespace Server.Tests;

/// <summary>The store under posts from many clients at once, against a ranking worked out by hand from the posts themselves.</summary>
public sealed class SqlScoreStoreTests
{
    private const int Mode = 100;

    /// <summary>
    /// Posts from all clients at once, then recomputes each board in memory with LINQ and compares
    /// it with the store's pages, own positions and stored posts. The expected side uses only the
    /// posts and BoardKey.ForPost, so it does not depend on how the store counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task EveryPageAndRankIsTheRankingOfThePostsAfterPostsFromManyClientsAtOnce(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        var scores = server.App.Store;

        // 16 clients, six players each; scores with ties, three countries (one none), a week and a half of posts across a Monday
        int[] countries = [0, 4456517, 4522067];
        // The clients overlap, but each awaits its own posts one by one and fills a list only it
        // touches, so no lock is needed.
        var posted = await Task.WhenAll(Enumerable.Range(0, 16).Select(async client =>
        {
            // Seeding with the client number gives the same posts on each run; only their
            // interleaving varies.
            var random = new Random(client);
            var mine = new List<(long Id, ScoreRecord Score)>();
            for (var i = 0; i < 30; i++)
            {
                var player = $"pl{client:D2}{i % 6:D2}";
                // Only 300 different scores over 480 posts make ties likely. The minute offset (i
                // * 16 + client) * 35 is different for each post and ends at 479 * 35 = 16765
                // minutes, about 11.6 days, so equal scores are settled by time. As i % 6 fixes i
                // % 3, a player always posts from the same country.
                var score = new ScoreRecord(player, player, Mode, random.Next(0, 300) * 37, countries[(client + i) % 3], ServerFixture.Start.AddMinutes(((i * 16) + client) * 35));
                mine.Add((await scores.AddScoreAsync(score), score));
            }

            return mine;
        }));
        var all = posted.SelectMany(p => p).ToList();

        // pages asked at once see every post answered before them
        var boards = all.SelectMany(p => BoardKey.ForPost(Mode, p.Score.Country, p.Score.Posted, verified: false)).Distinct().ToList();
        // Guards the loop below: with few or no boards it would pass while checking next to
        // nothing.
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
            // Pages of seven from 0 and 5 overlap at positions 6 and 7, and 17 starts deeper. On a
            // board with 17 players or fewer that last page must be empty, while Size still gives
            // the whole board.
            foreach (var start in new[] { 0, 5, 17 })
            {
                var page = await scores.GetPageAsync(board, start, 7, null);
                Assert.Equal(expected.Count, page.Size);
                Assert.Equal(expected.Skip(start).Take(7), page.Rows.Select(r => (r.Position, r.Player, r.Score)));
            }

            foreach (var (position, player, score) in expected)
            {
                // A count of zero asks for no rows, only the player's own position and score, so
                // these must come from the whole board and not from the page.
                var mine = await scores.GetPageAsync(board, 0, 0, player);
                Assert.Equal((position, score), (mine.MyPosition, mine.MyScore));
            }
        }

        // nothing answered is lost
        Assert.Equal(all.Count, all.Select(p => p.Id).Distinct().Count());
        foreach (var (id, score) in all)
        {
            var stored = await scores.GetPostAsync(id);
            Assert.Equal((score.Player, score.Score, score.Country, score.Posted), (stored!.Player, stored.Score, stored.Country, stored.Posted));
        }
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task AStoreThatCountedEachNameOfADeviceApartOpensWithOneEntryForTheDevice(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        var start = ServerFixture.Start;
        var first = await server.App.Store.AddScoreAsync(new ScoreRecord("one", "Player", Mode, 900, 0, start));
        await server.App.Store.AddScoreAsync(new ScoreRecord("bob@example.com", "bob", Mode, 500, 0, start.AddMinutes(1)));
        await server.App.Store.AddScoreAsync(new ScoreRecord("two", "ann", Mode, 300, 0, start.AddMinutes(2)));
        // Shows the three posts counted as three separate players before the SQL below, which
        // needs their rows in entries to rename.
        Assert.Equal(3, (await server.App.Store.GetPageAsync(BoardKey.Of(Mode, Window.Day, start), 0, 10, null)).Size);

        // as a server before this one left it: the device's two names each a player of its own
        await server.SqlAsync("""
            UPDATE posts SET player = 'Player@device-1' WHERE player = 'one';
            UPDATE posts SET player = 'ann@device-1' WHERE player = 'two';
            UPDATE entries SET player = 'Player@device-1' WHERE player = 'one';
            UPDATE entries SET player = 'ann@device-1' WHERE player = 'two';
            UPDATE meta SET value = '3' WHERE name = 'schema';
            """);

        await using var reopened = ServerApp.OpenStore(server.Settings);
        await reopened.MigrateAsync();
        foreach (var board in BoardKey.ForPost(Mode, 0, start, verified: false))
        {
            // The entry is asked for as ann, though its 900 was scored as Player: either name of
            // the device must find the one entry. It keeps the best score but shows the alias of
            // the latest post, ann's at minute 2.
            var page = await reopened.GetPageAsync(board, 0, 10, "ann@device-1");
            Assert.Equal([(1L, "ann", 900), (2L, "bob", 500)], page.Rows.Select(r => (r.Position, r.Alias, r.Score)));
            Assert.Equal((2L, 1L, 900), (page.Size, page.MyPosition, page.MyScore));
            // Starting at 1 skips the leader, and bob is still numbered 2: positions count from
            // the top of the board, not of the page.
            Assert.Equal([(2L, "bob", 500)], (await reopened.GetPageAsync(board, 1, 10, null)).Rows.Select(r => (r.Position, r.Alias, r.Score)));
        }

        // Merging touches the entries only; the post keeps the name it was sent under.
        Assert.Equal("Player@device-1", (await reopened.GetPostAsync(first))!.Player);

        // and it goes on counting the device as one
        await reopened.AddScoreAsync(new ScoreRecord("Player@device-1", "Player", Mode, 950, 0, start.AddMinutes(3)));
        var after = await reopened.GetPageAsync(BoardKey.Of(Mode, Window.Week, start), 0, 10, "ann@device-1");
        Assert.Equal([(1L, "Player", 950), (2L, "bob", 500)], after.Rows.Select(r => (r.Position, r.Alias, r.Score)));
        Assert.Equal((2L, 1L, 950), (after.Size, after.MyPosition, after.MyScore));
    }

    [Fact]
    public async Task PostsStoredButNotYetCountedWhenTheServerWasKilledAreCountedBeforeTheFirstPage()
    {
        var path = await StoreWith(("ann", 500));

        // what a server killed between a post's commit and its counting leaves: posts past the mark of the last one counted
        Sql(path, $"INSERT INTO posts (player, alias, mode, score, country, posted, verified) VALUES ('bob', 'bob', {Mode}, 900, 0, {ServerFixture.Start.ToUnixTimeMilliseconds() + 1}, 0), ('ann', 'ann', {Mode}, 700, 0, {ServerFixture.Start.ToUnixTimeMilliseconds() + 2}, 0)");

        await using (var scores = SqlScoreStore.Sqlite(path))
        {
            await scores.MigrateAsync();
            var page = await scores.GetPageAsync(BoardKey.Of(Mode, Window.Day, ServerFixture.Start), 0, 10, "ann");
            Assert.Equal([(1L, "bob", 900), (2L, "ann", 700)], page.Rows.Select(r => (r.Position, r.Player, r.Score)));
            Assert.Equal((2L, 2L, 700), (page.Size, page.MyPosition, page.MyScore));
        }

        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public async Task AStoreTheServerWroteBeforePostsWereCountedLaterOpensAsItWasAndTakesPosts()
    {
        var path = await StoreWith(("ann", 500), ("bob", 400));
        var day = BoardKey.Of(Mode, Window.Day, ServerFixture.Start);

        // the older store: version 2, no mark of the posts counted (it counted each post as it was stored), entries keyed by board first
        Sql(path, """
            DELETE FROM meta WHERE name = 'counted';
            UPDATE meta SET value = '2' WHERE name = 'schema';
            CREATE TABLE old_entries (board BIGINT NOT NULL, player VARCHAR(300) NOT NULL, alias VARCHAR(300) NOT NULL, score INTEGER NOT NULL, posted BIGINT NOT NULL, post BIGINT NOT NULL, PRIMARY KEY (board, player)) WITHOUT ROWID;
            INSERT INTO old_entries SELECT board, player, alias, score, posted, post FROM entries;
            DROP TABLE entries;
            ALTER TABLE old_entries RENAME TO entries;
            CREATE INDEX entries_by_rank ON entries (board, score DESC, posted, player);
            """);

        await using (var scores = SqlScoreStore.Sqlite(path))
        {
            await scores.MigrateAsync();
            Assert.Equal([("ann", 500), ("bob", 400)], (await scores.GetPageAsync(day, 0, 10, null)).Rows.Select(r => (r.Player, r.Score)));
            // Covers both ways of counting on the old layout: bob's existing entry is raised from
            // 400 to 600 and passes ann, and cy gets a new one.
            await scores.AddScoreAsync(new ScoreRecord("bob", "bob", Mode, 600, 0, ServerFixture.Start));
            await scores.AddScoreAsync(new ScoreRecord("cy", "cy", Mode, 450, 0, ServerFixture.Start));
            var page = await scores.GetPageAsync(day, 0, 10, "ann");
            Assert.Equal([("bob", 600), ("ann", 500), ("cy", 450)], page.Rows.Select(r => (r.Player, r.Score)));
            Assert.Equal((3L, 2L), (page.Size, page.MyPosition));
        }

        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public async Task TwoServersOnOneStoreFileCountEachOthersPostsRight()
    {
        var path = NewStorePath();
        var day = BoardKey.Of(Mode, Window.Day, ServerFixture.Start);
        await using (var one = SqlScoreStore.Sqlite(path))
        await using (var other = SqlScoreStore.Sqlite(path))
        {
            await one.MigrateAsync();
            await other.MigrateAsync();

            // each counts its own post, the second from where the other left the boards
            await one.AddScoreAsync(new ScoreRecord("ann", "ann", Mode, 500, 0, ServerFixture.Start));
            // Reading here makes the first store count its post and see 500 as ann's best before
            // the other store raises it.
            Assert.Equal(500, (await one.GetPageAsync(day, 0, 1, "ann")).MyScore);
            await other.AddScoreAsync(new ScoreRecord("ann", "ann", Mode, 900, 0, ServerFixture.Start));
            Assert.Equal(900, (await other.GetPageAsync(day, 0, 1, "ann")).MyScore);
            // The 700 beats the 500 this store last saw but not the 900 the other wrote. Judging
            // by what it remembered, it would lower ann's entry; it has to go by the file.
            await one.AddScoreAsync(new ScoreRecord("ann", "ann", Mode, 700, 0, ServerFixture.Start));
            var page = await one.GetPageAsync(day, 0, 10, "ann");
            Assert.Equal([("ann", 900)], page.Rows.Select(r => (r.Player, r.Score)));
            Assert.Equal((1L, 1L, 900), (page.Size, page.MyPosition, page.MyScore));
        }

        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// The unique folder keeps runs apart and lets a test delete everything beside the database
    /// with it. Nothing here creates the folder, so the tests rely on the store to do so.
    /// </summary>
    private static string NewStorePath() => Path.Combine(Path.GetTempPath(), "score-store-" + Guid.NewGuid().ToString("N"), "scores.db");

    /// <summary>A store of its own, the players' posts of the day stored and counted, closed again.</summary>
    private static async Task<string> StoreWith(params (string Player, int Score)[] posts)
    {
        var path = NewStorePath();
        // Disposed before the returned task completes, so the caller gets a path to a closed store
        // and can change the file directly.
        await using var scores = SqlScoreStore.Sqlite(path);
        await scores.MigrateAsync();
        foreach (var (player, score) in posts)
        {
            await scores.AddScoreAsync(new ScoreRecord(player, player, Mode, score, 0, ServerFixture.Start));
        }

        return path;
    }

    private static void Sql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and block the later folder delete.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Makes more day boards than the store may remember and checks the limit after each read,
    /// along with the answers themselves.
    /// </summary>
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
                // The score grows by one a day, so each post is also ann's new all-time best.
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
