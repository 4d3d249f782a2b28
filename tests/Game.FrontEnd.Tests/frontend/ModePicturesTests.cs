using Content;
using Platform.Maths;
using Platform.Scene;
using Players;

namespace Game.Tests.frontend;

/// <summary>What a mode's own screens picture: its level tiles' flags and its tutorial's pages.</summary>
public sealed class ModePicturesTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<PluginManager.eGameType> Modes => new(GameRoad.Modes);

    private static string[] FlagsOf(PluginManager.eGameType mode) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShot.CountryFlags,
        PluginManager.eGameType.TRICK_SHOT => TrickShot.CountryFlags,
        _ => Pavex.CountryFlags,
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachLevelTileShowsTheFlagOfItsOwnCountry(PluginManager.eGameType mode)
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        road.OpenLevelSelect(mode);

        var flags = FlagsOf(mode);
        for (var i = 0; i < GameRoad.LevelsOf(mode).Count; i++)
        {
            var flag = GameRoad.Tile(i).SceneObject.FindChildByName(UILvlSelectItem.FLAG)!.GetComponent<UITextureGO>()!;
            Assert.Equal(flags[i], flag.filename);
            Assert.True(global::Content.FrontEndArt.HasFlag(flag.filename), $"{flag.filename} is painted");
            Assert.False(flag.texture!.hidden);
        }

        // Trick Shot's cities lie in other countries than Balcony Shot's
        Assert.Empty(TrickShot.CountryFlags.Intersect(BalconyShot.CountryFlags));
    }

    /// <summary>What tells each of these flags from its neighbours' at a tile's size, read from its painted frame.</summary>
    [Theory]
    [InlineData("China")]
    [InlineData("USA")]
    [InlineData("Australia")]
    [InlineData("Brazil")]
    public void AFlagShowsWhatTellsItsCountryApart(string country)
    {
        var name = country switch
        {
            "China" => Pavex.CountryFlags[4],
            "USA" => Pavex.CountryFlags[1],
            "Australia" => BalconyShot.CountryFlags[3],
            _ => BalconyShot.CountryFlags[0],
        };
        var frame = FrontEndArt.Flags.Single(f => f.Name == name);
        var sheet = new PixelSheet(frame.Width, frame.Height);
        frame.Paint(new PixelCanvas(sheet, 0, 0, frame.Width, frame.Height));

        // the field inside the frame's dark edge
        const int edge = 2;
        int w = frame.Width - (2 * edge), h = frame.Height - (2 * edge);
        Color32 At(float x, float y) => sheet[edge + (int)(x * w), edge + (int)(y * h)];
        switch (country)
        {
            case "China":
                // a large gold star and four small ones, all near the hoist's top, none on the fly
                var stars = Blobs(sheet, edge, w, h, Gold);
                Assert.Equal(5, stars.Count);
                Assert.All(stars, s => Assert.True(s.X < w / 2 && s.Y < h * 0.55f, $"a star at ({s.X}, {s.Y}) lies near the hoist's top"));
                Assert.True(stars.Max(s => s.Pixels) > 3 * stars.Min(s => s.Pixels), "one star is larger than the others");
                Assert.Equal(stars.MaxBy(s => s.Pixels), stars.MinBy(s => s.X));
                break;
            case "USA":
                // thirteen stripes down the fly, seven red and six white
                var runs = new List<bool>();
                for (var y = 0; y < h; y++)
                {
                    var red = IsRed(sheet[edge + w - 1, edge + y]);
                    if (runs.Count == 0 || runs[^1] != red)
                    {
                        runs.Add(red);
                    }
                }

                Assert.Equal(13, runs.Count);
                Assert.Equal(7, runs.Count(r => r));
                break;
            case "Australia":
                // the Union Jack's red in the canton, and the Southern Cross's white stars on the fly
                Assert.Contains(Enumerable.Range(0, w / 2).SelectMany(x => Enumerable.Range(0, h / 2).Select(y => sheet[edge + x, edge + y])), IsRed);
                Assert.True(Blobs(sheet, edge, w, h, IsWhite).Count(s => s.X > w / 2) >= 4, "the Southern Cross on the fly");
                break;
            default:
                // a gold rhombus on green: green at the middle of the hoist, gold up the middle, the blue globe at the centre
                Assert.True(IsGreen(At(0.02f, 0.5f)) && IsGreen(At(0.5f, 0.04f)), "green round the rhombus");
                Assert.True(Gold(At(0.15f, 0.5f)) && Gold(At(0.5f, 0.2f)), "the gold rhombus");
                Assert.True(At(0.5f, 0.65f) is { b: > 100, r: < 60 }, "the blue globe");
                break;
        }
    }

    private static bool Gold(Color32 c) => c.r > 200 && c.g > 180 && c.b < 100;

    private static bool IsRed(Color32 c) => c.r > 150 && c.g < 80 && c.b < 80;

    private static bool IsWhite(Color32 c) => c.r > 220 && c.g > 220 && c.b > 220;

    private static bool IsGreen(Color32 c) => c.g > 120 && c.r < 60 && c.b < 100;

    // The patches of touching pixels of a colour in the field (corners touching too; stray specks left out): each one's leftmost column, top row and size.
    private static List<(int X, int Y, int Pixels)> Blobs(PixelSheet sheet, int edge, int w, int h, Func<Color32, bool> colour)
    {
        var seen = new bool[w, h];
        var blobs = new List<(int, int, int)>();
        for (var y0 = 0; y0 < h; y0++)
        {
            for (var x0 = 0; x0 < w; x0++)
            {
                if (seen[x0, y0] || !colour(sheet[edge + x0, edge + y0]))
                {
                    continue;
                }

                var (left, top, count) = (x0, y0, 0);
                var todo = new Stack<(int X, int Y)>([(x0, y0)]);
                seen[x0, y0] = true;
                while (todo.TryPop(out var p))
                {
                    count++;
                    (left, top) = (Math.Min(left, p.X), Math.Min(top, p.Y));
                    foreach (var (x, y) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1), (p.X + 1, p.Y + 1), (p.X - 1, p.Y - 1), (p.X + 1, p.Y - 1), (p.X - 1, p.Y + 1) })
                    {
                        if (x >= 0 && y >= 0 && x < w && y < h && !seen[x, y] && colour(sheet[edge + x, edge + y]))
                        {
                            seen[x, y] = true;
                            todo.Push((x, y));
                        }
                    }
                }

                if (count >= 3)
                {
                    blobs.Add((left, top, count));
                }
            }
        }

        return blobs;
    }

    [Fact]
    public void EachModesTutorialShowsItsOwnPicturesWhateverModeCameBefore()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        new GameRoad(w.Fingers).ToMainMenu();

        // a mode's game loads the tutorial's screen with its in-game menus
        HowToPlayState.Instance.StartRoutine(HowToPlayState.LoadHowToPlayMenu());
        w.RunUntil(() => HowToPlayState.ScreenObj is not null, 300, "the tutorial's screen is loaded");
        foreach (var (mode, atlas) in new[]
        {
            (PluginManager.eGameType.BALCONY_SHOT, "balconyshotfe"),
            (PluginManager.eGameType.TRICK_SHOT, "trickshotfe"),
            (PluginManager.eGameType.PAVEX, "pavexfe"),
            (PluginManager.eGameType.TRICK_SHOT, "trickshotfe"),
        })
        {
            LvlSelectState.gameType = mode;
            HowToPlayState.PushMe(null);
            w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance) && HowToPlayState.UIScreen!.IsInited, 300, "the tutorial is up");
            w.Step(30);

            var picture = HowToPlayState.UIScreen!.GetUIGO<UITextureGO>(UIHowToPlayScreen.IMG)!.texture!;
            Assert.Equal(atlas, picture.manager!.texturePackerConfigName);
            Assert.False(picture.hidden);

            HowToPlayState.PopMe(null);
            w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 300, "the menu is back");
        }
    }
}
