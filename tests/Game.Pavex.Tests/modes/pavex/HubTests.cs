using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The judging hub's progression rule set, streaks and miss counting, with the default tuning.</summary>
public sealed class HubTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public HubTests()
    {
        Game = _f.WithController();
        Hub = PXGestureManager.Instance;
    }

    public void Dispose() => _f.Dispose();

    private Pavex Game { get; }

    private PXGestureManager Hub { get; }

    // 'm' a miss, 'h' a hit worth 100.
    private void Run(string results)
    {
        foreach (var c in results)
        {
            Hub.updateProgressionForReportedScore(c == 'h' ? 100 : 0);
        }
    }

    [Theory]
    [InlineData(950, "m", 850, -1, false)]
    [InlineData(1050, "m", 850, 0, false)] // falls to the first tier, the balance starts again
    [InlineData(50, "m", -1, 0, false)]
    [InlineData(50, "mmm", -1, -2, false)] // the miss that entered Danger does not count
    [InlineData(50, "mmmm", -1, -3, true)]
    [InlineData(5000, "mmm", 4200, 0, false)] // the top tier's third net miss
    [InlineData(5000, "mmh", 5100, -1, false)]
    [InlineData(5000, "h", 5100, 0, false)] // hits only cancel misses at the top
    public void MissesLowerTheMeterByTierAndTheirBalanceDropsTheBallOrEndsTheOverflow(int start, string results, int progression, int balance, bool drop)
    {
        Hub.m_progression = start;
        Run(results);
        Assert.Equal(
            (progression, balance, drop ? PXGestureManager.ProgressionInstruction.DropBallForRelaunch : PXGestureManager.ProgressionInstruction.KeepStatusQuo),
            (Hub.m_progression, Hub.m_plusMinusAtCurrentProgressionTier, Hub.m_nextProgressionInstruction));
    }

    [Theory]
    [InlineData(10600, 0, PXGestureManager.ProgressionTier.MediumTrick)]
    [InlineData(20000, 0, PXGestureManager.ProgressionTier.HardTrickOverflow)]
    [InlineData(4900, 30000, PXGestureManager.ProgressionTier.InitJuggleOnly)] // the game's points do not move it
    public void TheTrickMeterReadsTheProgressionMeterNotThePoints(int progression, int points, PXGestureManager.ProgressionTier tier)
    {
        Game.scoreManager.AddPoints(points);
        Hub.m_progression = progression;
        Assert.Equal(tier, Hub.currentTrickMeterTier);
    }

    [Fact]
    public void AHitThatLiftsTheMeterPastTheFirstTrickThresholdGrantsThatTiersTimeBonus()
    {
        Hub.m_iTimeBonusesRemainingPerProgressionTier = [1, 1, 1, 100000];
        Hub.m_progression = 4950;
        Run("h");
        Assert.True(Hub.m_TimeBonusNextPoints);
        Assert.Equal([0, 1, 1, 100000], Hub.m_iTimeBonusesRemainingPerProgressionTier);
    }

    // Each bonus at the top needs one hit more than the last, so a flawless show's bonuses thin out and it still ends.
    [Fact]
    public void TopTierTimeBonusesNeedOneHitMoreEachTimeAndAMissStartsTheCountAgain()
    {
        // Juggling between combos: the combo player has no gesture left open, so every hit counts.
        var control = PavexTrackControl.Create(_f.Track(_f.Launch()), null, null, null);
        control.m_Player = new PXTrackPlayer(control.m_Track);
        control.m_Player.m_ComboSequencePlayer!.m_CurrentGestures = [];
        Game.m_TrackControl = control;
        Hub.m_progression = 6000;
        Hub.m_iHardTrickOverflowTimeBonusNoMissComboThreshold = 3;
        List<int> Granted(string results)
        {
            var at = new List<int>();
            for (var i = 0; i < results.Length; i++)
            {
                Run(results[i].ToString());
                if (Hub.m_TimeBonusNextPoints)
                {
                    at.Add(i + 1);
                    Hub.m_TimeBonusNextPoints = false;
                }
            }

            return at;
        }

        Assert.Equal([3, 7, 12], Granted(new string('h', 12)));
        Assert.Equal([12], Granted("hhhhhmhhhhhh"));
        Assert.Equal(7, Hub.m_iHardTrickOverflowTimeBonusNoMissComboThreshold);
    }

    [Fact]
    public void TheStreakBonusGrowsWithTheStreakUpToItsCapAndAMissEndsTheStreak()
    {
        var ring = new SceneObject("Ring").AddComponent<PXRingGesture>();
        var bonuses = Enumerable.Range(0, 4).Select(_ => Hub.Success(ring, 1f)).ToList();
        Assert.Equal([0, 100, 200, 250], bonuses);
        Assert.Equal((4, 4), (Hub.m_TapStreak, Hub.m_BestInputStreak));

        Hub.MissedRing();
        Assert.Equal((0, 1, 4), (Hub.m_TapStreak, Hub.m_MissStreak, Hub.m_BestInputStreak));
        Hub.resetProgression();
        Assert.Equal(4, Hub.m_BestInputStreak);
    }

    [Fact]
    public void AGestureThatReportsZeroAfterItsOwnMissCostsOneMissAndOnlyRingsCountAsJuggles()
    {
        Hub.m_progression = 2000;
        Hub.MissedRing();
        Hub.ReportScore(0, 100, default, false);
        Assert.Equal((1800, 0), (Hub.m_progression, Game.jugglesShown));

        // A zero score on its own, in a later frame, is a miss of its own.
        _f.W.Step();
        Hub.ReportScore(0, 100, default, false);
        Assert.Equal(1600, Hub.m_progression);

        var ring = new SceneObject("Ring").AddComponent<PXRingGesture>();
        Hub.MissedRing(ring);
        Hub.FalseHit();
        Assert.Equal((2, 0), (Game.jugglesShown, Game.jugglesHit));
    }

    [Fact]
    public void StreakAwardsComeFromTheEighthAndFifteenthSuccessInARow()
    {
        var ring = new SceneObject("Ring").AddComponent<PXRingGesture>();
        var sm = ScoreManager.Instance;
        for (var i = 1; i <= 15; i++)
        {
            Hub.Success(ring, 1f);
            Assert.Equal(i >= 8, sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.SkilledStreak));
            Assert.Equal(i >= 15, sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterStreak));
        }
    }

    [Fact]
    public void AWorldTourTrickIsRecordedOncePerLevelAndTheFifthLevelAwardsWorldTraveler()
    {
        var anim = new PXComboSequence.AnimationDetails { Name = "Rt_Foot_ATW", StartTime = 0f };
        var ring = new SceneObject("Ring").AddComponent<PXRingGesture>();
        ring.m_startsAnim = anim;
        ring.m_endsAnim = anim;
        foreach (var level in new[] { 0, 1, 2, 2, 3 })
        {
            Game.m_CurrentLevel = level;
            Hub.OnGestureStart(ring);
            Hub.Success(ring, 1f);
        }

        Assert.Equal(" 0  1  2  3 ", PXGestureManager.WORLD_TOUR_KEY.Load());
        Assert.False(ScoreManager.Instance.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.WorldTraveler));
        Game.m_CurrentLevel = 4;
        Hub.OnGestureStart(ring);
        Hub.Success(ring, 1f);
        Assert.True(ScoreManager.Instance.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.WorldTraveler));
    }
}

