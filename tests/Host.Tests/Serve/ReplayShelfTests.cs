/*
 * Follows a replay from the finished level to its download. ReplayShelf.Keep stores a named replay
 * and makes it the offered one, and Withdraw ends the offer. The first test lets a real session
 * drive the shelf through Attach, the second calls Keep directly to watch the pruning, and the
 * third puts a shelf behind a running GameServer, which announces changes of the offer over the
 * socket and hands out the bytes over HTTP.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Host.Replay;
using Host.Serve;
using Platform.Hosting;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// The served game's replays: each finished level kept in the data folder's replays/ (the last twenty and
/// each level's best), offered to the page while its level complete is up, and fetched by the page's link.
/// </summary>
public sealed class ReplayShelfTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    [Fact]
    public void ALevelPlayedIsKeptAndOfferedUntilItsLevelCompleteGoesAndItsReplayPlaysItAgain()
    {
        using var data = new TempFolder();
        var settings = new HostSettings
        {
            Frames = int.MaxValue,
            FramesGiven = false,
            Seed = 0,
            DataFolder = data.Path,
            Width = 1024,
            Height = 768,
            FirstScene = Content.DefaultContent.FirstScene,
            Serve = true,
        };
        var shelf = new ReplayShelf(data.Combine(ReplayShelf.FolderName));
        using var output = new StringWriter();
        string? offeredAtLevelComplete = null;
        using (var session = new GameSession(settings, output, null))
        {
            // The shelf is attached before the first scene loads, so it follows the session from
            // its start.
            shelf.Attach(session, output, TextWriter.Null);
            Assert.True(session.LoadFirstScene(TextWriter.Null));
            // Actions that Fingers reports are written into the session's recording, because the
            // recording is all that the playback further down has to repeat the run from.
            var fingers = new Fingers(session.World, session.Host.Services.Input.Source, () => session.RunFrame())
            {
                Acted = (action, argument) => session.Recorder!.AddAction(action, argument),
            };
            using var current = session.World.MakeCurrent();
            var road = new GameRoad(fingers);
            road.ToMainMenu();
            // The offer is captured in the callback, while level complete is up, because it is
            // gone again by the time PlayOne returns.
            road.PlayOne(Game.PluginManager.eGameType.TRICK_SHOT, "CapeTown", atLevelComplete: () => offeredAtLevelComplete = shelf.Offered?.Name);
            Assert.Null(shelf.Offered);
        }

        var kept = Assert.Single(Directory.GetFiles(data.Combine(ReplayShelf.FolderName)));
        Assert.Equal(Path.GetFileName(kept), offeredAtLevelComplete);
        // The name is built from a date and time, a number after f, the mode without its space,
        // the level and the score.
        Assert.Matches(@"^\d{8}-\d{6}-f\d+-TrickShot-CapeTown-27215\.replay$", Path.GetFileName(kept));
        Assert.Contains("replay: Trick Shot CapeTown kept as ", output.ToString(), StringComparison.Ordinal);
        // The game keeps state in statics, which outlive the disposed session; they are reset so
        // that the playback does not start from what the first run left behind.
        Game.GameStatics.ResetAll();
        var outcome = Replays.Play(File.ReadAllBytes(kept));
        Assert.True(outcome.Matched, $"first difference at frame {outcome.FirstDifference}");
        // Beyond matching frame by frame, the playback must finish exactly one game, with the
        // score that the file name carries.
        Assert.Equal(27215, Assert.Single(outcome.Games).Score);
    }

    [Fact]
    public void KeepingPrunesToTheLastTwentyAndEachLevelsBestAndLeavesOtherFilesAlone()
    {
        using var folder = new TempFolder();
        var names = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            // Brazil's best is the oldest; Tokyo's scores climb, so its best is among the last
            var level = i % 2 == 0 ? "Brazil" : "Tokyo";
            // Brazil scores 9000 first and then 102 to 128, while Tokyo climbs from 1001 to 1029.
            var score = level == "Brazil" ? (i == 0 ? 9000 : 100 + i) : 1000 + i;
            names.Add(ReplayShelf.NameFor(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddMinutes(i), new ReplayGame("Balcony Shot", level, score, "GOLD", 100)));
        }

        File.WriteAllText(folder.Combine("notes.txt"), "mine");
        // It has the replay extension but not the shelf's form of name, so pruning must pass over
        // it.
        File.WriteAllText(folder.Combine("someone-else.replay"), "not ours to delete");
        var shelf = new ReplayShelf(folder.Path);
        // Nothing but Keep is called, so the pruning has to happen within it.
        foreach (var name in names)
        {
            Assert.Null(shelf.Keep(name, [1, 2, 3]));
        }

        // Of the 30 names the last twenty stay, plus names[0] as Brazil's best; Tokyo's best is
        // names[29], already among them. With the two foreign files that makes 23. Both sides are
        // sorted because a directory listing promises no order.
        var expected = names.Skip(10).Append(names[0]).Append("notes.txt").Append("someone-else.replay").Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
        // The offer is the replay kept last, not the best one.
        Assert.Equal(names[^1], shelf.Offered?.Name);
    }

    [Fact]
    public async Task ThePageIsToldOfTheOfferedReplayAndItsLinkDownloadsItUntilItIsWithdrawn()
    {
        using var time = new CancellationTokenSource(Limit);
        // With no folder given, the shelf must still offer what Keep hands it.
        var shelf = new ReplayShelf(null);
        await using var server = new GameServer(new FrameHub(), new InputRelay(), ServeRun.DefaultEncoding, _ => { }, replays: shelf);
        // Port 0 lets the system pick a free port, so server.Port is read only after the start.
        await server.StartAsync(0);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{server.Port}");
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}{GameServer.SocketPath}"), time.Token);
        using var http = new HttpClient { BaseAddress = server.Address };
        using (var none = await http.GetAsync(new Uri(GameServer.ReplayPath, UriKind.Relative), time.Token))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }

        shelf.Keep("20260101-120000-f100-BalconyShot-Brazil-6757.replay", [7, 8, 9]);
        // The first replay notice must already be this name; a null notice sent on connecting
        // would fail here. Waiting for it also ensures that the offer has reached the server
        // before the fetch.
        Assert.Equal("20260101-120000-f100-BalconyShot-Brazil-6757.replay", await NoticeAsync(socket, time.Token));
        // The query must not change which replay is served.
        using (var offered = await http.GetAsync(new Uri(GameServer.ReplayPath + "?game=1", UriKind.Relative), time.Token))
        {
            Assert.Equal(HttpStatusCode.OK, offered.StatusCode);
            // The header's file name may keep its quotation marks, so they are trimmed before
            // comparing.
            Assert.Equal("20260101-120000-f100-BalconyShot-Brazil-6757.replay", offered.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
            Assert.Equal([7, 8, 9], await offered.Content.ReadAsByteArrayAsync(time.Token));
        }

        shelf.Withdraw();
        Assert.Null(await NoticeAsync(socket, time.Token));
        using var gone = await http.GetAsync(new Uri(GameServer.ReplayPath, UriKind.Relative), time.Token);
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }

    /// <summary>The next replay notice among the page's text messages (the game's status comes too): the name offered, or null for none.</summary>
    private static async Task<string?> NoticeAsync(ClientWebSocket socket, CancellationToken cancellation)
    {
        // A text message is parsed from a single read, so it has to fit into this buffer.
        var buffer = new byte[4096];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancellation);
            if (result.MessageType != WebSocketMessageType.Text)
            {
                continue;
            }

            using var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
            if (message.RootElement.TryGetProperty("replay", out var name))
            {
                // A missing property means some other message, and the loop goes on; a property
                // that is JSON null means the offer was withdrawn, and null is returned.
                return name.ValueKind == JsonValueKind.Null ? null : name.GetString();
            }
        }
    }
}
