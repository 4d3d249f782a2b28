/*
 * Drives the game's overlay score board against a running score server, then sends hand-made
 * requests to the same endpoints; both server tests run once per store in ServerFixture.Stores.
 * The game world moves only when stepped, so the local helpers pair every tap or request with the
 * steps that let it take effect. The server's clock is moved by hand from ServerFixture.Start,
 * which is how scores leave the shorter periods without waiting. Both sides share the post secret
 * from the fixture's settings, so the posts' hashes can be made here.
 */
using System.Net;
using Game;
using Game.Tests;
using Platform.Canvas;
using Platform.Content;
using Platform.Scene;

namespace Server.Tests;

/// <summary>The overlay score board (name entry, Send, the three periods) against the running server, on both stores.</summary>
public sealed class ScoreBoardTests
{
    /// <summary>
    /// Also the root of the path by which Tap finds the canvas, so the scene must be registered and
    /// loaded under this same name.
    /// </summary>
    private const string SceneName = "BoardTest";
    private const string Device = "3f2a-91bc-0d4e";

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task APostFromTheBoardIsListedInEachPeriodUntilItsWindowHasPassed(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var http = new HttpClient();
        // Reads the body whatever the status, so a refused request gives its "false" to compare
        // instead of throwing.
        async Task<string> Get(string path) => await (await http.GetAsync(server.BaseUrl + path)).Content.ReadAsStringAsync();
        // The parts are joined without separators in this order, and the fixed "1.0" must equal
        // the ver in the query.
        string Hash(string name, string score, string device) => ScoreRules.Md5Hex(name + score + server.Settings.PostSecret + "1.0" + device);

        // another device's lower score, and a post whose hash does not hold
        Assert.Equal("true01", await Get($"{BoardEndpoints.AddPath}?game=Ovalwick&name=Bo&score=900&ver=1.0&device=d2&hash={Hash("Bo", "900", "d2")}"));
        // The hash is made over 99998 while the query says 99999. Were the post accepted, Cheat
        // would head the lists checked below.
        Assert.Equal("false", await Get($"{BoardEndpoints.AddPath}?game=Ovalwick&name=Cheat&score=99999&ver=1.0&device=d3&hash={Hash("Cheat", "99998", "d3")}"));

        var game = new GameWorld(
            content: setup =>
            {
                global::Content.DefaultContent.Install(setup);
                setup.Scenes.Register(SceneName, ctx => global::Content.OverlayScenes.AddMainMenuOverlay(ctx));
            },
            streamingAssetsFolder: global::Content.DefaultContent.StreamingAssetsFolder);
        using var world = game;
        using var current = game.World.MakeCurrent();
        game.Device.ScreenWidth = 1280;
        game.Device.ScreenHeight = 720;
        game.Device.DeviceUniqueIdentifier = Device;
        // Set before the scene loads, so the board finds this server's addresses and post secret
        // from its first step.
        game.World.SetService(server.GameConfig());
        Scenes.LoadScene(SceneName);
        game.Step();
        var board = Menu2D.Instance!;
        // Waits for replies, then steps so the game takes them in. It goes round four times
        // because handling one reply can start another request, as when a list follows an upload.
        void Settle()
        {
            for (var i = 0; i < 4; i++)
            {
                game.Harness.WaitForHttp();
                game.Step();
            }
        }

        void Tap(string path)
        {
            // Finds the element under the overlay canvas and taps the middle of its bounds on
            // screen. A wrong path fails here on the null.
            var canvas = game.World.Find(SceneName + "/" + global::Content.OverlayScenes.CanvasName)!;
            var rect = canvas.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;
            game.Harness.Tap(CanvasSystem.Of(game.World)!.ScreenBounds(rect)!.Value.center);
            game.Step(2);
        }

        // A row without an entry reads " | ", since both of its labels are empty.
        string[] Rows(int n) => board.leaderboard!.GetComponent<LeaderBoard>()!.items.Take(n).Select(r => r.Name!.Content + " | " + r.Score!.Content).ToArray();
        string[] List(string period)
        {
            board.GetScoresDataUI(period);
            Settle();
            return Rows(2);
        }

        // the best game so far, a name typed on the keyboard, Send
        Sys.SaveCoin(1500);
        board.ShowScore();
        Settle();
        game.Harness.StepSeconds(0.4f);
        // Only Bo is listed: Cheat was refused, and the 1500 saved in the game has not been sent
        // yet.
        Assert.Equal(["     1.  Bo | 900", " | "], Rows(2));
        Tap("scoreMenu/dialog/player/btn_send");
        game.Harness.StepSeconds(0.4f);
        // The typed text is static, so it is emptied first to make the name exactly "kim".
        Keyboard.keyboardString = string.Empty;
        foreach (var key in new[] { "k", "i", "m" })
        {
            Tap("keyboard/keys/" + key);
        }

        Tap("keyboard/keys/enter");
        Settle();
        Assert.Equal("Upload complete", board.uploadWindow!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Label>()!.Content);

        // closing the upload window lists the period on show again
        board.UploadConfirmHide();
        Settle();
        // 1500 beats 900, so kim takes the first place and Bo moves to the second; thousands are
        // set apart by a space.
        Assert.Equal(["     1.  kim | 1 500", "     2.  Bo | 900"], Rows(2));
        Assert.Equal(["     1.  kim | 1 500", "     2.  Bo | 900"], List("today"));

        // Noon on Friday becomes noon on Saturday: both scores leave today but stay within thirty
        // days. The filled list is asked for first, so the blank rows after it show that old rows
        // are cleared.
        server.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(["     1.  kim | 1 500", "     2.  Bo | 900"], List("last30days"));
        Assert.Equal([" | ", " | "], List("today"));

        // The scores are now 31 days old, past the thirty-day window, and only the list of all
        // time still holds them.
        server.Time.Advance(TimeSpan.FromDays(30));
        Assert.Equal(["     1.  kim | 1 500", "     2.  Bo | 900"], List("alltime"));
        Assert.Equal([" | ", " | "], List("last30days"));
        // A known game with no scores in the period answers a bare "true01", while an unknown game
        // answers "false".
        Assert.Equal("true01", await Get($"{BoardEndpoints.ShowPath}?game=Ovalwick&period=month"));
        Assert.Equal("false", await Get($"{BoardEndpoints.ShowPath}?game=Other&period=alltime"));
    }

