/*
 * Runs the main menu inside a simulated game world and checks what the player would meet: panels,
 * the state stack, the cover, music, analytics and stored preferences. Most tests create a
 * GameWorld, boot it to the menu, tap a part or the Escape key, step frames until a condition
 * holds, and then assert. The menu, the stack, the music player and the loading cover are reached
 * through static members, so a test sets the ones it depends on after creating its world and
 * before the step that reads them. Tests about the loading itself load the first scene directly,
 * because they must look at moments before the menu is ready.
 */
using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The main menu on the default content: its pages, mode buttons, forced level select, badge and first run.</summary>
public sealed class MainMenuTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// An object without a UIElement counts as not shown. The hidden value comes from the object's
    /// own element, so this says nothing about its parents or about the loading cover.
    /// </summary>
    private static bool Shown(SceneObject o) => o.GetComponent<UIElement>() is { } e && !e.hidden;

    [Fact]
    public void APageShowsItsSubScreenOverTheHiddenQuickLinksAndBackBringsThemAndTheTickerBack()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        var links = Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel");
        // The sub-screens sit in an array indexed by the eUISubscreen value, hence the cast.
        var user = Part(MainMenuState.m_Subscreens[(int)MainMenuState.eUISubscreen.USER_ACCOUNT]!.SceneObject, "UserAccountPanel");
        var ticker = MainMenuState.NewsFeed!;
        Assert.True(Shown(links));
        Assert.False(Shown(user));
        Assert.True(ticker.isVisible);

        // The path begins with the panel's own name, so the search has to start from the panel's
        // parent and not from the panel held in links.
        TapOn(w, Part(links.Transform.Parent!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 120, "the user page is up");
        // The state is active before the panels are compared; the extra 30 frames give them time
        // to change places.
        w.Step(30);
        // The list runs from the bottom of the stack to the top: the page lies over the menu,
        // which stays on the stack.
        Assert.Equal([menu, UserPageState.Instance], Stack.gameStateList);
        Assert.True(Shown(user));
        Assert.False(Shown(links));
        Assert.False(ticker.isVisible);

        // The back key closes the page; on the menu itself it quits.
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "the menu is back");
        w.Step(30);
        Assert.True(Shown(links));
        Assert.False(Shown(user));
        // The ticker gets a wait of its own because it slides back in and may still be away when
        // the quick links are already shown.
        w.RunUntil(() => ticker.isVisible, 60, "the ticker has slid back in");
        Assert.False(w.World.HasQuit);

        w.Harness.TapKey(KeyCode.Escape);
        w.Step(2);
        // Two frames after the key the quit may be only requested or already carried out, so
        // either one counts.
        Assert.True(App.IsQuitRequested || w.World.HasQuit);
    }

    [Theory]
    [InlineData("BalconyShotBtn", PluginManager.eGameType.BALCONY_SHOT)]
    [InlineData("FreeStyleBtn", PluginManager.eGameType.PAVEX)]
    public void AModeButtonHandsItsModeToTheLevelSelectAndPushesIt(string button, PluginManager.eGameType type)
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        // Both statics start at values that no row expects. The asserts below can therefore pass
        // only if the button's handler wrote the mode and the source itself.
        LvlSelectState.gameType = PluginManager.eGameType.TRICK_SHOT;
        LvlSelectState.source = LvlSelectState.Source.PAUSE_MENU;

        OpenLevelSelect(w, button);

        Assert.Equal(type, LvlSelectState.gameType);
        Assert.Equal(LvlSelectState.Source.MAIN_MENU, LvlSelectState.source);
        Assert.Equal([menu, LvlSelectState.Instance], Stack.gameStateList);
    }

    [Fact]
    public void TheTrickShotButtonOnlyShowsTheComingSoonBadgeWhichFadesOutBy3Point5Seconds()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        var links = MainMenuState.Quicklinks!.SceneObject;
        var badge = links.FindChildByName(MainMenuState.COMING_SOON_IMG)!;
        Assert.False(Shown(badge));

        TapOn(w, Part(links, "QuickLinksPanel/TrickShotBtn"));
        Assert.True(menu.comingSoonVisible);
        // Sixty frames are about one second, which is the end of the badge's growth, so it is
        // fully shown here and its hold has just begun.
        w.Step(60);
        Assert.True(Shown(badge));
        // The menu is still alone on the stack: this button pushes no state, unlike the other two
        // mode buttons.
        Assert.Equal([menu], Stack.gameStateList);

        // About 2.5 of the 3.5 seconds remain, some 150 frames; the limit of 240 leaves room to
        // spare.
        w.RunUntil(() => !menu.comingSoonVisible, 240, "the badge has faded out");
        // The time moves on in whole frames, so it stops at the first frame at or past 3.5 and not
        // exactly on it. The upper bound allows for that overshoot.
        Assert.InRange(menu.comingSoonFadeTime, 3.5f, 3.6f);
        Assert.False(Shown(badge));
    }

    // The help under the mode cards, on the short screens where the panel closes its rows up, in the languages
    // whose help runs longest: its letters lie under the cards, over the page buttons and inside the panel.
    [Theory]
    [InlineData(1288, 608, SystemLanguage.French)]
    [InlineData(1288, 608, SystemLanguage.Italian)]
    [InlineData(1288, 608, SystemLanguage.Portuguese)]
    [InlineData(1288, 608, SystemLanguage.German)]
    [InlineData(1288, 608, SystemLanguage.Japanese)]
    [InlineData(1270, 618, SystemLanguage.French)]
    [InlineData(436, 320, SystemLanguage.French)]
    [InlineData(480, 320, SystemLanguage.Spanish)]
    public void TheQuickLinksHelpStandsBetweenTheCardsAndThePageButtons(int width, int height, SystemLanguage language)
    {
        // The screen size and language belong to the device, which is handed over when the world
        // is created, so the menu is laid out for them from its first frame.
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        ScenarioSteps.Boot(w);
        w.Step(30);
        var links = MainMenuState.Quicklinks!.SceneObject;
        Rect Drawn(string path) => DrawnBox.Of(Part(links, path).GetComponent<UIElement>()!.uiObject!);
        // The help is measured by its text object and the panel and buttons by their UI objects,
        // so the comparison is about where the letters fall and not about the box reserved for
        // them.
        Rect Glyphs(string path) => DrawnBox.Of(Part(links, path).GetComponent<UITextGO>()!.uitextI!);

        var (info, panel) = (Glyphs("QuickLinksPanel/" + MainMenuState.INFO_TXT), Drawn("QuickLinksPanel"));
        var cards = new[] { "BalconyShotBtn", "FreeStyleBtn", "TrickShotBtn" }.Select(b => Drawn("QuickLinksPanel/" + b)).ToList();
        var pages = new[] { "UserPageBtn", "AchievementsBtn", "CreditsBtn" }.Select(b => Drawn("QuickLinksPanel/" + b)).ToList();
        // Y grows downwards here, so yMax is a box's foot. Taking the largest foot of the three
        // cards, and below it the smallest top of the page buttons, holds the help to the tightest
        // gap even if the buttons are not level.
        Assert.True(info.yMin >= cards.Max(c => c.yMax), $"the help at {info} starts under the cards' foot at {cards.Max(c => c.yMax)}");
        Assert.True(info.yMax <= pages.Min(p => p.yMin), $"the help at {info} ends over the page buttons' top at {pages.Min(p => p.yMin)}");
        Assert.True(info.xMin >= panel.xMin && info.xMax <= panel.xMax, $"the help at {info} lies inside the panel at {panel}");
    }

    /// <summary>
    /// The alphas fit a fifth-power ease. Halfway through the first second it gives 1 - 0.5^5 =
    /// 0.96875. The way out runs from 2.5 to 3.5, so at 3 it is halfway and 0.5^5 = 0.03125 is
    /// left. Times past 3.5 stay at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.96875f)]
    [InlineData(1f, 1f)]
    [InlineData(2.4f, 1f)]
    [InlineData(3f, 0.03125f)]
    [InlineData(3.5f, 0f)]
    [InlineData(9f, 0f)]
    public void TheBadgeGrowsInHoldsAndShrinksOut(float t, float alpha)
    {
        var (a, s) = MainMenuState.BadgeCurve(t);
        Assert.Equal(alpha, a, 4);
        // Scale and alpha are the same number at the end of the growth and all through the way
        // out. During the growth they part: the scale follows the elastic ease, while the alpha
        // follows the smooth one. For 2.4, inside the hold, the alpha alone is compared.
        if (t >= 2.5f || t == 1f)
        {
            Assert.Equal(a, s);
        }
        else if (t < 1f)
        {
            Assert.Equal(Tweens.rpElasticEaseOut(t), s);
        }
    }

    /// <summary>
    /// A hidden badge starts from 0 whatever time was left over. While it grows, at 0.5, the time
    /// is kept. In the hold, 2 goes back to 1, where the hold begins. On the way out the time is
    /// mirrored, 3.5 - 3 = 0.5, so the badge grows again from a matching point and does not start
    /// over.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 0f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 2f, 1f)]
    [InlineData(true, 3f, 0.5f)]
    public void TappingTheBadgeAgainRestartsTheHoldOrMirrorsTheFadeOut(bool visible, float t, float after)
    {
        // The badge's visibility and time are set by hand below, so no boot and no default content
        // are needed.
        using var w = new GameWorld();
        var menu = MainMenuState.Instance;
        (menu.comingSoonVisible, menu.comingSoonFadeTime) = (visible, t);

        menu.showComingSoonBadge();

        Assert.True(menu.comingSoonVisible);
        Assert.Equal(after, menu.comingSoonFadeTime, 4);
    }

    [Theory]
    [InlineData(MainMenuState.FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD, PluginManager.eGameType.BALCONY_SHOT)]
    [InlineData(MainMenuState.FORCE_PAVEX_LEVEL_SELECT_ON_LOAD, PluginManager.eGameType.PAVEX)]
    public void AForcedLevelSelectIsPushedOnceAndLiftsTheCoverTheMenuKeptUp(int force, PluginManager.eGameType type)
    {
        using var w = GameWorld.WithDefaultContent();
        // The request must be in place before the scene loads, because the menu acts on it while
        // it is being added.
        MainMenuState.m_forceLevelSelectOnLoad = force;
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);

        // The static passes through three values: the requested mode, then
        // FORCING_LEVEL_SELECT_LOAD while the push is under way, then
        // NO_LEVEL_SELECT_FORCE_ON_LOAD. Waiting for the middle one catches the menu before the
        // level select is up.
        w.RunUntil(() => MainMenuState.m_forceLevelSelectOnLoad == MainMenuState.FORCING_LEVEL_SELECT_LOAD, 900, "the menu forces the level select");
        Assert.True(MusicPlayer.Instance.IsCurrent(MainMenuState.MENU_MUSIC));
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the menu's add ends");
        // The menu is active by now but still covered, so the player does not see it flash by
        // before the level select.
        Assert.True(LoadingView.Instance.showingView);

        w.RunUntil(() => Stack.isStateActive(LvlSelectState.Instance), 300, "the level select is up");
        Assert.Equal(MainMenuState.NO_LEVEL_SELECT_FORCE_ON_LOAD, MainMenuState.m_forceLevelSelectOnLoad);
        Assert.False(LoadingView.Instance.showingView);
        Assert.Equal(type, LvlSelectState.gameType);
        // The second that follows gives a repeated push time to show itself: it would log another
        // Screen View for the level select, and Assert.Single would fail.
        w.Step(60);
        Assert.Single(w.Analytics.Named("Screen View"), e => e.Properties["ScreenName"] == LvlSelectState.OBJECT_NAME);
    }

    [Fact]
    public void TheFirstAddOfAnInstallLogsInstallAndEmptiesTheBundleCacheOnce()
    {
        using var w = GameWorld.WithDefaultContent();
        var cache = w.World.GetService<BundleCache>()!;
        // Both files must exist before the boot, since the cache is emptied during the menu's
        // first add. This one lies in a bundle's folder and has to go; keep.txt, directly in the
        // data folder, has to survive.
        var old = Path.Combine(cache.FolderFor(6628), "old.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "x");
        var other = Path.Combine(cache.DataFolder, "keep.txt");
        File.WriteAllText(other, "x");

        ScenarioSteps.Boot(w);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(other));
        // These two preferences are what the first add leaves behind in storage.
        Assert.Equal("true", w.Prefs.GetString(MainMenuState.CACHE_CLEANED_KEY));
        Assert.Equal("T", w.Prefs.GetString(MainMenuState.APP_RETURN_KEY));
        var install = Assert.Single(w.Analytics.Named(MainMenuState.INSTALL_EVENT));
        // the one form of the times the game sends, with their time of day
        Assert.Equal("2024-05-17 09:30:15", install.Properties[MainMenuState.TIMESTAMP_PROPERTY]);
        // The install event and the first screen view must carry the very same text, which ties
        // both to one clock and one format.
        Assert.Equal(install.Properties[MainMenuState.TIMESTAMP_PROPERTY], w.Analytics.Named(GameStateManager.SCREEN_VIEW_EVENT).First().Properties[GameStateManager.TIMESTAMP_PROPERTY]);

        // A later add (after a game) logs nothing and leaves a newer cache alone.
        File.WriteAllText(old, "x");
        // The old bundle is back on disk, so a second clean-up would be noticed.
        MainMenuState.Instance.reload();
        // Both conditions are needed: the state has to be active again, and the static root has to
        // refer to a living object and not to one that the reload destroyed.
        w.RunUntil(() => MainMenuState.Instance.gameStateStatus == GameState.eGameStateStatus.STATE_ACTIVE && MainMenuState.m_MainMenuRoot.IsAlive(), 900, "the menu is added again");
        Assert.True(File.Exists(old));
        Assert.Single(w.Analytics.Named(MainMenuState.INSTALL_EVENT));
    }

    [Fact]
    public void TheSpecialEventEntryFollowsTheEventAndOpensItsTermsUntilTheyAreAccepted()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        var links = MainMenuState.Quicklinks!.SceneObject;
        var entry = links.FindChildByName(MainMenuState.PLAY_SPECIAL_EVENT)!;
        Assert.False(Shown(entry));
        // Hiding the entry is not enough, it must also refuse touches.
        Assert.False(entry.GetComponent<UITouchableGO>()!.Enabled);

        // Without an event the entry's handler answers with the badge.
        MainMenuState.LaunchSpecialEvent(null);
        Assert.True(menu.comingSoonVisible);
        Assert.Equal([menu], Stack.gameStateList);

        var now = GameWorld.LocalNow;
        // The event's dates lie on both sides of now, from a day ago to six days ahead, so it
        // counts as running. SetEvent reports whether it took the event, and Load follows before
        // the menu is expected to show it.
        Assert.True(SpecialEventManager.Instance.SetEvent(new SpecialEventData("CITY CUP", "Balcony Shot Brazil", now.AddDays(-1), now.AddDays(6), now.AddDays(-3))));
        SpecialEventManager.Instance.Load();
        w.Step(2);
        Assert.True(Shown(entry));
        Assert.Equal("CITY CUP", entry.GetComponent<UITouchTextGO>()!.text);
        Assert.True(entry.GetComponent<UITouchableGO>()!.Enabled);

        // The same handler that showed the badge above now pushes the terms, because an event is
        // set and nothing has accepted them yet.
        MainMenuState.LaunchSpecialEvent(null);
        w.RunUntil(() => Stack.isStateActive(SpecialEventTermsState.Instance), 120, "the terms are up");
        Assert.False(MainMenuState.NewsFeed!.isVisible);
    }

    [Fact]
    public void OnResumeTheMenuAndTheFacadeBothFlipTheMenuMusicSoItPlaysOn()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        var music = MusicPlayer.Instance;
        Assert.True(music.isPlaying());

        // The steps after each change let a frame run in the paused and in the resumed world
        // before the music is examined.
        w.World.SetApplicationPaused(true);
        w.Step(2);
        w.World.SetApplicationPaused(false);
        w.Step(2);
        Assert.True(music.isPlaying());
        // That something plays is not enough: the track must still be the menu's own.
        Assert.True(music.IsCurrent(MainMenuState.MENU_MUSIC));
    }

    [Fact]
    public void TheWidgetsTouchSoundsPlayThroughTheAudioManager()
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        // The sound must not be loaded before the tap, otherwise the last assert would prove
        // nothing about the tap.
        Assert.False(AudioManager.IsLoaded("ButtonOK"));

        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/TrickShotBtn"));

        Assert.True(AudioManager.IsLoaded("ButtonOK"));
    }

    [Fact]
    public void WithASpecialEventGamePendingTheMenuLeavesTheCoverUp()
    {
        using var w = GameWorld.WithDefaultContent();
        // The flag has to be set before the boot, because the menu decides whether to lift the
        // cover while it comes up.
        KSGame.specialEventMode = true;
        ScenarioSteps.Boot(w);
        Assert.True(LoadingView.Instance.showingView);
    }

    [Fact]
    public void ASubScreenThatNeverArrivesIsNamedOnceWhileTheMenuWaitsCovered()
    {
        using var w = new GameWorld(content: c =>
        {
            // The default content goes in first, so that the registration below can replace its
            // Achievements scene.
            global::Content.DefaultContent.Install(c);

            // A scene whose root is named otherwise gives the menu no callback.
            c.Scenes.Register("Achievements", s => s.Root.Name = "Elsewhere", replace: true);
        }, streamingAssetsFolder: global::Content.DefaultContent.StreamingAssetsFolder);
        // The world is not booted to the menu here, since the menu can never become ready.
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);

        // The limit is 45 seconds at 60 frames each, as the menu waits a good while before it
        // complains.
        w.RunUntil(() => w.Log.Entries.Any(e => e.Level == LogLevel.Error), 60 * 45, "the menu names what it waits for");
        var error = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Achievements (not loaded)", error.Message, StringComparison.Ordinal);
        // Two more seconds of waiting must not repeat the error; the menu stays covered and
        // inactive.
        w.Step(120);
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(LoadingView.Instance.showingView);
        Assert.False(MainMenuState.Instance.isActive);
    }

    [Theory]
    [InlineData("PauseMenuRoot/MenuBtn")]
    [InlineData(UILvlCompleteScreen.EXIT_BTN)]
    [InlineData(UILvlCompleteScreen.LEVEL_SELECT_BTN)]
    public void BackFromAGameTheMenuComesUpWithoutWaitingOutTheStartUpLogosAgain(string button)
    {
        using var w = GameWorld.WithDefaultContent();
        var game = StartLevel(w, "Brazil");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        SceneObject screen;
        // The pause menu's button is given as a path and the other two by constants of the level
        // complete screen, so the start of the name tells which way out of the game to take.
        if (button.StartsWith("Pause", StringComparison.Ordinal))
        {
            // Escape opens the pause menu only from the mode's own state, so that state must be on
            // top before the key is tapped.
            w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance), 300, "the mode is on top");
            w.Step(30);
            w.Harness.TapKey(KeyCode.Escape);
            w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
            screen = PauseState.ScreenObj!;
        }
        else
        {
            // a short game, then the talking head's news (if any) to the level complete
            game.m_CurrentGameLength = game.stateTime + 2f;
            w.RunUntil(() => Stack.isStateActive(TalkingHeadState.Instance) || Stack.isStateActive(LvlCompleteState.Instance), 60 * 20, "the game ends");
            // Any number of talking heads may come first. Each round waits 80 frames and dismisses
            // one if it is up; twenty rounds bound the loop, and the assert after it reports a
            // level complete that never came.
            for (var step = 0; step < 20 && !Stack.isStateActive(LvlCompleteState.Instance); step++)
            {
                w.Step(80);
                if (Stack.isStateActive(TalkingHeadState.Instance))
                {
                    TapOn(w, Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
                }
            }

            Assert.True(Stack.isStateActive(LvlCompleteState.Instance), "the level complete is up");
            screen = LvlCompleteState.ScreenObj!;
        }

        w.Step(60);
        TapOn(w, Part(screen, button));
        var levels = button == UILvlCompleteScreen.LEVEL_SELECT_BTN;
        GameState next = levels ? LvlSelectState.Instance : MainMenuState.Instance;
        var view = LoadingView.Instance;
        // An active state can still lie under the cover, so the wait also asks for a finished
        // fade, a lowered view and enabled touches. The number of frames it took is kept for the
        // check below.
        var frames = w.RunUntil(() => Stack.isStateActive(next) && view.alphaFadeValue == 0f && !view.showingView && InputManager.isTouchEnabled, 60 * 12, "the screen after the game is up");

        // The logos' time is the start-up's: the way back is the cover's fades and the menu's loads.
        Assert.True(frames < MainMenuState.LOGO_SECONDS * 60, $"the way back took {frames} frames");
        Assert.True(MusicPlayer.Instance.IsCurrent(MainMenuState.MENU_MUSIC));

        // What came up is drawn, uncovered, and answers a finger and the back key.
        var part = levels ? Part(Tile(0), UILvlSelectItem.LVL_BTN) : Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/BalconyShotBtn");
        var shot = new Platform.Rendering.SoftwareRenderer().Render(w.World);
        // The part is looked up in the rendered picture by identity, and Single also demands that
        // it is listed exactly once.
        Assert.True(ScreenLayout.Drawing(w.World, shot).Single(p => p.Client == part).Drawn, $"'{part.Name}' is drawn");
        // Both branches use the back key and the Balcony Shot button, in the order that the
        // current screen allows: from the level select back comes first, from the menu the button
        // does.
        if (levels)
        {
            w.Harness.TapKey(KeyCode.Escape);
            w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 120, "back to the main menu");
            w.Step(30);
            OpenLevelSelect(w, "BalconyShotBtn");
        }
        else
        {
            w.Step(30);
            OpenLevelSelect(w, "BalconyShotBtn");
            w.Harness.TapKey(KeyCode.Escape);
            w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 120, "back to the main menu");
        }

        Assert.Equal(PluginManager.eGameType.BALCONY_SHOT, LvlSelectState.gameType);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
