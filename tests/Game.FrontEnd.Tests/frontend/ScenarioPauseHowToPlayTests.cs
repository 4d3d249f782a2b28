/*
 * Opens the how-to-play from the pause menu in each mode, leaves it by each WayOut, and compares
 * the pause panel with a look taken beforehand. PressPause reaches the panel, Leave walks one way
 * out, Look records the parts and pixels, and Differences turns two looks into readable lines. The
 * modes share one world and one GameRoad, so each round has to end on the main menu, where the
 * next one starts. Differences are gathered and asserted at the very end, so one run reports them
 * for the modes and ways together.
 */
using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// The pause menu's how-to-play and the ways out of it, in every mode at every size: Skip on its first page and
/// on page five, Next through its last page, and the back key paging back to its first page before Skip. The
/// pause panel comes back each time as it was, every part where it was and drawn as it was, and still answers
/// the back key and a finger.
/// </summary>
public sealed class ScenarioPauseHowToPlayTests
{
    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// Each value is one route in Leave, and the test walks them with Enum.GetValues, so a new
    /// value is run without further wiring but needs its own case there; without one it would act
    /// like Skip.
    /// </summary>
    private enum WayOut
    {
        Skip,
        SkipFromPageFive,
        NextThroughTheLastPage,
        BackKeyToTheFirstPageThenSkip,
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThePausePanelComesBackAsItWasFromEveryWayOutOfItsHowToPlay(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();

        // The first game's tutorials are read: only the pause menu opens the how-to-play.
        foreach (var suffix in HowToPlayState.TUTS_SHOWN_KEY_PER_GAME_SUFFIXES)
        {
            HowToPlayState.TUTS_SHOWN_VALUE.Save(HowToPlayState.TUTS_SHOWN_KEY_BASE + suffix);
        }

        var faults = new List<string>();
        foreach (var mode in GameRoad.Modes)
        {
            road.OpenLevelSelect(mode);
            var game = road.EnterLevel(mode, GameRoad.LevelsOf(mode)[0]);
            w.RunUntil(() => Playing(game), 1800, $"{mode} in play");
            w.Step(30);
            PressPause(w, game);
            // Taken once per mode, before the first way out. Later ways are compared with this
            // same look, so a small shift left by one way still shows after the next.
            var before = Look(w);
            foreach (var way in Enum.GetValues<WayOut>())
            {
                TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn"));
                w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 300, "the how-to-play over the pause menu");
                w.Step(30);
                Leave(w, way);
                w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 300, $"the pause menu after {way}");
                w.Step(30);
                faults.AddRange(Differences(before, Look(w)).Select(d => $"{mode} after {way}: {d}"));
            }

            // The panel still answers: the back key resumes the game, and after a pause its Menu button leads home.
            w.Harness.TapKey(KeyCode.Escape);
            // A count of one means the pause state has left the stack and just the game's own
            // state remains; the time scale must then be back at 1.
            w.RunUntil(() => Playing(game) && Stack.gameStateList.Count == 1, 300, $"{mode} resumed by the back key");
            Assert.Equal(1f, Platform.Timing.Clock.TimeScale);
            w.Step(30);
            PressPause(w, game);
            TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/MenuBtn"));
            // Waits for more than the menu state: the loading view must be gone and touch enabled,
            // or the next mode's first taps could be lost.
            w.RunUntil(() => Stack.gameStateList is [MainMenuState { isActive: true }] && !LoadingView.Instance.showingView && InputManager.touchEnabled, 1800, $"the main menu after {mode}");
            w.Step(30);
        }

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    private static bool Playing(KSStateBasedGame game) =>
        game.GetState() == KSStateBasedGame.State.Playing && InputManager.touchEnabled && !LoadingView.Instance.showingView;

