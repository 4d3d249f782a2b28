/*
 * Checks the game-state stack frame by frame. Pushes and pops are only queued when asked for, and
 * the frames that follow suspend, remove, add, resume and activate the states one step at a time.
 * The states are probes that write each hook with its frame into the shared trace and can hold a
 * hook open with a wait. Build brings a stack to rest and clears the trace and analytics, so a
 * test sees only its own steps, and StatusText.Record then gives one row of statuses per frame.
 * Frame numbers run on from Build, so expected rows rarely begin at 1 once it has been used.
 */
namespace Game.Tests.framework.states;

public sealed class GameStateManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The getter makes the manager when there is none, so merely reading this property can change
    /// what a test sees.
    /// </summary>
    private GameStateManager Stack => GameStateManager.Instance;

    private StateProbe Make(string name, string waits = "")
    {
        var probe = StateProbe.Make(_w, name, _trace);
        // "add=frames:2" becomes hook "add" with wait "frames:2"; an empty text yields no pairs
        // and leaves the probe without waits.
        foreach (var pair in waits.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (hook, wait) = (pair.Split('=')[0], pair.Split('=')[1]);
            probe.Waits[hook] = wait;
        }

        return probe;
    }

    /// <summary>Pushes the states one by one, each until it is active, then runs the plain pass that follows.</summary>
    private void Build(params StateProbe[] states)
    {
        // Without waits on the way in, the first state is active in frame 3 and each further one
        // four frames later. With the closing step, recording starts in frame 5, 9 or 13 after
        // one, two or three states.
        foreach (var s in states)
        {
            Stack.pushState([s]);
            _w.RunUntil(() => s.gameStateStatus == GameState.eGameStateStatus.STATE_ACTIVE, 50, $"{s.Name} is active");
        }

        _w.Step(); // the pass after an activation is a plain one-frame wait
        _trace.Clear();
        _w.Analytics.Clear();
    }

    /// <summary>
    /// Puts the frame before the name, so a test can check when a state was reported as well as
    /// which one.
    /// </summary>
    private List<string> ScreenViews() =>
        _w.Analytics.Named("Screen View").Select(e => $"{e.Frame}:{e.Properties["ScreenName"]}").ToList();

    /// <summary>
    /// Each step takes at least one frame even with no wait. "frames:2" keeps the status for two
    /// rows, and "seconds:0.04" keeps it for three.
    /// </summary>
    [Theory]
    [InlineData("", "1: A=ADDING|2: A=RESUMING|3: A=ACTIVE|4: A=ACTIVE", 3)]
    [InlineData("add=frames:2", "1: A=ADDING|2: A=ADDING|3: A=RESUMING|4: A=ACTIVE", 4)]
    [InlineData("resume=frames:3", "1: A=ADDING|2: A=RESUMING|3: A=RESUMING|4: A=RESUMING|5: A=ACTIVE", 5)]
    [InlineData("add=seconds:0.04", "1: A=ADDING|2: A=ADDING|3: A=ADDING|4: A=RESUMING|5: A=ACTIVE", 5)]
    public void APushOntoAnEmptyStackAddsResumesAndActivates(string waits, string expected, int activeFrame)
    {
        var a = Make("A", waits);
        Stack.pushState([a]);

        var rows = StatusText.Record(_w, expected.Split('|').Length, a);

        Assert.Equal(expected.Split('|'), rows);
        Assert.Equal([$"{activeFrame}:A"], ScreenViews());
        Assert.True(a.Enabled);
        Assert.True(a.isActive);
        // A hook is traced once, in the frame it begins, however long it waits. Resume therefore
        // begins in frame 2, unless a longer add pushes it back to the frame before activation.
        Assert.Equal(["1:A.add", $"{(waits.StartsWith("add", StringComparison.Ordinal) ? activeFrame - 1 : 2)}:A.resume"], _trace);
    }

    [Theory]
    [InlineData("", "5: A=SUSPENDING B=IDLE|6: A=INACTIVE B=ADDING|7: A=INACTIVE B=RESUMING|8: A=INACTIVE B=ACTIVE", 8)]
    [InlineData("suspend=frames:2", "5: A=SUSPENDING B=IDLE|6: A=SUSPENDING B=IDLE|7: A=INACTIVE B=ADDING|8: A=INACTIVE B=RESUMING|9: A=INACTIVE B=ACTIVE", 9)]
    public void APushOverAnActiveStateSuspendsItFirstAndTheNewStateIsActiveInTheThirdFrameAfterThePassBegan(string waitsOfA, string expected, int activeFrame)
    {
        var a = Make("A", waitsOfA);
        var b = Make("B");
        Build(a);
        Stack.pushState([b]);

        var rows = StatusText.Record(_w, expected.Split('|').Length, a, b);

        // B stays idle until A has finished suspending, so one extra frame in A's suspend moves
        // every later step of B back by one.
        Assert.Equal(expected.Split('|'), rows);
        Assert.False(a.Enabled);
        Assert.False(a.isActive);
        Assert.True(b.Enabled);
        Assert.Equal([$"{activeFrame}:B"], ScreenViews());
        Assert.Equal(["A.suspend", "B.add", "B.resume"], _trace.Select(t => t.Split(':')[1]));
    }

    [Fact]
    public void APopSuspendsAndRemovesTheTopThenResumesTheOneUncovered()
    {
        var a = Make("A");
        // The wait holds B in REMOVING for frames 10 to 12, and A may not resume before that is
        // over.
        var b = Make("B", "remove=seconds:0.04");
        Build(a, b);
        Stack.popState(1);

        var rows = StatusText.Record(_w, 6, a, b);

        Assert.Equal(
            [
                "9: A=INACTIVE B=SUSPENDING",
                "10: A=INACTIVE B=REMOVING",
                "11: A=INACTIVE B=REMOVING",
                "12: A=INACTIVE B=REMOVING",
                "13: A=RESUMING B=IDLE",
                "14: A=ACTIVE B=IDLE",
            ],
            rows);
        Assert.Equal(["9:B.suspend", "10:B.remove", "13:A.resume"], _trace);
        Assert.Equal(["14:A"], ScreenViews());
        Assert.Equal([a], Stack.gameStateList);
        Assert.False(b.Enabled);
        Assert.True(a.Enabled);
    }

    [Fact]
    public void PopsBelowTheTopAreOnlyRemovedTopFirst()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b, c);
        // B is already inactive, so only C is suspended; B goes straight to removal and its trace
        // has no suspend.
        Stack.popState(2);

        var rows = StatusText.Record(_w, 5, a, b, c);

        Assert.Equal(
            [
                "13: A=INACTIVE B=INACTIVE C=SUSPENDING",
                "14: A=INACTIVE B=INACTIVE C=REMOVING",
                "15: A=INACTIVE B=REMOVING C=IDLE",
                "16: A=RESUMING B=IDLE C=IDLE",
                "17: A=ACTIVE B=IDLE C=IDLE",
            ],
            rows);
        Assert.Equal(["13:C.suspend", "14:C.remove", "15:B.remove", "16:A.resume"], _trace);
    }

    [Fact]
    public void PopsAndAPushInOneFrameLeaveTheUncoveredStateSuspendedAndPushWithoutSuspendingIt()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b);
        Stack.popState(1);
        // The pops run first although both were asked for in one frame. Because a push is waiting,
        // A is not resumed when B leaves, so it needs no suspending before C is added in frame 12,
        // and no screen view is logged for it.
        Stack.pushState([c]);

        var rows = StatusText.Record(_w, 6, a, b, c);

        Assert.Equal(
            [
                "9: A=INACTIVE B=SUSPENDING C=IDLE",
                "10: A=INACTIVE B=REMOVING C=IDLE",
                "11: A=INACTIVE B=IDLE C=IDLE",
                "12: A=INACTIVE B=IDLE C=ADDING",
                "13: A=INACTIVE B=IDLE C=RESUMING",
                "14: A=INACTIVE B=IDLE C=ACTIVE",
            ],
            rows);
        Assert.Equal(["9:B.suspend", "10:B.remove", "12:C.add", "13:C.resume"], _trace);
        Assert.Equal(["14:C"], ScreenViews());
        Assert.False(a.Enabled);
        Assert.Equal([a, c], Stack.gameStateList);
    }

    [Fact]
    public void AnArrayPushBecomesOneStatePerPassEachSuspendingTheOneBefore()
    {
        var a = Make("A");
        var b = Make("B");
        // The first element goes in first and ends up lowest. A becomes fully active in frame 3
        // before B's pass suspends it, which is why both states log a screen view.
        Stack.pushState([a, b]);

        var rows = StatusText.Record(_w, 7, a, b);

        Assert.Equal(
            [
                "1: A=ADDING B=IDLE",
                "2: A=RESUMING B=IDLE",
                "3: A=ACTIVE B=IDLE",
                "4: A=SUSPENDING B=IDLE",
                "5: A=INACTIVE B=ADDING",
                "6: A=INACTIVE B=RESUMING",
                "7: A=INACTIVE B=ACTIVE",
            ],
            rows);
        Assert.Equal(["3:A", "7:B"], ScreenViews());
    }

    [Fact]
    public void APopAskedForFromAHookDuringThePopBatchExtendsIt()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b, c);
        c.WhenHooked = hook =>
        {
            if (hook == "suspend")
            {
                // This runs in frame 13, while the first pop is still being worked on. The extra
                // pop joins the same batch, so B is removed in frame 15 without being resumed in
                // between.
                Stack.popState(1);
            }
        };
        Stack.popState(1);

        _w.Step(6);

        Assert.Equal(["13:C.suspend", "14:C.remove", "15:B.remove", "16:A.resume"], _trace);
        Assert.Equal([a], Stack.gameStateList);
        Assert.Equal(0, Stack.popCount);
    }

    [Fact]
    public void PoppingEveryStateResumesNothingAndLogsNoEvent()
    {
        var a = Make("A");
        var b = Make("B");
        Build(a, b);
        Stack.popState(2);

        _w.Step(6);

        Assert.Empty(Stack.gameStateList);
        Assert.Empty(ScreenViews());
        // A was inactive under B, so it is removed without a suspend. With nothing left on the
        // stack there is no resume and no screen view.
        Assert.Equal(["9:B.suspend", "10:B.remove", "11:A.remove"], _trace);
        Assert.All([a, b], s => Assert.Equal(GameState.eGameStateStatus.STATE_IDLE, s.gameStateStatus));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void APopForMoreStatesThanRemainIsDroppedWholeNotClamped(int pops, int expectedCount)
    {
        Build(Make("A"), Make("B"));
        // No frame runs after this, so popCount shows the request as accepted. On a stack of two,
        // a pop of 3 leaves it at 0 instead of being cut down to 2, and a negative number is
        // ignored.
        Stack.popState(pops);
        Assert.Equal(expectedCount, Stack.popCount);
    }

    [Fact]
    public void APopAfterPendingPopsCountsOnlyWhatRemains()
    {
        Build(Make("A"), Make("B"));
        Stack.popState(1);
        // One pop is already pending and leaves one state, so asking for two more is refused
        // whole. The later request for one still fits and brings the count to 2.
        Stack.popState(2);
        Assert.Equal(1, Stack.popCount);
        Stack.popState(1);
        Assert.Equal(2, Stack.popCount);
    }

    [Fact]
    public void PushingTwiceInOneFrameQueuesOnceAndPushingTheTopDoesNothing()
    {
        var a = Make("A");
        var b = Make("B");
        Build(a);

        Stack.pushState([a]);
        Stack.pushState([b]);
        // B is already queued and is also repeated within the array; neither adds a second entry.
        Stack.pushState([b, b]);

        Assert.Equal([b], Stack.gameStatePushList);
    }

    [Fact]
    public void AStateAboutToBePoppedMayBeQueuedOnlyWhileTheQueuedPushesDoNotLowerItsChance()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b);
        // The notes below compare B's index with stack count plus queued pushes minus pending
        // pops. One pending pop makes that 2 + 0 - 1 = 1, so B at index 1 may be queued again;
        // once C is queued it is 2 and B is refused.
        Stack.popState(1);

        Stack.pushState([b]); // index 1 >= 2 + 0 - 1
        Assert.Equal([b], Stack.gameStatePushList);

        // Emptying the queue by hand leaves the pop pending, so the second half differs only in
        // having C queued first.
        Stack.gameStatePushList.Clear();
        Stack.pushState([c]);
        Stack.pushState([b]); // index 1 < 2 + 1 - 1
        Assert.Equal([c], Stack.gameStatePushList);
    }

    [Fact]
    public void PopTillStateLeavesThatStateOnTopAndANullChangesNothing()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b, c);

        Stack.popState(1);
        Stack.popTillState(null);
        Assert.Equal(1, Stack.popCount);
        // Two pops in all are needed to uncover A. The one already pending is counted in, so the
        // total becomes 2 and not 3.
        Stack.popTillState(a);
        Assert.Equal(2, Stack.popCount);

        _w.Step(6);
        Assert.Equal([a], Stack.gameStateList);
        Assert.True(a.IsThisStateActive());
    }

    [Fact]
    public void GetStateCountsFromTheTopThePendingPopsWillLeave()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        Build(a, b, c);

        Assert.Same(c, Stack.getState(0));
        Stack.popState(1);
        // The pending pop already hides C from getState, although C is still on the stack and the
        // total below still counts it. Two states remain, so index 2 is past the bottom and gives
        // null.
        Assert.Same(b, Stack.getState(0));
        Assert.Same(a, Stack.getState(1));
        Assert.Null(Stack.getState(2));
        Assert.Equal(3, Stack.getCurrentStateTotal());
    }

    [Fact]
    public void HideOnAStateBelowTheTopStillPopsTheTop()
    {
        var a = Make("A");
        var b = Make("B");
        Build(a, b);

        // A sits inactive at the bottom, yet hiding it takes one state off the top, so B leaves
        // and A remains.
        a.hide();
        _w.Step(5);

        Assert.Equal([a], Stack.gameStateList);
        Assert.Equal(GameState.eGameStateStatus.STATE_IDLE, b.gameStateStatus);
    }

    [Fact]
    public void ShowPushesTheState()
    {
        var a = Make("A");
        a.show();
        Assert.Equal([a], Stack.gameStatePushList);
    }

    [Fact]
    public void MessagesGoDownFromBelowTheSenderOrFromTheTopAndStopAtTheFirstHandler()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        var outsider = Make("X");
        Build(a, b, c);

        // The search starts below the sender, so C does not get its own message. Neither B nor A
        // handles it, so it reaches both.
        c.sendGameMessageDown("RetryGame");
        Assert.Equal((string[])["C:RetryGame"], b.Messages);
        Assert.Equal((string[])["C:RetryGame"], a.Messages);
        Assert.Empty(c.Messages);

        b.HandlesMessages = true;
        // A sender that is not on the stack makes the search start at the top: C sees the message
        // first, B handles it, and A is never asked.
        Stack.sendMessageDown(outsider, "ExitGame");
        Assert.Equal((string[])["C:RetryGame", "X:ExitGame"], b.Messages);
        Assert.Equal((string[])["X:ExitGame"], c.Messages);
        Assert.Equal((string[])["C:RetryGame"], a.Messages);
    }

    [Fact]
    public void MessagesGoUpFromAboveTheSenderAndNowhereFromAnOutsider()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        var outsider = Make("X");
        Build(a, b, c);

        a.sendGameMessageUp("Ping");
        // Upwards there is no fallback for a sender outside the stack, so this message reaches no
        // one.
        Stack.sendMessageUp(outsider, "Lost");

        Assert.Equal((string[])["A:Ping"], b.Messages);
        Assert.Equal((string[])["A:Ping"], c.Messages);
    }

    [Fact]
    public void QueriesReportTopAndActiveStatesAndStackMembership()
    {
        var a = Make("A");
        var b = Make("B");
        Build(a);
        Stack.pushState([b]);
        _w.Step();

        Assert.True(Stack.isStateOnTop(a)); // suspending still counts as on top
        Assert.False(Stack.isStateActive(a));
        // B already counts as part of the stack in this frame, although A is still suspending and
        // B has not begun to be added.
        Assert.True(Stack.doesStateExistOnStack(b));
        _w.Step(3);
        Assert.False(Stack.isStateOnTop(a));
        Assert.True(Stack.isStateActive(b));
    }

    [Fact]
    public void AReloadRunsEveryHookInPlaceWithoutEventOrFlagChanges()
    {
        var a = Make("A", "remove=frames:2");
        Build(a);

        // The suspend hook runs at once, still in frame 4, and the remaining hooks follow from
        // frame 5. A never leaves the stack, and becoming active again logs no second screen view.
        a.reload();
        var rows = StatusText.Record(_w, 6, a);

        Assert.Equal(["5: A=REMOVING", "6: A=REMOVING", "7: A=ADDING", "8: A=RESUMING", "9: A=ACTIVE", "10: A=ACTIVE"], rows);
        Assert.Equal(["4:A.suspend", "5:A.remove", "7:A.add", "8:A.resume"], _trace);
        Assert.Empty(ScreenViews());
        Assert.True(a.Enabled);
        Assert.True(a.isActive);
    }

    [Fact]
    public void TheScreenViewEventNamesTheStateObjectAndCarriesTimestampAndSessionId()
    {
        var a = Make("MainMenuState");
        Stack.pushState([a]);
        _w.Step(3);

        // The three frames of adding, resuming and activating produce this one event and no
        // others.
        var e = Assert.Single(_w.Analytics.Events);
        Assert.Equal("Screen View", e.Name);
        Assert.Equal(
            new Dictionary<string, string> { ["ScreenName"] = "MainMenuState", ["Timestamp"] = "2024-05-17 09:30:15", ["SessionID"] = "0" },
            e.Properties);
    }

    [Fact]
    public void AStateStartsDisabledAndMovesUnderTheManagerWhenFirstEnabled()
    {
        var a = Make("A");
        Assert.False(a.Enabled);
        Assert.Null(a.Transform.Parent);

        Stack.pushState([a]);
        // Two frames cover adding and the start of resuming, so the move under the manager is
        // checked before A is active.
        _w.Step(2);

        Assert.Same(GameStateManager.Obj.Transform, a.Transform.Parent);
        Assert.True(GameStateManager.Obj.KeepAcrossSceneChanges);
    }

    [Fact]
    public void IsThisStateActiveIsTrueWithoutManagerOrWithoutTheStateObject()
    {
        var a = Make("A");
        Assert.True(a.IsThisStateActive());

        // Reading the property creates the manager. A is not on its stack, so the answer turns
        // from true to false.
        _ = Stack;
        Assert.False(a.IsThisStateActive());

        // With its scene object gone the state reports true again, even though the manager now
        // exists.
        _w.World.DestroyImmediate(a.SceneObject);
        Assert.True(a.IsThisStateActive());
    }

    [Fact]
    public void TheManagerIsFoundOrMadeOnceAndItsDestructionDropsTheQueue()
    {
        var first = Stack;
        Assert.Same(first, GameStateManager.Instance);
        Assert.Equal("GameStateManager", first.Name);

        Stack.pushState([Make("A")]);
        _w.World.DestroyImmediate(first.SceneObject);

        Assert.False(GameStateManager.HasInstance());
        // The destroyed manager can still be read through the variable, which shows that its queue
        // was emptied with it and not carried over to the next one.
        Assert.Empty(first.gameStatePushList);
        Assert.Equal(0, first.popCount);
        Assert.NotSame(first, GameStateManager.Instance);
    }
}
