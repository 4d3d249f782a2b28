using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.frontend;

/// <summary>
/// Balcony Shot games played to their end through the real summary screens: the talking head, the
/// level complete, then retry, exit and level select; the pause menu and the tutorial on the way.
/// </summary>
public sealed class ScenarioSummaryTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    // A short game: the clock ends a few seconds into play, with kicks until the summary shows.
    private void PlayToSummary(BalconyShot game)
    {
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.m_CurrentGameLength = game.stateTime + 6f;
        ScenarioSteps.KickUntil(_w, game, () => Stack.isStateActive(TalkingHeadState.Instance) || Stack.isStateActive(LvlCompleteState.Instance), 60 * 40, 20);
    }

    private void SkipTalkingHead()
    {
        if (Stack.isStateActive(TalkingHeadState.Instance))
        {
            // Skip while more is pending (button 1 shows only then), else the one message's "next".
            _w.Step(30);
            var skip = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN1);
            var hidden = UIElementGO.GO2UIElementGO(skip).hidden;
            Assert.Equal(hidden, !TalkingHeadState.HasPending());
            ScenarioSteps.TapOn(_w, hidden ? ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2) : skip);
            _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 120, "the level complete follows the skip");
        }

        _w.Step(60);
    }

    private void Tap(SceneObject root, string path) => ScenarioSteps.TapOn(_w, ScenarioSteps.Part(root, path));

    [Fact]
    public void AGameEndsInTheTalkingHeadAndTheLevelCompleteThenRetryExitAndLevelSelect()
    {
        // Volumes stored before the game: the pause menu reads them when its screen comes up.
        AudioManager.MasterVolume = 0.5f;
        AudioManager.BGMVolume = 0.8f;
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");

        // Two awards queued that no first game earns by itself, so the talking head has news to tell.
        game.scoreManager.m_NewAchievements.AddRange([nameof(PluginManager.eAchievement.BALCONY_17), nameof(PluginManager.eAchievement.BALCONY_18)]);
        PlayToSummary(game);

        // The talking head announces the awards one at a time before the summary, achievements first.
        Assert.True(Stack.isStateActive(TalkingHeadState.Instance));
        var head = TalkingHeadState.UIScreen!;
        var contexts = new List<TalkingHeadState.Context>();
        while (Stack.isStateActive(TalkingHeadState.Instance))
        {
            _w.Step(80);
            contexts.Add(TalkingHeadState.Instance.context);
            if (contexts.Count == 1)
            {
                WriteShot("summary_talkinghead");
                Assert.True(PixelsOf(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.TITLE_EFFECT) > 200, "the title lands in a burst of sparks");
            }

            Tap(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2);
            Assert.True(contexts.Count < 12, "the messages end");
        }

        Assert.DoesNotContain(TalkingHeadState.Context.NONE, contexts);
        Assert.True(contexts.Count(c => c == TalkingHeadState.Context.ACHIEVEMENT) >= 2);
        Assert.Equal(contexts.OrderBy(c => c switch { TalkingHeadState.Context.ACHIEVEMENT => 0, TalkingHeadState.Context.HIGHSCORE => 1, _ => 2 }), contexts);
        Assert.Equal(contexts.Count, head.TitleEntrances);

        // The level complete rolls its rows in, then the medal.
        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 60, "the level complete");
        _w.Step(60 * 6);
        var screen = LvlCompleteState.UIScreen!;
        Assert.Equal(3, LvlCompleteState.statKeys.Length);
        for (var i = 0; i < 3; i++)
        {
            var row = screen.GetScore(i)!;
            Assert.Equal(UILvlCompleteScore.SettledText(LvlCompleteState.statVals[i]), row.ValueText!.uitextI!.text);
            Assert.False(UIElementGO.GO2UIElementGO(row.ScoreAnchor!.SceneObject).hidden);
        }

        Assert.Equal(0, UILvlCompleteScore.RollUpCount);
        Assert.Equal(LvlCompleteState.medal == KSGame.MedalLevel.NONE, UIElementGO.GO2UIElementGO(screen.Medal!.SceneObject).hidden);
        WriteShot("summary_levelcomplete");

        // Retry: the same street again, from its intro.
        Tap(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN);
        _w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance) && game.GetState() == KSStateBasedGame.State.Intro, 300, "the retry starts the intro");
        Assert.Equal([typeof(BalconyShotState)], Stack.gameStateList.Select(s => s.GetType()));

        // Paused on the way: game time stands still, the tutorial opens over the pause menu and returns to it.
        PlayToPause(game);

        PlayToSummary(game);
        SkipTalkingHead();
        Assert.False(TalkingHeadState.scoreManager!.HasNewHighScore());

        // Exit: the main menu, with no level select forced.
        Tap(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN);
        for (var frame = 0; frame < 900 && !(Stack.isStateActive(MainMenuState.Instance) && !LoadingView.Instance.showingView); frame++)
        {
            _w.Step();
        }

        Assert.True(Stack.isStateActive(MainMenuState.Instance), string.Join(",", Stack.gameStateList.Select(s => s.GetType().Name + s.gameStateStatus)));
        Assert.Equal([typeof(MainMenuState)], Stack.gameStateList.Select(s => s.GetType()));
        Assert.Equal(MainMenuState.NO_LEVEL_SELECT_FORCE_ON_LOAD, MainMenuState.m_forceLevelSelectOnLoad);

        // Level select: the menu reopens the mode's level select, the loading view up until it resumes.
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(BalconyShotState.Instance, "Munich");
        _w.RunUntil(() => BalconyShotState.Instance.GetGameInstance() is BalconyShot, 600, "the game scene is loaded");
        game = (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
        PlayToSummary(game);
        SkipTalkingHead();
        Tap(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.LEVEL_SELECT_BTN);
        Assert.Equal(MainMenuState.FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD, MainMenuState.m_forceLevelSelectOnLoad);
        var coveredSince = -1;
        for (var frame = 0; frame < 1200 && !Stack.isStateActive(LvlSelectState.Instance); frame++)
        {
            _w.Step();
            if (LoadingView.Instance.showingView && coveredSince < 0)
            {
                coveredSince = frame;
            }

            var resumed = LvlSelectState.Instance.gameStateStatus is GameState.eGameStateStatus.STATE_RESUMING or GameState.eGameStateStatus.STATE_ACTIVE;
            Assert.True(coveredSince < 0 || LoadingView.Instance.showingView || resumed, $"the loading view went at frame {frame}, before the level select resumed");
        }

        Assert.True(Stack.isStateActive(LvlSelectState.Instance));
        Assert.Equal(PluginManager.eGameType.BALCONY_SHOT, LvlSelectState.gameType);
        Assert.Equal([typeof(MainMenuState), typeof(LvlSelectState)], Stack.gameStateList.Select(s => s.GetType()));
        _w.Step(30);
        Assert.False(LoadingView.Instance.showingView);
        Assert.Equal(MainMenuState.NO_LEVEL_SELECT_FORCE_ON_LOAD, MainMenuState.m_forceLevelSelectOnLoad);
    }

    [Fact]
    public void TheShareButtonsOfTheTalkingHeadAndTheLevelCompleteOpenTheNetworksSharePageWithThePost()
    {
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.scoreManager.m_NewAchievements.Add(nameof(PluginManager.eAchievement.BALCONY_17));
        PlayToSummary(game);

        // "F" on the talking head: the network's share page with the announcement's post
        Assert.True(Stack.isStateActive(TalkingHeadState.Instance));
        _w.Step(80);
        var post = TalkingHeadState.Instance.GetSNPostString();
        ScenarioSteps.TapOn(_w, TalkingHeadState.ScreenObj!.FindChildByName("FacebookLink")!);
        _w.Step(5);
        var shared = Assert.Single(Platform.Device.App.OpenedUrls);
        Assert.StartsWith(Sys.FEED_DIALOG + "?", shared, StringComparison.Ordinal);
        Assert.Contains("&description=" + Sys.Escape(post) + "&", shared, StringComparison.Ordinal);
        Assert.True(Stack.isStateActive(TalkingHeadState.Instance));

        // and on the level complete, with the score
        while (Stack.isStateActive(TalkingHeadState.Instance))
        {
            Tap(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2);
            _w.Step(40);
        }

        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 120, "the level complete");
        _w.Step(60 * 6);
        ScenarioSteps.TapOn(_w, LvlCompleteState.ScreenObj!.FindChildByName("FacebookBtn")!);
        _w.Step(5);
        Assert.Equal(2, Platform.Device.App.OpenedUrls.Count);
        Assert.Contains("&description=" + Sys.Escape(UILvlCompleteScreen.ScoreText()) + "&", Platform.Device.App.OpenedUrls[1], StringComparison.Ordinal);
        Assert.Contains(Sys.Escape(LvlCompleteState.score.ToString(System.Globalization.CultureInfo.InvariantCulture)), Platform.Device.App.OpenedUrls[1], StringComparison.Ordinal);
        Assert.True(Stack.isStateActive(LvlCompleteState.Instance));
    }

    private void PlayToPause(BalconyShot game)
    {
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts again");
        PauseState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
        _w.Step(30);
        var played = game.stateTime;
        Assert.Equal(0f, Clock.TimeScale);

        // The music slider shows the stored volume, not the one scaled by the master volume.
        var slider = PauseState.UIScreen!.GetUIGOByName<UISliderGO>(UIPauseScreen.MUSIC_SLIDER)!;
        Assert.Equal(0.8f, slider.sliderValue, 3);
        PauseState.OnMusicSliderChanged(slider.slider, 0.6f);
        Assert.Equal(0.6f, AudioManager.StoredBGMVolume, 3);
        Assert.Equal("0.6", _w.Prefs.GetString(AudioManager.BGM_VOLUME_KEY, "none"));
        WriteShot("summary_pause");

        // The tutorial over the pause menu keeps game time stopped; "Next" on its last page closes it.
        Tap(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn");
        _w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 120, "the tutorial is up");
        _w.Step(30);
        WriteShot("summary_howtoplay");
        var pages = HowToPlayState.Instance.PageCount;
        Assert.Equal("1/" + pages.ToString(System.Globalization.CultureInfo.InvariantCulture), HowToPlayState.UIScreen!.GetUIGO<UITextGO>(UIHowToPlayScreen.PAGE_COUNT)!.text);
        Assert.Equal(5, pages);
        for (var page = 0; page < pages; page++)
        {
            Assert.Equal(0f, Clock.TimeScale);
            if (page == (int)HowToPlayState.eTUTS.SPECIALS)
            {
                WriteShot("summary_howtoplay_specials");
            }

            Tap(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2");
            _w.Step(20);
            Assert.True(HowToPlayState.Instance.m_ParIndex == page + 1 || page == pages - 1, $"page {page}: at {HowToPlayState.Instance.m_ParIndex}");
        }

        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "back in the pause menu");
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(played, game.stateTime);

        // Resume: time runs again and the game goes on.
        _w.Step(30);
        Tap(PauseState.ScreenObj!, "PauseMenuRoot/ResumeBtn");
        _w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance), 120, "the game resumes");
        Assert.Equal(1f, Clock.TimeScale);
        _w.Step(10);
        Assert.True(game.stateTime > played);
        AudioManager.MasterVolume = 1f;
    }

    // The pixels the named effect under a screen changes: a frame drawn with its renderer against one without.
    private int PixelsOf(SceneObject screen, string effect)
    {
        var renderer = screen.GetComponentsInChildren<Platform.Particles.ParticleRenderer>().Single(r => r.Name == effect);
        var with = new SoftwareRenderer().Render(_w.World).GetPixels32();
        renderer.Enabled = false;
        var without = new SoftwareRenderer().Render(_w.World).GetPixels32();
        renderer.Enabled = true;
        return with.Where((p, i) => p != without[i]).Count();
    }

    private void WriteShot(string name)
    {
        var frame = new SoftwareRenderer().Render(_w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}