/// <summary>Reports to a hub with no controller: the meter and the colour change, no pop-up is shown.</summary>
public sealed class HubReportTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(50, 100, 0.65f)]
    [InlineData(100, 100, 1f)]
    [InlineData(0, 100, 0f)]
    [InlineData(30, 0, 1f)] // a gesture worth nothing that still scored pushes to full
    [InlineData(0, 0, 0f)]
    public void AReportPushesTheSceneColourByItsShareOfTheGesturesWorth(int score, int worth, float target)
    {
        PXGestureManager.Instance.ReportScore(score, worth, default, false);
        // the colour moves a third of the way to the share of its range each report
        var colour = PXColorManager.Instance;
        var goal = colour.m_Min + ((colour.m_Max - colour.m_Min) * target);
        Assert.Equal((goal - colour.m_Value) / 3f, colour.m_Boost, 4);
    }
}

/// <summary>The telegraph line between a gesture and the telegraphed one after it, on game time.</summary>
public sealed class TelegraphLineTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Marked : PXGesturePlayer
    {
        public override bool ShouldBeTelegraphed() => true;

        protected override void OnUpdate()
        {
        }
    }

    private Marked Gesture(float start, float x)
    {
        var g = _f.W.Spawn("Gesture").AddComponent<Marked>();
        g.m_StartTime = start;
        g.Transform.Position = new Platform.Maths.Vector3(x, 0f, 0f);
        g.Register();
        return g;
    }

    [Fact]
    public void TheLineJoinsTwoGesturesWhileTheSecondIsDueWithinASecondOfNowAndHidesOtherwise()
    {
        var player = _f.WithFootFigure();
        var template = _f.W.Spawn("Line");
        template.AddComponent<Platform.Rendering.LineRenderer>();
        _f.Catalogue.m_LineTemplate = template;

        // Game time is well ahead of the hub's own frame count, as after menus and loading.
        _f.W.Step(120);
        var now = _f.W.World.Time.Time;
        Gesture(now + 0.2f, 0f);
        Gesture(now + 1.5f, 10f);
        _f.W.Step();
        var hub = PXGestureManager.Instance;
        Assert.Null(hub.m_Line);

        _f.W.Step(40);
        Assert.NotNull(hub.m_Line);
        Assert.Equal((1f, 9f), (hub.m_Line!.GetPosition(0).x, hub.m_Line.GetPosition(1).x));

        // Once the first is more than a second old, the line is put out of sight.
        _f.W.Step(60);
        Assert.Equal(-10000f, hub.m_Line.GetPosition(0).x);
    }
}