    // Each mode's own pause button on its HUD.
    private static void PressPause(GameWorld w, KSStateBasedGame game)
    {
        switch (game)
        {
            // This pause button is looked up in the game's controls and not as a scene object, so
            // its drawn box is tapped directly. The y is flipped for the tap: on a screen 640
            // high, a box centred at y 40 is tapped at 600.
            case TrickShot field:
                var box = DrawnBox.Of(field.controls["Pause"]!);
                w.Harness.Tap(new Vector2(box.center.x, w.Device.ScreenHeight - box.center.y));
                w.Step(2);
                break;
            case Pavex:
                TapOn(w, w.World.Find(UIPavexHUD.UIName + "/PauseBtn")!);
                break;
            default:
                TapOn(w, w.World.Find(UIBalconyShotHUD.UIName + "/PauseBtn")!);
                break;
        }

        w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 300, "the pause menu");
        w.Step(30);
    }

    /// <summary>
    /// Assumes the how-to-play is active on its first page. Skip, SkipFromPageFive and the back key
    /// route share the closing tap on Btn1 at the end; going through the last page returns early,
    /// because the screen is already closed by then.
    /// </summary>
    private static void Leave(GameWorld w, WayOut way)
    {
        void Next() => TapAndWait(w, "HowToPlayMenuRoot/Btn2");
        var state = HowToPlayState.Instance;
        switch (way)
        {
            case WayOut.Skip:
                break;
            case WayOut.SkipFromPageFive:
                // HasNext also ends the loop, so a tutorial that runs out of pages before SPECIALS
                // is skipped from its last page instead of being tapped through and closed.
                while (state.m_ParIndex < (int)HowToPlayState.eTUTS.SPECIALS && state.HasNext())
                {
                    Next();
                }

                break;
            case WayOut.NextThroughTheLastPage:
                // Next on the last page closes the tutorial, so the loop watches the state and not
                // HasNext, which would stop one tap too early.
                while (Stack.isStateActive(state))
                {
                    Next();
                }

                return;
            case WayOut.BackKeyToTheFirstPageThenSkip:
                while (state.HasNext())
                {
                    Next();
                }

                // Each back key press is given its steps before the index is read again, so the
                // loop does not send one press too many and use up the first-page check below.
                while (state.m_ParIndex > 0)
                {
                    w.Harness.TapKey(KeyCode.Escape);
                    w.Step(20);
                }

                // On the first page the back key keeps the tutorial open.
                w.Harness.TapKey(KeyCode.Escape);
                w.Step(20);
                Assert.True(Stack.isStateActive(state), "the how-to-play stays open on its first page's back key");
                break;
        }

        TapAndWait(w, "HowToPlayMenuRoot/Btn1");
    }

    private static void TapAndWait(GameWorld w, string button)
    {
        TapOn(w, Part(HowToPlayState.ScreenObj!, button));
        w.Step(20);
    }

    /// <summary>The pause screen's shown parts (what and where, by owner), and the drawn pixels in the box round them.</summary>
    private static (List<string> Parts, Rect Box, Color32[] Pixels, int Width) Look(GameWorld w)
    {
        var root = PauseState.ScreenObj!;
        var parts = ScreenLayout.Parts(w.World).Where(p => p.Client is not null && Below(p.Client, root)).ToList();
        Assert.NotEmpty(parts);
        // The smallest box holding the parts: spans of 10 to 50 and 30 to 90 give 10 to 90.
        var box = parts.Select(p => p.Rect).Aggregate((a, b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax)));
        var frame = new SoftwareRenderer().Render(w.World);
        // The low edges round down and the high edges round up, so partly covered pixels count:
        // 10.4 to 20.2 takes columns 10 to 20. Clamping to the frame keeps GetPixel in range when
        // a part reaches past the screen.
        var (x0, y0) = (Math.Max(0, (int)box.xMin), Math.Max(0, (int)box.yMin));
        var (x1, y1) = (Math.Min(frame.Width, (int)MathF.Ceiling(box.xMax)), Math.Min(frame.Height, (int)MathF.Ceiling(box.yMax)));
        var pixels = new Color32[(x1 - x0) * (y1 - y0)];
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Rows are stored one after another, relative to the box's corner. With x0 10, y0
                // 5 and a width of 11, pixel (12, 6) goes to index 13.
                pixels[((y - y0) * (x1 - x0)) + x - x0] = frame.GetPixel(x, y);
            }
        }

        return (parts.Select(p => $"{p.What} at {p.Rect}").ToList(), box, pixels, x1 - x0);
    }

    private static IEnumerable<string> Differences((List<string> Parts, Rect Box, Color32[] Pixels, int Width) before, (List<string> Parts, Rect Box, Color32[] Pixels, int Width) after)
    {
        // The strings hold both what a part is and where it lies, so a part that moved is reported
        // twice, here as gone and below as new.
        foreach (var gone in before.Parts.Except(after.Parts))
        {
            yield return $"{gone} is no longer so";
        }

        foreach (var came in after.Parts.Except(before.Parts))
        {
            yield return $"{came} is new";
        }

        // Pixels are compared just when the boxes match; otherwise the two arrays would start at
        // different corners and Zip would pair unrelated pixels.
        if (before.Box != after.Box)
        {
            yield return $"the panel's parts lie in {after.Box}, not in {before.Box}";
        }
        else
        {
            var changed = before.Pixels.Zip(after.Pixels).Count(p => !p.First.Equals(p.Second));
            if (changed > 0)
            {
                yield return $"{changed} pixels of the panel at {after.Box} are drawn otherwise";
            }
        }
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as below itself.
    /// </summary>
    private static bool Below(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root)
            {
                return true;
            }
        }

        return false;
    }
}