    /// <summary>
    /// Each of the three marks becomes one space, so the letters keep their places.
    /// </summary>
    [Fact]
    public void NamesAreListedWithTheListsOwnMarksBlanked() =>
        Assert.Equal("a b c d", BoardEndpoints.Shown("a#b\nc\rd"));

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task BadBoardPostsAreRefusedAndChangeNothing(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var http = new HttpClient();
        // Signs the values exactly as given, the name before it is escaped, so a refusal comes
        // from the bad value and not from a hash that fails to match.
        string Signed(string name, string score, string device = "d1", string version = "1.0") =>
            $"{BoardEndpoints.AddPath}?game=Ovalwick&name={Uri.EscapeDataString(name)}&score={score}&ver={version}&device={device}&hash="
            + ScoreRules.Md5Hex(name + score + server.Settings.PostSecret + version + device);
        // The hash does not cover the game, so swapping it afterwards leaves the signature good.
        // "&name=Bob" gives the name twice. The last case cuts one digit off the hash, and is the
        // only one answered with Forbidden instead of BadRequest.
        foreach (var (path, status) in new[]
        {
            (Signed("Ann", "-5"), HttpStatusCode.BadRequest),
            (Signed("Ann", "1x"), HttpStatusCode.BadRequest),
            (Signed("Ann", (server.Settings.MaxScore + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), HttpStatusCode.BadRequest),
            (Signed(new string('a', 65), "5"), HttpStatusCode.BadRequest),
            (Signed("", "5"), HttpStatusCode.BadRequest),
            (Signed("Ann", "5", device: ""), HttpStatusCode.BadRequest),
            (Signed("A\u0000nn", "5"), HttpStatusCode.BadRequest),
            (Signed("Ann", "5", version: "1.0\u0000"), HttpStatusCode.BadRequest),
            (Signed("Ann", "5").Replace("game=Ovalwick", "game=Other", StringComparison.Ordinal), HttpStatusCode.BadRequest),
            (Signed("Ann", "5") + "&name=Bob", HttpStatusCode.BadRequest),
            (Signed("Ann", "5")[..^1], HttpStatusCode.Forbidden),
        })
        {
            using var reply = await http.GetAsync(server.BaseUrl + path);
            Assert.Equal(status, reply.StatusCode);
            Assert.Equal("false", await reply.Content.ReadAsStringAsync());
        }

        // A bare "true01" means the list of all time is empty, so none of the posts above left a
        // row.
        Assert.Equal("true01", await http.GetStringAsync(server.BaseUrl + BoardEndpoints.ShowPath + "?game=Ovalwick&period=alltime"));
    }
}
