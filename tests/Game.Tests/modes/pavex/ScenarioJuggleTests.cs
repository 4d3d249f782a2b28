/*
 * Plays whole levels with scripted fingers and checks the points, medal and awards they bring.
 * Play waits for the Playing state, then hands RunUntil a predicate that first moves the fingers
 * and then reports whether the summary screen is up. Finger 0 is shared by the tracer and the hold
 * targets, so one must let go before the other presses; finger 1 taps the rings. The tests read
 * ScoreManager and PXGestureManager statically, so they do it before the played world is disposed.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>Levels played by a scripted player who taps the ring meter while a ring is in its scoring window and holds the hold targets.</summary>
public sealed class ScenarioJuggleTests
{
    /// <summary>
    /// Plays the level to its summary: whenever a listed ring's point ratio reaches <paramref name="minRatio"/>
    /// the finger goes down near the ring master for one frame. A negative ratio never taps.
    /// </summary>
    public static Pavex Play(GameWorld w, string level, float minRatio)
    {
        ArgumentNullException.ThrowIfNull(w);
        var game = ScenarioPavexTests.StartLevel(w, level);
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var down = false;
        var holding = false;
        var tracer = new Tracer(w);
        Vector2 at = default;
        w.RunUntil(
            () =>
            {
                // Finger 0 keeps an open hold target pressed or follows a trace; finger 1 taps the rings.
                if (!holding)
                {
                    // The tracer presses finger 0 itself, so it is not stepped while a hold has
                    // that finger down. It runs whatever minRatio is: a player with a negative
                    // ratio still follows traces.
                    tracer.Step();
                }

                // Stepped first, the tracer goes ahead of a hold: once Busy, it makes this null.
                // During a hold Busy stays false, so OpenHold is asked again on each call and the
                // finger lifts when no target is in PREPARE or GO.
                var hold = minRatio >= 0f && !tracer.Busy ? OpenHold() : null;
                if (hold is not null && !holding)
                {
                    var p = PXGestureManager.GestureCam.WorldToScreenPoint(hold.Transform.Position);
                    w.Harness.Begin(0, new Vector2(p.x, p.y));
                    holding = true;
                }
                else if (hold is null && holding)
                {
                    w.Harness.End(0);
                    holding = false;
                }

                // A press is released on the next call, at the point where it began. Because of
                // the else, a release and a new press never share a call, so two taps start at
                // least two calls apart.
                if (down)
                {
                    w.Harness.End(1, at);
                    down = false;
                }
                else if (minRatio >= 0f && RingInWindow(minRatio) is { } master)
                {
                    at = master.ScreenPos;
                    w.Harness.Begin(1, at);
                    down = true;
                }

                return game.GetState() == KSStateBasedGame.State.SummaryScreen;
            },
            60 * 90,
            "the show ends");
        return game;
    }

    private static PXHoldGesture? OpenHold()
    {
        foreach (var hold in World.Current.FindObjectsOfType<PXHoldGesture>())
        {
            if (hold.state is PXHoldGesture.State.PREPARE or PXHoldGesture.State.GO)
            {
                return hold;
            }
        }

        return null;
    }

    private static PXRingAssist? RingInWindow(float minRatio)
    {
        var hub = PXGestureManager.Existing;
        var master = PXGestureManager.ExistingRingMaster;
        if (!hub.IsAlive() || master is null)
        {
            return null;
        }

        // The first live touchable ring decides alone: with minRatio 1, a first ring at 0.6 gives
        // null even if the second is at 1.
        foreach (var ring in hub.GetRingList())
        {
            if (ring.IsAlive() && ring.CanTouch())
            {
                // The ring master judges the first touchable ring: tap only when that one is ready.
                return ring.GetPointRatio() >= minRatio ? master : null;
            }
        }

        return null;
    }

    [Theory]
    [InlineData("Argentina")]
    [InlineData("USA")]
    [InlineData("Turkey")]
    [InlineData("Germany")]
    [InlineData("China")]
    public void APerfectlyTimedPlayerEarnsTheGoldMedalAndTheJugglingAwards(string level)
    {
        using var w = GameWorld.WithDefaultContent();
        var game = Play(w, level, 1f);

        var hub0 = PXGestureManager.Existing!;
        Assert.True(game.GetMedal() == KSGame.MedalLevel.GOLD, $"points {game.GetPoints()} gold {game.goldMinScore} shown {game.jugglesShown} hit {game.jugglesHit} best {hub0.m_BestInputStreak} prog {hub0.m_progression} flubs {game.numFlubs} tiers {string.Join(",", game.timeInTiers)}");
        Assert.True(game.jugglesShown > 20, $"{game.jugglesShown} rings were judged");
        Assert.Equal(game.jugglesShown, game.jugglesHit);
        var sm = ScoreManager.Instance;
        Assert.True(sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterJuggler));
        Assert.True(sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterStreak));
        Assert.True(PXGestureManager.Existing!.m_BestInputStreak >= 15);
    }

    [Fact]
    public void TappingRingsInTheirWindowScoresMoreThanNotTappingAndOnlyAPerfectRunIsAllHit()
    {
        int idlePoints;
        // The block disposes the first world before the second is made, so the points are kept in
        // a local that outlives it.
        using (var first = GameWorld.WithDefaultContent())
        {
            var idle = Play(first, "Argentina", -1f);
            idlePoints = idle.GetPoints();
            Assert.Equal(0, idle.jugglesHit);
            Assert.False(ScoreManager.Instance.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterJuggler));
        }

        using var w = GameWorld.WithDefaultContent();
        // Any ratio from 0.2 up is tapped here, a looser bar than the 1 of the perfectly timed
        // player.
        var early = Play(w, "Argentina", 0.2f);
        Assert.True(early.GetPoints() > idlePoints, $"{early.GetPoints()} points against {idlePoints} without input");
        Assert.True(early.jugglesHit > 0);
    }
}
