using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Players;

namespace Game.Tests.modes.trickshot;

/// <summary>
/// Trick Shot's own screens at every size the layout walk knows, in every language: the intro with its
/// start message and skip button, the aim, the ball in flight beside the next-shot button, the shot's
/// end with its messages and awards, and the how-to-play over the pause menu. Each is looked at as the
/// walk looks at every screen (nothing cut by the edge, nothing over another, no value under its
/// caption, no text under its own shadow, every part drawn), every frame of the shot's end is read for
/// texts drawn over each other (the award list under the award pop-ups that come and go), and the game
/// still answers a finger and the back key. The shots go to "shots/layout-WxH-trickshot-LANGUAGE".
/// </summary>
public sealed class ScenarioScreenLayoutTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    public static TheoryData<int, int, SystemLanguage> SizesAndLanguages()
    {
        var data = new TheoryData<int, int, SystemLanguage>();
        foreach (var (width, height) in ScreenSizes.All)
        {
            foreach (var language in Languages)
            {
                data.Add(width, height, language);
            }
        }

        return data;
    }

    private static readonly SystemLanguage[] Languages =
    [
        SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Italian,
        SystemLanguage.Spanish, SystemLanguage.Portuguese, SystemLanguage.Japanese, SystemLanguage.Korean,
    ];

    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void EveryTrickShotScreenFitsAtEverySizeInEveryLanguage(int width, int height, SystemLanguage language)
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Intro, new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        var w = f.W;
        var game = f.Game;
        var walk = new LayoutWalk(w, width, height, "-trickshot-" + language.ToString().ToLowerInvariant());
        var fingers = w.Fingers;
        var player = new TrickShotPlayer(fingers, game);

        fingers.Step(30);
        Assert.True(game.IsUIControlShown("SkipIntro") && game.IsUIControlShown("StartHUDText"), "the intro shows its start message and skip button");
        walk.Look("intro");

        fingers.RunUntil(() => game.m_GamePlayState == TrickShot.TSGamePlayState.AIMING && game.IsCameraTransitionFinished(), 3000, "the aim");
        player.WaitUntilTheBallStandsStill();
        walk.Look("aiming");

        // The level's first kick: the ball flies beside the next-shot button, then lands in the goal, whose
        // blinking corners are tapped as a player taps them: a bonus ball and a higher multiplier.
        player.Kick(TrickShotPlayer.Solutions["CapeTown"].Kick);
        fingers.RunUntil(() => game.m_GamePlayState == TrickShot.TSGamePlayState.BALLFLYING, 60, "the flight");
        fingers.Step(6);
        Assert.True(game.IsUIControlShown("NextShot"), "the next-shot button is up while the ball flies");
        walk.Look("flying");
        for (var frame = 0; game.m_GamePlayState != TrickShot.TSGamePlayState.BALLSTOP; frame++)
        {
            Assert.True(frame < 900, "the shot's end");
            player.TapCorners();
            fingers.Step();
        }

        // Its messages and awards (the first kick's and the double multiplier's) with the award pop-ups
        // coming and going over the whole ball stop, each frame read for texts over each other, and looked at
        // once the bonus ball's and the multiplier's messages have grown and gone; the points' pop-ups float
        // over everything on purpose as they shrink away, so they are let go.
        Assert.True(game._NumberOfAchievementTxts >= 2, "the first kick and the tapped corners bring two awards");
        var overlaps = new Dictionary<string, (string First, int Frames)>(StringComparer.Ordinal);
        var frames = 0;
        for (; game.m_GamePlayState == TrickShot.TSGamePlayState.BALLSTOP; frames++)
        {
            foreach (var overlap in ScreenLayout.TextsOverEachOther(w.World, ScorePopUp).DistinctBy(o => o[..o.LastIndexOf(" at (", StringComparison.Ordinal)]))
            {
                var pair = overlap[..overlap.LastIndexOf(" at (", StringComparison.Ordinal)];
                overlaps[pair] = overlaps.TryGetValue(pair, out var seen) ? (seen.First, seen.Frames + 1) : (overlap, 1);
            }

            var frame = frames;
            if (frame == 70)
            {
                foreach (var popup in TrickShot.ScoreAnimNames.Where(game.IsUIControlShown))
                {
                    game.OnScoreAnimCompleted(popup);
                }

                Assert.True(game.IsUIControlShown("GoodShotTxt") && game.IsUIControlShown("AchievementTitleTxt"), "a goal at the first kick shows its message and its awards");
                walk.Look("ballstop");
            }

            fingers.Step();
        }

        walk.Faults.AddRange(overlaps.Values.Select(o => $"the ball stop, {o.Frames} of {frames} frames: {o.First}"));

        // The how-to-play over the pause menu: its one page's "Next" closes it, and the back key leaves the pause menu.
        fingers.RunUntil(() => game.m_GamePlayState == TrickShot.TSGamePlayState.AIMING && game.IsUIControlShown("Pause"), 900, "the next aim");
        fingers.Step(10);
        var pause = DrawnBox.Of(game.controls["Pause"]!);
        fingers.Tap(new Vector2(pause.center.x, height - pause.center.y));
        fingers.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu");
        fingers.Step(30);
        fingers.TapOn(Fingers.Part(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn"));
        fingers.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 120, "the how-to-play");
        fingers.Step(45);
        walk.Look("howtoplay", HowToPlayState.ScreenObj);
        fingers.TapOn(Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
        fingers.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "back in the pause menu");
        fingers.Step(30);
        w.Harness.TapKey(KeyCode.Escape);
        fingers.RunUntil(() => Stack.isStateActive(TrickShotState.Instance) && game.IsUIControlShown("Pause"), 300, "the game back from the pause menu");

        var faults = walk.Finish();
        Assert.True(walk.Faults.Count == 0, faults);

        bool ScorePopUp(UIMultiSprite glyphs) => TrickShot.ScoreAnimNames.Any(name => ReferenceEquals(game.AsTextInstanceOrNull(name)?.multiSprite, glyphs));
    }
}
