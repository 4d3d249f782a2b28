/*
 * Tests the mode's named controls and above all its achievement pop-ups, which queue up, run on
 * real time and take turns on two kept pairs of text and image. The constructor installs the
 * atlas, attaches the mode, gives it the pop-up text and steps once. Watch then steps frame by
 * frame and boils the screen down to a list of changes, which the pop-up tests compare with the
 * expected turns. Other tests cover removal of nested controls, lookups by name and kind, and the
 * covering of the mode by another state. KSGameAwardTextTests repeats the set-up in a world with
 * the real string table to check the wording.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.framework.modes;

public sealed class KSGameUITests : IDisposable
{
    /// <summary>
    /// Seconds per step; a pop-up of about 2.3 seconds spans some 23 of them.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly GameWorld _w;
    private readonly UIMosaic _mosaic;
    private readonly Mode _mode;

    /// <summary>
    /// xUnit builds the class anew for each test through this constructor, so pop-up counters and
    /// kept pairs start fresh.
    /// </summary>
    public KSGameUITests()
        : this(new GameWorld())
    {
    }

    private KSGameUITests(GameWorld world)
    {
        _w = world;
        _w.Harness.FrameDelta = Frame;
        _mosaic = PopupKit.Install(_w.World);
        _mode = _w.Spawn("ModeRoot").AddComponent<Mode>();
        // Pop-ups write with this text, so it is added before a test can ask for one.
        PopupKit.AddPopupText(_mode, _mosaic);
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private sealed class Mode : KSGame
    {
        public override string GetGameName() => "Mode";

        public override string GetLevelName() => "Arena";
    }

    private float Now => _w.World.Time.RealTimeSinceStartup;

    /// <summary>The text of the pop-up on screen each frame it changes, with the real time it appeared or went.</summary>
    private List<(string What, float At)> Watch(float seconds)
    {
        // Holds changes only. Nothing counts as shown at first, so empty frames before the first
        // pop-up add no entry.
        var seen = new List<(string, float)>();
        UIObject? shown = null;
        string? shownText = null;
        // Rounded up so the whole time is covered: 0.25 seconds would give three frames.
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            _w.Step();
            var now = _mode.AsTextInstanceOrNull(KSGame.ACH_POPUP_TXT);
            // Object and text are both compared, because a kept object can come back with new
            // words and a different object can carry the same words.
            if (!ReferenceEquals(now, shown) || !string.Equals(now?.text, shownText, StringComparison.Ordinal))
            {
                // A dash stands for no pop-up on screen.
                seen.Add((now?.text ?? "-", Now));
                shown = now;
                shownText = now?.text;
            }
        }

        return seen;
    }

    [Fact]
    public void TwoPopupsAskedForInOneFrameShowOneAfterTheOtherInRealTime()
    {
        // Both requests are numbered at once, but the second has to wait until the first has had
        // its turn.
        _mode.ShowAchievementPopup("first");
        _mode.ShowAchievementPopup("second");
        var start = Now;

        // Game time stands still; the pop-ups run on real time.
        _w.World.Time.TimeScale = 0f;
        var seen = Watch(6f);

        // The second is made anew in the frame the first is removed.
        Assert.Equal(["first", "second", "-"], seen.Select(s => s.What));
        // The first shows on the next frame: 0.1 seconds, with half a frame of slack.
        Assert.InRange(seen[0].At - start, 0f, 0.15f);
        // This gap is the full length of one pop-up, 22 to 24 frames, as the second takes over
        // without a pause.
        Assert.InRange(seen[1].At - seen[0].At, 2.2f, 2.4f);
        // nextAchID counts the requests accepted and curVisAchID the pop-ups that are over; when
        // the two are equal, nothing is waiting or on screen.
        Assert.Equal((2, 2), (_mode.nextAchID, _mode.curVisAchID));
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_IMG));
    }

    [Fact]
    public void APopupGrowsShrinksAndSitsAboveTheCentreOnItsBackingImage()
    {
        _mode.ShowAchievementPopup("HELLO");
        _w.Step();
        var txt = _mode.AsTextInstance(KSGame.ACH_POPUP_TXT)!;
        var img = _mode.AsTexture(KSGame.ACH_POPUP_IMG)!;
        // One frame in, the pop-up is still growing, so its scale lies strictly between 0 and 1.
        Assert.True(txt.localScale.x is > 0f and < 1f);
        // Dividing by the scale takes the growth out again and leaves the image's full width, 2.3
        // times that of the text.
        Assert.Equal(txt.width * 2.3f, img.width / img.scale.x, 2);
        Assert.Equal(KSGame.POPUP_COLOR, img.color);

        // About 0.9 seconds in, the text has its full size; the further second brings it to about
        // 1.9, when it is already shrinking.
        _w.Harness.StepSeconds(0.8f);
        Assert.Equal(1f, txt.localScale.x);
        _w.Harness.StepSeconds(1.0f);
        Assert.True(txt.localScale.x < 1f);
    }

    // The pop-ups take turns on two kept pairs: the third shows its own text on the first's pair, sized to it and shown again.
    [Fact]
    public void AKeptPopupShowsTheNewTextSizedToItAndOnlyWhileItsTurnLasts()
    {
        _mode.ShowAchievementPopup("A");
        _w.Step();
        var firstText = _mode.AsTextInstance(KSGame.ACH_POPUP_TXT)!;
        var firstImage = _mode.AsTexture(KSGame.ACH_POPUP_IMG)!;
        // The width for a one-letter text, kept so that the third pop-up can be shown to have
        // resized the same image.
        var firstWidth = firstImage.width / firstImage.scale.x;
        // Three seconds outlast one pop-up, hence the closing dash. The pair is hidden afterwards,
        // not destroyed, so it can be used again.
        Assert.Equal(["A", "-"], Watch(3f).Select(s => s.What));
        Assert.True(firstText.hidden && firstImage.hidden);

        // This turn goes to the second pair, which brings the third pop-up back round to the
        // first.
        _mode.ShowAchievementPopup("SECOND");
        Assert.Equal(["SECOND", "-"], Watch(3f).Select(s => s.What));
        // Between turns the mode no longer lists the pair under its names, although the objects
        // still exist.
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_TXT) || _mode.HasUIControl(KSGame.ACH_POPUP_IMG));

        _mode.ShowAchievementPopup("A MUCH LONGER THIRD");
        // One second falls after the growth and before the shrinking, so the scale can be compared
        // with exactly 1.
        _w.Harness.StepSeconds(1f);
        var text = _mode.AsTextInstance(KSGame.ACH_POPUP_TXT)!;
        var image = _mode.AsTexture(KSGame.ACH_POPUP_IMG)!;
        Assert.Same(firstText, text);
        Assert.Same(firstImage, image);
        Assert.Equal(("A MUCH LONGER THIRD", false, false, 1f), (text.text, text.hidden, image.hidden, text.localScale.x));
        Assert.Equal(text.width * 2.3f, image.width / image.scale.x, 2);
        Assert.True(image.width / image.scale.x > firstWidth);
        // Three were asked for and two are over, so the third is the one on screen.
        Assert.Equal((3, 2), (_mode.nextAchID, _mode.curVisAchID));
    }

    [Fact]
    public void PreparedPopupsAreHiddenAndShowingThemMakesNoObject()
    {
        _mode.PrepareAchievementPopups();
        // Passing true takes in inactive objects too, so an element made later would raise the
        // count even while it is inactive.
        var made = _w.World.FindObjectsOfType<UIElement>(true).Length;
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_TXT));
        // Only texts are held to being hidden here; other elements pass the check.
        Assert.All(_w.World.FindObjectsOfType<UIElement>(true), e => Assert.True(e.uiObject is not UITextInstance text || text.hidden));

        _mode.ShowAchievementPopup("FIRST");
        _mode.ShowAchievementPopup("SECOND");
        // One request more than there are pairs, so one of the pairs has to serve twice.
        _mode.ShowAchievementPopup("THIRD");
        // Three turns of about 2.3 seconds take roughly 6.9, so eight seconds also show the end.
        Assert.Equal(["FIRST", "SECOND", "THIRD", "-"], Watch(8f).Select(s => s.What));
        Assert.Equal(made, _w.World.FindObjectsOfType<UIElement>(true).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a mode that stays up under the cover drops its pop-ups all the same
    public void ASuspensionDuringAPopupRemovesItAndDoesNotBlockTheNextOne(bool staysUp)
    {
        var state = _w.Spawn("ModeState").AddComponent<LinkOnlyModeState>();
        state.StaysUp = staysUp;
        // Links the state to the mode's object, so that covering the state reaches the mode.
        state.m_GameInstance = _mode.SceneObject;
        var cover = _w.Spawn("Pause").AddComponent<CoverState>();
        var stack = GameStateManager.Instance;
        stack.pushState([state]);
        _w.RunUntil(() => stack.isStateActive(state), 10, "the mode state is up");

        _mode.ShowAchievementPopup("first");
        _mode.ShowAchievementPopup("queued");
        // Three frames bring the first pop-up on screen while the second still waits, so the cover
        // meets one of each.
        _w.Step(3);
        // Kept because the lookup by name will not find it once the cover is up.
        var sprite = _mode.AsTexture(KSGame.ACH_POPUP_IMG)!;

        stack.pushState([cover]);
        _w.RunUntil(() => stack.isStateActive(cover), 10, "the pause covers the mode");
        Assert.Equal(staysUp, _mode.SceneObject.ActiveInHierarchy);
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_TXT));
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_IMG));
        // A cover destroys the visible pair, whereas a pop-up that runs its full time only hides
        // it.
        Assert.False(sprite.client.IsAlive());

        // Awarded while the mode is covered: dropped, without a number.
        _mode.ShowAchievementPopup("hidden");
        // The number stays at 2, the count of the requests made before the cover.
        Assert.Equal(2, _mode.nextAchID);
        _w.Step(3);
        Assert.False(_mode.HasUIControl(KSGame.ACH_POPUP_TXT));

        stack.popState(1);
        _w.RunUntil(() => stack.isStateActive(state), 10, "the mode is back");
        _mode.ShowAchievementPopup("after");
        var seen = Watch(3f);
        // Neither the queued pop-up nor the dropped one comes back, and the new one does not wait
        // for them.
        Assert.Equal(["after", "-"], seen.Select(s => s.What));
    }

    [Fact]
    public void APairACoverDestroyedLeavesItsTurnsToTheKeptOneSoNoLaterPopupMakesOne()
    {
        var state = _w.Spawn("ModeState").AddComponent<LinkOnlyModeState>();
        state.m_GameInstance = _mode.SceneObject;
        var cover = _w.Spawn("Pause").AddComponent<CoverState>();
        var stack = GameStateManager.Instance;
        stack.pushState([state]);
        _w.RunUntil(() => stack.isStateActive(state), 10, "the mode state is up");
        // Makes both pairs in advance, so the cover can destroy the one in use and leave the
        // other.
        _mode.PrepareAchievementPopups();
        _mode.ShowAchievementPopup("first");
        _w.Step(3);
        stack.pushState([cover]);
        _w.RunUntil(() => stack.isStateActive(cover), 10, "the pause covers the mode");
        stack.popState(1);
        _w.RunUntil(() => stack.isStateActive(state), 10, "the mode is back");

        // Counted after the cover took its pair. The three pop-ups that follow must share the
        // remaining one, or this number would rise.
        var made = _w.World.FindObjectsOfType<UIElement>(true).Length;
        _mode.ShowAchievementPopup("second");
        _mode.ShowAchievementPopup("third");
        _mode.ShowAchievementPopup("fourth");
        Assert.Equal(["second", "third", "fourth", "-"], Watch(8f).Select(s => s.What));
        Assert.Equal(made, _w.World.FindObjectsOfType<UIElement>(true).Length);
    }

    [Fact]
    public void RemovingAControlTakesItsWholeSubtreeParentFirst()
    {
        var parent = _mode.AddUITexture("panel", "longSplat.png", 0, 0);
        var child = _mode.AddUITexture("icon", "longSplat.png", 4, 4);
        // Builds a chain of panel, icon and label, with "other" left outside it, to show how far a
        // removal reaches.
        child.parentUIObject = parent;
        var grandchild = _mode.AddUITextInstance("label", KSGame.POPUP_TEXT_NAME, "HI", 0f, 0f);
        grandchild.parentUIObject = child;
        var other = _mode.AddUITexture("other", "longSplat.png", 0, 0);
        // A name listed without a control: removing it must not fail and must still drop the
        // entry.
        _mode.controls["empty"] = null;

        // An unknown name is ignored, unlike in the lookups, which throw.
        _mode.RemoveUIControl("absent");
        _mode.RemoveUIControl("empty");
        _mode.RemoveUIControl("panel");
        _w.Step();

        Assert.Equal(["other"], _mode.controls.Keys);
        Assert.False(parent.client.IsAlive() || child.client.IsAlive());
        Assert.True(other.client.IsAlive());
    }

    [Fact]
    public void LookupsNeedTheNameAndGiveNullForAnotherKind()
    {
        _mode.AddUITexture("panel", "longSplat.png", 0, 0);
        _mode.AddUITextInstance("label", KSGame.POPUP_TEXT_NAME, "HI", 10f, 20f);

        Assert.NotNull(_mode.AsUITexture("panel"));
        // As with buttons, a known name of another kind gives null. An unknown name throws, except
        // in the two OrNull lookups.
        Assert.Null(_mode.AsTextInstance("panel"));
        Assert.Null(_mode.AsTexture("label"));
        Assert.True(_mode.AsTextInstance("label")!.buttonHack);
        Assert.Null(_mode.AsTextureOrNull("nothing"));
        Assert.Null(_mode.AsTextInstanceOrNull("nothing"));
        var e = Assert.Throws<KeyNotFoundException>(() => _mode.AsTexture("nothing"));
        Assert.Contains("'nothing'", e.Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => _mode.AsText("nothing"));
        // A frame that is on no atlas fails at once, and the message names the frame.
        var noFrame = Assert.Throws<InvalidOperationException>(() => _mode.AddUITexture("x", "missing.png", 0, 0));
        Assert.Contains("'missing.png'", noFrame.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DisablingHidesSpritesAndTextsAndDestructionReleasesTheControls()
    {
        var panel = _mode.AddUITexture("panel", "longSplat.png", 0, 0);
        var label = _mode.AddUITextInstance("label", KSGame.POPUP_TEXT_NAME, "HI", 0f, 0f);
        // The argument means disable: true hides sprites and texts alike, and false shows them
        // again.
        _mode.DisableAllUIControls(true);
        Assert.True(panel.hidden && label.hidden);
        _mode.DisableAllUIControls(false);
        Assert.False(panel.hidden || label.hidden);

        EngineObject.Destroy(_mode.SceneObject);
        _w.Step(2);
        Assert.False(panel.client.IsAlive());
    }

    [Fact]
    public void JoinAndKillControlChainCallbacks()
    {
        var calls = new List<string>();
        // join only returns an action that runs its two parts in order; the trailing parentheses
        // run it. KillControl is called in the same way below.
        KSGame.join(() => calls.Add("a"), () => calls.Add("b"))();
        _mode.AddUITexture("panel", "longSplat.png", 0, 0);
        _mode.KillControl("panel")();

        Assert.Equal(["a", "b"], calls);
        Assert.False(_mode.HasUIControl("panel"));
    }

    /// <summary>
    /// An empty state whose only use is to lie on top of the mode's state.
    /// </summary>
    private sealed class CoverState : GameState
    {
        public override object? OnAdd() => null;

        public override object? OnRemove() => null;

        public override object? OnResume() => null;

        public override object? OnSuspend() => null;
    }
}

/// <summary>The pop-up texts come from the shipped string table.</summary>
public sealed class KSGameAwardTextTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private sealed class Mode : KSGame
    {
        public override string GetGameName() => "Mode";

        public override string GetLevelName() => "Arena";
    }

    [Fact]
    public void AnAchievementAndARankShowTheirTitlesInTheirPatterns()
    {
        Platform.Content.Scenes.LoadSceneAdditive(global::Content.BootScenes.MainLoader);
        var mosaic = PopupKit.Install(_w.World);
        var mode = _w.Spawn("ModeRoot").AddComponent<Mode>();
        PopupKit.AddPopupText(mode, mosaic);
        _w.Step();

        // The award goes to the score manager, not to the mode, so the pop-up also shows that the
        // mode hears of it as a watcher.
        mode.scoreManager.AwardAchievement(PluginManager.eAchievement.PAVEX_1, silent: false);
        _w.Step();
        Assert.Equal(Pattern("EarnedX", "PAVEX_1_Title"), mode.AsTextInstance(KSGame.ACH_POPUP_TXT)!.text);

        // The achievement is still on screen, so the rank has to wait for its turn.
        mode.NewRank(25, "RANK_STRETCHING");
        // Together with the step above this makes 2.5 seconds at the frame length in use only if
        // frames are as long as 0.1, so what counts is that it outlasts one pop-up of about 2.3.
        _w.Harness.StepSeconds(2.4f);
        Assert.Equal(Pattern("RankUpX", "RANK_STRETCHING"), mode.AsTextInstance(KSGame.ACH_POPUP_TXT)!.text);
    }

    private static string Pattern(string pattern, string value)
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, StringManager.Get(pattern), StringManager.Get(value));
        // Guards the test itself: a missing key comes back between asterisks, and would do so on
        // both sides of the comparison.
        Assert.DoesNotContain("*", text, StringComparison.Ordinal);
        Assert.DoesNotContain("{0}", text, StringComparison.Ordinal);
        return text;
    }
}
