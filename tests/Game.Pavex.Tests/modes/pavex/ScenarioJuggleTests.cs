/*
 * Plays levels through finger input, mostly by way of PavexPlayer, and checks what a player would
 * get: points, medal, awards, trick names, smooth animation and foot trails. Play is the shared
 * path: it starts the level, waits for the intro, hands the fingers to the scripted player and
 * returns the finished game, calling an optional watcher through EachFrame on the way. Other tests
 * take over sooner and step the world themselves to stage one situation. The managers are reached
 * through static instances, so each result has to be read while its own world is alive.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.pavex;

/// <summary>Levels played by a scripted player who taps the ring meter while a ring is in its scoring window and holds the hold targets.</summary>
public sealed class ScenarioJuggleTests
{
    /// <summary>
    /// Plays the level to its summary with the scripted player: whenever the judged ring's point ratio
    /// reaches <paramref name="minRatio"/> a finger taps the ring master. A negative ratio never touches.
    /// </summary>
    public static Pavex Play(GameWorld w, string level, float minRatio, string? shot = null, Action<Pavex>? watch = null)
    {
        ArgumentNullException.ThrowIfNull(w);
        var game = ScenarioPavexTests.StartLevel(w, level);
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var shotAt = w.World.Time.Time + 20f;
        var player = new PavexPlayer(w.Fingers, game) { MinRatio = minRatio };
        player.EachFrame = () =>
        {
            watch?.Invoke(game);
            // The picture waits until 20 seconds into play and for a ring in its window, so that a
            // ring is on view. Clearing the captured name afterwards keeps it to one picture for
            // each run.
            if (shot is not null && w.World.Time.Time > shotAt && PavexPlayer.RingInWindow(0.5f) is not null)
            {
                WriteShot(w, shot);
                shot = null;
            }
        };
        player.PlayToSummary();
        return game;
    }

    private static void WriteShot(GameWorld w, string name)
    {
        var frame = new SoftwareRenderer().Render(w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }

    [Theory]
    [InlineData("Argentina")]
    [InlineData("USA")]
    [InlineData("Turkey")]
    [InlineData("Germany")]
    [InlineData("China")]
    public void APerfectlyTimedPlayerEarnsTheGoldMedalTheJugglingAwardsAndSeesTheNameOfEveryTrickHePlays(string level)
    {
        using var w = GameWorld.WithDefaultContent();

        // Around the world has been played in the other four cities.
        var city = Array.IndexOf(Pavex.Levels, level);
        // The saved tour lists the visited cities as indices, each between spaces. For city 2 of
        // five it reads " 0  1  3  4 ", so finishing this level supplies the missing one and
        // unlocks WorldTraveler. It has to be saved before the level starts.
        string.Concat(Enumerable.Range(0, Pavex.Levels.Length).Where(i => i != city).Select(i => " " + i + " ")).Save(PXGestureManager.WORLD_TOUR_KEY);
        var tricks = new Tricks();
        var game = Play(w, level, 1f, "pavex_rings_" + level.ToLowerInvariant(), tricks.Watch);

        Assert.Equal(KSGame.MedalLevel.GOLD, game.GetMedal());
        // The lower bound comes first because equal shown and hit counts would also hold if no
        // ring had been judged.
        Assert.True(game.jugglesShown > 20, $"{game.jugglesShown} rings were judged");
        Assert.Equal(game.jugglesShown, game.jugglesHit);
        var sm = ScoreManager.Instance;
        Assert.True(sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterJuggler));
        Assert.True(sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterStreak));
        Assert.True(PXGestureManager.Existing!.m_BestInputStreak >= 15);
        Assert.Equal(1, sm.GetMedalCount(Pavex.GameName, KSGame.MedalLevel.GOLD));

        Assert.True(tricks.Played.Count >= 4, $"tricks played: {string.Join(", ", tricks.Played)}");
        // Each trick played must have had its name shown, but not the reverse: pop-ups may carry
        // other texts too. The combo still current at the end is not in Played, so its names are
        // not demanded.
        Assert.Empty(tricks.Played.Except(tricks.Shown));
        Assert.Contains("Rt_Foot_ATW".Translate(), tricks.Shown);
        Assert.True(sm.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.WorldTraveler));
    }

    /// <summary>The tricks of the combos played to their end, and the trick names the show popped up (as the pop-ups show them).</summary>
    private sealed class Tricks
    {
        private readonly HashSet<BSPopUp> _up = [];
        private PXComboSequence? _combo;

        public HashSet<string> Played { get; } = [];

        public HashSet<string> Shown { get; } = [];

        public void Watch(Pavex game)
        {
            var popUps = game.msgPopups ?? [];
            foreach (var p in popUps)
            {
                // A pop-up's text is taken in the frame it first appears. _up holds the previous
                // frame's pop-ups and is refilled only after this loop; refilling it earlier would
                // make each pop-up look known and leave Shown empty.
                if (!_up.Contains(p) && p.m_Comment is { } text)
                {
                    Shown.Add(text);
                }
            }

            // Clearing before the refill forgets the pop-ups that have gone, so an object that is
            // used again later counts as new.
            _up.Clear();
            _up.UnionWith(popUps);

            // A combo is played to its end once the next one takes its place.
            var combo = game.m_TrackControl?.m_Player?.m_ComboSequencePlayer?.currentComboSequence;
            if (combo is not null && !ReferenceEquals(combo, _combo))
            {
                // On the first combo _combo is still null, the pattern fails and nothing is
                // recorded. Launch combos are left out as well. Names are translated so that they
                // can be compared with the texts in Shown.
                if (_combo is { m_Difficulty: not PXTrack.Difficulty.Launch })
                {
                    Played.UnionWith(_combo.m_Animations.Select(a => a.Name.Translate()));
                }

                _combo = combo;
            }
        }
    }

    [Fact]
    public void TappingRingsInTheirWindowScoresMoreThanNotTappingAndOnlyAPerfectRunIsAllHit()
    {
        int idlePoints;
        using (var first = GameWorld.WithDefaultContent())
        {
            var idle = Play(first, "Argentina", -1f);
            // The points are copied out because the first world is disposed before the second is
            // built.
            idlePoints = idle.GetPoints();
            Assert.Equal(0, idle.jugglesHit);
            Assert.False(ScoreManager.Instance.IsAchievementUnlocked((PluginManager.eAchievement)(int)Pavex.Achievements.MasterJuggler));
        }

        using var w = GameWorld.WithDefaultContent();
        // A ratio of 0.2 makes the player tap well before a ring is worth its full points, so this
        // run shows that even poor timing beats no input.
        var early = Play(w, "Argentina", 0.2f);
        Assert.True(early.GetPoints() > idlePoints, $"{early.GetPoints()} points against {idlePoints} without input");
        Assert.True(early.jugglesHit > 0);
    }

    [Fact]
    public void AFlubSittingEndsSittingSoTheNextSittingTrickFlowsOnWithoutAJump()
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioPavexTests.StartLevel(w, "China");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        var player = new PavexPlayer(w.Fingers, game);
        player.PlayUntil(() => PXAnimationPlayer.Instance?.GetCurrentAnimationName() == "Sit_Knee_Juggle", 60 * 100, "the figure juggles sitting");

        // The player lets the ball go for a while, then plays on flawlessly.
        var figure = PXAnimationPlayer.Instance!;
        var hips = figure.GetGuy()!.FindChildByName("spine_1")!.Transform;
        var clips = new List<PXAnimation.AnimationInfo>();
        // Sampling starts while the figure still juggles sitting, so the change into the flub is
        // measured too.
        var lastY = hips.Position.y;
        var jump = 0f;
        void Watch()
        {
            // A clip is added only when it differs by reference from the last one, so the list
            // holds the order of clips, not one entry for each frame.
            if (figure.m_Current is { } clip && (clips.Count == 0 || !ReferenceEquals(clips[^1], clip)))
            {
                clips.Add(clip);
            }

            jump = MathF.Max(jump, MathF.Abs(hips.Position.y - lastY));
            lastY = hips.Position.y;
        }

        for (var i = 0; i < 60 * 7; i++)
        {
            // The world is stepped without the scripted player for seven seconds, so no ring is
            // tapped and the ball drops. EachFrame does not run in that time, which is why Watch
            // is called by hand.
            w.Step();
            Watch();
        }

        Assert.Contains(clips, c => c.m_Name == PXAnimationPlayer.FLUB_SITTING);
        Assert.Equal(PXComboSequence.ComboPosture.Ground, PXGestureManager.Existing!.m_CurrentPosture);
        var end = w.World.Time.Time + 15f;
        player.EachFrame = Watch;
        player.PlayUntil(() => w.World.Time.Time > end, 60 * 30, "the show goes on");

        var flub = clips.FindIndex(c => c.m_Name == PXAnimationPlayer.FLUB_SITTING);
        Assert.Contains(clips.Skip(flub + 1), c => c.m_Start == PXAnimation.BodyLocation.Sit && c.m_Type == PXAnimation.Type.Trick);
        // Zipping the list with itself shifted by one pairs the neighbours: clips A, B, C give (A,
        // B) and (B, C). Each clip must end in the body position where the next one starts.
        Assert.All(clips.Zip(clips.Skip(1)), p => Assert.Equal(p.First.m_End, p.Second.m_Start));
        // Matching positions alone would not prove a smooth picture, so the largest change in hip
        // height between two frames is limited as well.
        Assert.True(jump < 0.1f, $"the hips jumped {jump:F2} in a frame");
    }

    [Fact]
    public void TheFootTrailsBrightenWithTheMeterUpToTheTopTier()
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioPavexTests.StartLevel(w, "USA");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && PXAnimationPlayer.Instance is not null, 60 * 12, "the show has its figure");
        var player = PXAnimationPlayer.Instance!;
        var hub = PXGestureManager.Instance;

        hub.m_progression = 2250;
        w.Step();
        var alpha = player._GuyRFoot!.SharedMaterial!.GetColor(PXAnimationPlayer.TINT_COLOR).a;
        // The alpha runs from 0.2 to 0.5 along a sine. At 2250 the angle is a quarter of pi, whose
        // sine is about 0.707, giving roughly 0.412; at 9000 the full 0.5 is reached.
        Assert.Equal(0.2f + (0.3f * MathF.Sin(0.25f * MathF.PI)), alpha, 3);

        hub.m_progression = 9000;
        w.Step();
        Assert.Equal(0.5f, player._GuyLFoot!.SharedMaterial!.GetColor(PXAnimationPlayer.TINT_COLOR).a, 3);
    }

    [Theory]
    [InlineData(0.001f, true)]
    [InlineData(-0.01f, false)]
    public void ABallHitReleasedWithinItsHintMakesARingAndOneReleasedLaterNone(float slack, bool ring)
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioPavexTests.StartLevel(w, "Argentina");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 60 * 12, "the intro has flown in");
        // The launch has to be taken first, as the figure only begins to juggle after it.
        PavexTracer.TakeLaunch(w.Fingers, game);
        w.RunUntil(() => game.IsJuggling(), 60 * 15, "the figure juggles");
        var player = PXAnimationPlayer.Instance!;
        var info = player.GetCore()!.GetInfo("Floor_End_Good");
        // A hit at time 0 makes the ring fall due with the clip's own start. Clearing the queued
        // animations next leaves the entry under test as the one to be released.
        info.m_Hits.Add(new PXAnimation.TimeSpace { m_Time = 0f });
        player.ClearAnimations();

        // The entry is released in the next frame, the hint time after its due time plus the slack.
        var next = w.World.Time.Time + w.Harness.FrameDelta;
        // The slack decides the case: with 0.001 the entry is released just inside the hint time
        // and makes a ring, with -0.01 it is 10 ms too late and makes none.
        var due = next - (PXGestureManager.JuggleTimeToShowHint - PXGestureManager.JuggleTimeToStartMove) + slack;
        player.PlayAtTime(due + PXRingGesture.PREFACE_TIME, "Floor_End_Good", 0f, 1f, 0f);
        w.Step();

        // The due time identifies this entry's ring among any others in the list. The comparison
        // is exact, so the start time must come back from the player without rounding.
        Assert.Equal(ring, PXGestureManager.Instance.GetRingList().Any(r => r.IsAlive() && r.m_StartTime == due));
    }
}
