/*
 * Drives the figure's animation player and checks the two queues it keeps: pending clips and
 * pending ring requests. A test takes a figure from the shared ShowFixture, schedules clips with
 * PlayAtTime and then reads the queues at once or steps the world to let clips start and run out.
 * Ring hits come from the clip's catalogue entry, so a test adds them before scheduling the clip.
 * The last theory needs no world and checks how a clip's name is turned into locations and a kind.
 */
using Platform.Maths;

namespace Game.Tests.modes.pavex;

/// <summary>The figure's schedule: when each ball hit asks for its ring, the full schedule, and one start per frame.</summary>
public sealed class AnimationPlayerTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The hits are appended to the catalogue entry of the clip, which PlayAtTime turns into ring
    /// requests, so this has to run before the clip is scheduled.
    /// </summary>
    private PXAnimationPlayer WithHits(string clip, params float[] hits)
    {
        var player = _f.WithFootFigure();
        var info = _f.Catalogue.GetInfo(clip);
        info.m_Hits.AddRange(hits.Select(t => new PXAnimation.TimeSpace { m_Time = t, m_Position = new Vector3(0f, 1f, 0f) }));
        return player;
    }

    [Fact]
    public void EachBallHitAsksForItsRingOnePrefaceBeforeTheHitAtTheClipsSpeed()
    {
        var game = _f.WithController();
        // All three entries are 1, so the hint time is one second whichever of them is picked.
        game.m_PXTweak!.m_JuggleTimeToShowHint = [1f, 1f, 1f];
        var player = WithHits("Trick", 0.5f, 1f, 1.5f);

        // At speed 0.5 the hits at 0.5, 1 and 1.5 fall 1, 2 and 3 seconds after the start at 10;
        // less the one-second preface they are asked for at 10, 11 and 12.
        player.PlayAtTime(10f, "Trick", -1f, 0.5f, 0f);

        Assert.Equal([10f, 11f, 12f], player.PendingJuggles.Select(j => j.m_Time));
        Assert.All(player.PendingJuggles, j => Assert.Equal(player.PendingAnimations[0].m_ID, j.m_AnimationID));
    }

    [Fact]
    public void AFullScheduleRefusesTheTwentySixthRingAndSaysSo()
    {
        // One hit more than the schedule holds, 0.05 apart, so the entry left out is the one for
        // the last hit.
        var player = WithHits("Trick", Enumerable.Range(1, 26).Select(i => i * 0.05f).ToArray());

        player.PlayAtTime(100f, "Trick", -1f, 1f, 0f);

        Assert.Equal(PXAnimationPlayer.POOL_SIZE, player.PendingJuggles.Count);
        Assert.Equal(Enumerable.Range(1, 25).Select(i => 100f + (i * 0.05f) - PXRingGesture.PREFACE_TIME), player.PendingJuggles.Select(j => j.m_Time), new FloatEq());
        Assert.Contains(_f.W.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error && e.Message.Contains("ring schedule is full", StringComparison.Ordinal));

        // Emptying the schedule returns every entry; scheduling again reuses them.
        player.ClearAnimations();
        player.PlayAtTime(100f, "Trick", -1f, 1f, 0f);
        Assert.Equal(PXAnimationPlayer.POOL_SIZE, player.PendingJuggles.Count);
    }

    [Fact]
    public void TwoClipsDueInOneFrameStartOneFrameApart()
    {
        var player = _f.WithFootFigure();
        var now = _f.W.World.Time.Time;
        player.PlayAtTime(now, "Trick", 0f, 1f, 0f);
        player.PlayAtTime(now, "Rt_Foot_Idle", 0f, 1f, 0f);

        _f.W.Step();
        // Both clips are due, but a frame starts just one: the first scheduled plays while the
        // second is still pending.
        Assert.Equal(("Trick", 1), (player.GetCurrentAnimationName(), player.PendingAnimationCount));
        _f.W.Step();
        Assert.Equal(("Rt_Foot_Idle", 0), (player.GetCurrentAnimationName(), player.PendingAnimationCount));
    }

    [Fact]
    public void TheRemainingTimeAndTheEndDetailsFollowThePendingAndThePlayingClip()
    {
        var player = _f.WithFootFigure();
        var now = _f.W.World.Time.Time;
        player.PlayAtTime(now, "Trick", 0f, 1f, 0f);
        // The clip is only pending until the world steps, so there is no playing time left to
        // report yet.
        Assert.Equal(0f, player.GetRemainingTimeInAnimation());
        Assert.StartsWith("EOA: 1 Last Ani: t: ", player.GetEndOfAnimationsDetails(0f), StringComparison.Ordinal);
        Assert.EndsWith(" l: 2 s: 1 b: 0.03", player.GetEndOfAnimationsDetails(0f), StringComparison.Ordinal);

        // The first step starts the clip and the other 30 play about half a second of its 2
        // seconds, which leaves about 1.5.
        _f.W.Step(31);
        var left = player.GetRemainingTimeInAnimation();
        Assert.InRange(left, 1.45f, 1.55f);
        Assert.StartsWith("EOA: 0 Remaining Time 1.", player.GetEndOfAnimationsDetails(0f), StringComparison.Ordinal);

        // Past its length the clip is over: nothing remains and the details say so.
        _f.W.Step(120);
        Assert.Equal(0f, player.GetRemainingTimeInAnimation());
        Assert.Contains("No Animations -- Real Time: ", player.GetEndOfAnimationsDetails(0f), StringComparison.Ordinal);
    }

    /// <summary>
    /// A name with "_2_" gives the start before it and the end after it. Where one side is "Crazy",
    /// it takes the location of the other, so Crazy_2_Head is Head at both ends, and the clip
    /// counts as a trick.
    /// </summary>
    [Theory]
    [InlineData("Knee_2_Foot", PXAnimation.BodyLocation.Knee, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Normal)]
    [InlineData("Knee_2_Foot_Spin", PXAnimation.BodyLocation.Knee, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Trick)]
    [InlineData("Crazy_2_Head", PXAnimation.BodyLocation.Head, PXAnimation.BodyLocation.Head, PXAnimation.Type.Trick)]
    [InlineData("Neck_2_Crazy", PXAnimation.BodyLocation.Neck, PXAnimation.BodyLocation.Neck, PXAnimation.Type.Trick)]
    [InlineData("Neck_Idle", PXAnimation.BodyLocation.Neck, PXAnimation.BodyLocation.Neck, PXAnimation.Type.Normal)]
    [InlineData("Stand_Juggle", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Foot, PXAnimation.Type.Flourish)]
    [InlineData("Left_Foot_2_Sit", PXAnimation.BodyLocation.Foot, PXAnimation.BodyLocation.Sit, PXAnimation.Type.Normal)]
    [InlineData("Wave", PXAnimation.BodyLocation.Meh, PXAnimation.BodyLocation.Meh, PXAnimation.Type.Flourish)]
    public void AClipsNameGivesItsLocationsAndKind(string name, PXAnimation.BodyLocation start, PXAnimation.BodyLocation end, PXAnimation.Type type)
    {
        // Starting as Flourish shows that Normal and Trick are set by the guess, while a name such
        // as Wave leaves the kind as it was.
        var info = new PXAnimation.AnimationInfo { m_Name = name, m_Type = PXAnimation.Type.Flourish };

        info.GuessTransition();

        Assert.Equal((start, end, type), (info.m_Start, info.m_End, info.m_Type));
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        /// <summary>
        /// The expected times are worked out in floats around 100, where rounding can differ in the
        /// last digits, so an exact comparison would be too strict.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        /// <summary>
        /// Floats that count as equal here can differ in their bits, so a constant is the one hash
        /// that agrees with Equals for every pair.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
