/*
 * Feeds contacts, triggers and taps to the gadgets of the playfields and checks what they do to
 * the ball, the score and the achievements. Most tests get a TrickShotFixture from Flying, pick a
 * gadget with Find, call its handler directly with a collision from Contact, and let game time
 * pass with RunFor or RunUntil. Calling handlers directly takes the ball's real path out of the
 * result, so timings and speeds can be checked closely. Several gadgets keep static state, such as
 * the count of broken boxes, so tests set it or dispose of one fixture before building the next.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;
using S = Game.TrickShot.TSGamePlayState;

namespace Game.Tests.modes.trickshot;

/// <summary>Each playfield object's effect on the ball, on the shipped playfields.</summary>
public sealed class PlayfieldObjectTests
{
    /// <summary>
    /// The two enums are matched by number alone, so their values must stay in step; renumbering
    /// one would make these tests ask about another award.
    /// </summary>
    private static PluginManager.eAchievement Award(TrickShot.Achievements a) => (PluginManager.eAchievement)(int)a;

    /// <summary>The ball in flight, barely moving, so handlers can be fed its contacts.</summary>
    private static TrickShotFixture Flying(string level)
    {
        // The order matters: the shot is fired only once the game is aiming. The kick is tiny, so
        // the ball hardly leaves its place before a test moves it or feeds it to a gadget.
        var f = new TrickShotFixture(level);
        f.RunUntilState(S.AIMING);
        f.Ball.Fire(new Vector3(0.1f, 0.1f, 0f));
        return f;
    }

    private static Collision Contact(TrickShotFixture f, Vector3 point, Vector3 normal) =>
        new(f.Ball.collider!, [new ContactPoint(point, normal, 0f)], Vector3.zero);

    /// <summary>
    /// Gives one object of the type. The null is waved through, so on a playfield without such an
    /// object the test fails at the first use of the result.
    /// </summary>
    private static T Find<T>(TrickShotFixture f)
        where T : Behaviour => f.W.World.FindObjectOfType<T>()!;

    private static void RunFor(TrickShotFixture f, float seconds)
    {
        // Time is measured on the game clock and not in steps. The step limit only stops a hang:
        // 0.5 seconds allows 70 steps. The wait ends on the first step at or past the end, so it
        // can overshoot by part of a step, which is why callers check ranges.
        var end = Clock.Time + seconds;
        f.W.RunUntil(() => Clock.Time >= end, (int)(seconds * 120) + 10, "time passes");
    }

    /// <summary>
    /// A name counts when it starts with "ball" in any case, so "ballistic" and "BALLOON" pass and
    /// "Sphere" does not. The name alone is not enough: the same "Ball" is refused while aiming and
    /// after it has stopped.
    /// </summary>
    [Theory]
    [InlineData("Ball", S.BALLFLYING, true)]
    [InlineData("ballistic", S.BALLFLYING, true)]
    [InlineData("BALLOON", S.BALLFLYING, true)]
    [InlineData("Sphere", S.BALLFLYING, false)]
    [InlineData("Ball", S.AIMING, false)]
    [InlineData("Ball", S.BALLSTOP, false)]
    public void OnlyBallsInFlightReachThePlayfield(string name, S state, bool counts)
    {
        using var f = new TrickShotFixture();
        // CountsAsBall is static and takes only a name, so the state has to be set on the live
        // game before the call.
        f.Game.m_GamePlayState = state;
        Assert.Equal(counts, TSGraffitiObject.CountsAsBall(name));
    }

    /// <summary>
    /// Layer 2 pays the middle score divided by the tries, cut to a whole number: 1000 over 3 gives
    /// 333. Zero tries pay like one, so there is no division by zero. Layer 1 with 1200 and 2 tries
    /// gives 300, which fits a full worth of 600 halved. Layer 7 pays 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1200, 3, 400)]
    [InlineData(2, 1000, 3, 333)]
    [InlineData(2, 1200, 1, 1200)]
    [InlineData(2, 1200, 0, 1200)]
    [InlineData(1, 1200, 2, 300)]
    [InlineData(7, 1200, 1, 0)]
    public void AGoalLayerSharesItsScoreAmongTheTriesUsed(int layer, int middle, int shots, int expected)
    {
        using var f = new TrickShotFixture();
        var net = Find<SoccerNet>(f);
        net.MiddleGoalScore = middle;
        Assert.Equal(expected, net.GoalLayerScore(layer, shots));
    }

    [Fact]
    public void CornersPulseFasterAsTheirTimeRunsOutThenHideButStayTappable()
    {
        using var f = Flying("CapeTown");
        var net = Find<SoccerNet>(f);
        net.ShowTouchCorners(net.Transform.Position);
        var corner = net.m_TouchCorners!;
        Assert.Equal(net.Transform.Position + new Vector3(0f, 0f, -0.9f), corner.Transform.Position);
        // The blink lasts 1 second and the checks fall at about 0.3, 0.6 and 1.1 seconds: a pulse
        // of 10 radians per second, then one of 25, then the renderer off. The object itself stays
        // active, which keeps it open to taps.
        corner.SetBlinking(1f);
        var r = corner.GetComponent<Renderer>()!;
        RunFor(f, 0.3f);
        Assert.Equal(0.5f + (0.5f * MathF.Sin(10f * Clock.Time)), r.Material!.Color.a, 3);
        RunFor(f, 0.3f);
        Assert.Equal(0.5f + (0.5f * MathF.Sin(25f * Clock.Time)), r.Material!.Color.a, 3);
        RunFor(f, 0.5f);
        Assert.False(r.Enabled);
        Assert.True(corner.SceneObject.ActiveSelf);
        // With both time arguments negative the pulse falls back to 2 radians per second: at 1.3
        // seconds it is 0.5 + 0.5 * sin(2.6), about 0.758.
        Assert.Equal(0.5f + (0.5f * MathF.Sin(2f * 1.3f)), TouchCorner.Pulse(1.3f, -1f, -1f), 5);
    }

    // Every catch pulls the ball from where it is then to the net's middle, the one pull run again from its start.
    [Fact]
    public void ANetPullsEachCatchFromWhereTheBallIsToItsMiddle()
    {
        using var f = Flying("CapeTown");
        var net = Find<SoccerNet>(f);
        net.Delay = 100f;
        var p = net.Transform.Position;
        foreach (var offset in new[] { new Vector3(3f, 1f, 0f), new Vector3(-2f, -2f, 0f) })
        {
            // The last round left the ball held and the hit time set. Both are put back so that
            // the second catch starts as a fresh one.
            net.ballHitStartTime = -1f;
            f.Ball.SetHoldingBall(false);
            // The target keeps the ball's own z: the pull moves it in x and y only.
            var target = new Vector3(p.x, p.y, f.Ball.Transform.Position.z);
            f.Ball.Transform.Position = target + offset;
            net.OnSoccerBallTriggerEnter(f.Ball.collider!);
            RunFor(f, 0.5f);
            // Halfway the ball must have left its start and not yet arrived. For the offset (3, 1,
            // 0), of length about 3.16, the distance left must lie between 0.1 and 3.06. A pull
            // reusing the first catch's start would go wrong in the second round, whose offset
            // lies on the other side.
            Assert.InRange(Vector3.Distance(f.Ball.Transform.Position, target), 0.1f, offset.magnitude - 0.1f);
            RunFor(f, 0.6f);
            Assert.True(Vector3.Distance(f.Ball.Transform.Position, target) < 1e-3f, $"the ball at {f.Ball.Transform.Position}, not at the middle {target}");
            Assert.True(f.Ball.HoldingBall());
        }
    }

    [Fact]
    public void TheHighestScoringNetIsTheFirstOfTheLargestMiddleScores()
    {
        using var f = new TrickShotFixture();
        var first = Find<SoccerNet>(f);
        Assert.Same(first, SoccerNet.highestScoreNet);
        SoccerNet Net(int middle)
        {
            var o = new SceneObject(f.W.World, "OtherNet");
            var n = o.AddComponent<SoccerNet>();
            // The score is set before the net comes alive, so that the comparison made there sees
            // it.
            n.MiddleGoalScore = middle;
            n.TrickShotComesAlive();
            return n;
        }

        // A newcomer with 1200 does not displace the first net; only the larger 1500 does.
        Net(1200);
        Assert.Same(first, SoccerNet.highestScoreNet);
        var higher = Net(1500);
        Assert.Same(higher, SoccerNet.highestScoreNet);
        // Destroying the highest net clears the static reference. It does not fall back to the
        // first net, so readers have to expect null while other nets still exist.
        f.W.World.DestroyImmediate(higher.SceneObject);
        Assert.Null(SoccerNet.highestScoreNet);
    }

    /// <summary>
    /// Plays the whole chain with a real shot: the kick from the player's solution, the catch, a
    /// screen tap on the corners, the payout, the swap for a splitter and the reset that undoes the
    /// swap.
    /// </summary>
    [Fact]
    public void ATapOnTheNetsCornersPaysTheAfterTouchOnceAndTurnsTheNetIntoASplitterUntilTheReset()
    {
        using var f = new TrickShotFixture("London");
        f.RunUntilState(S.AIMING);
        var net = Find<SoccerNet>(f);

        // No shipped net turns into a splitter any more: this one is given the splitter to turn into.
        var template = new SceneObject(f.W.World, "Splitter");
        global::Content.TrickShotGadgets.Splitter(template);
        // The template is switched off so that it does not act as a gadget on the playfield
        // itself.
        template.SetActive(false);
        net.splitterObj = template;
        f.Ball.Fire(Players.TrickShotPlayer.Solutions["London"].Kick);
        f.W.RunUntil(() => net.m_TouchCorners is not null, 600, "the net catches the ball");
        // Read after the catch, so points won on the way there stay out of the difference.
        var before = f.Game.m_ShotPoints;
        // The tap goes through the input source, so the corner's world position is first turned
        // into screen coordinates. Press and release are a step apart, which lets the game see the
        // finger down.
        var s = f.Camera.WorldToScreenPoint(net.m_TouchCorners!.Transform.Position);
        f.W.Input.Source.Press(0, new Vector2(s.x, s.y));
        f.W.Step();
        f.W.Input.Source.Release(0);
        RunFor(f, 2f);

        // The net's 10 at the tap, maybe London's middle layer on the way in; never the net's 750 on top.
        Assert.Contains(f.Game.m_ShotPoints - before, new[] { 10, 1510 });
        Assert.Equal(2, f.Game.m_Multiplier);
        Assert.Equal(TrickShot.m_StartBallCount + 1, f.Game.m_LevelBallCount);
        Assert.True(f.Game.m_Success);
        Assert.Equal("T", Platform.Storage.Prefs.GetString(TrickShot.HIGH_NET_HIT_KEY + "London", string.Empty));

        Assert.False(net.SceneObject.ActiveSelf);
        // The flag destroyOnReset tells the splitter made from the net from one that belongs to
        // the playfield. Single also fails if the tap made two of them.
        var splitter = f.W.World.FindObjectsOfType<BallSplitterAtom>().Single(a => a.destroyOnReset);
        Assert.Same(net.Transform.Parent, splitter.Transform.Parent);
        f.Game.ResetObjects();
        // The step lets the splitter's destruction finish before the search for it.
        f.W.Step();
        Assert.True(net.SceneObject.ActiveSelf);
        Assert.DoesNotContain(f.W.World.FindObjectsOfType<BallSplitterAtom>(), a => a.destroyOnReset && a.IsAlive());
    }

    /// <summary>
    /// The numbers fit one rule: the speed is doubled, with a floor of 0.8, and an unarmed bounce
    /// gets a further 0.8 away from the wall. So 10 gives 20 + 0.8 = 20.8, and 0.3 gives 0.6,
    /// raised to 0.8, plus 0.8 = 1.6. An armed bounce takes the predicted direction and no extra
    /// push: 20 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, -1.6f, 0f)]
    [InlineData(10f, false, -20.8f, 0f)]
    [InlineData(0.3f, true, 0f, 0.8f)]
    [InlineData(10f, true, 0f, 20f)]
    public void ABouncySurfaceDoublesTheSpeedPushesAwayOrFollowsThePrediction(float speed, bool armed, float x, float y)
    {
        using var f = Flying("CapeTown");
        var pad = f.W.World.FindObjectsOfType<ActiveSurface>().First(a => a.Name == "BouncePad");
        // The diameter is static and the energy factor belongs to the pad; both are fixed here
        // because the expected numbers depend on them.
        ActiveSurface.m_ballDiameter = 0.4f;
        pad.energyFactor = 1f;
        var ball = f.Ball;
        ball.SetOverrideCollisionResponse(armed, armed ? pad.SceneObject : null);
        // Only the direction of this vector counts: its length of 3 does not show in the result,
        // which is 20 and not 60.
        ball.SetCollisionResponseDir(new Vector3(0f, 3f, 0f));

        // The wall is on the ball's right: the normal points from the ball into it.
        var w = pad.Response(ball, new Vector3(-speed, 0f, 0f), Vector3.right);
        Assert.Equal(x, w.x, 2);
        Assert.Equal(y, w.y, 2);

        // Only the first bounce follows the prediction.
        Assert.False(ball.OverrideCollisionResponse(pad.SceneObject));
        // The armed cases now give the same -20.8 as the unarmed ones, which shows that the first
        // response used up the override.
        Assert.Equal(-20.8f, pad.Response(ball, new Vector3(-10f, 0f, 0f), Vector3.right).x, 2);
    }

    /// <summary>
    /// The same contact is fed in three times: switched off it pays nothing, after a tap it pays
    /// once, and during the flash that follows it pays nothing more.
    /// </summary>
    [Fact]
    public void ABumperBouncesOnlyWhileSwitchedOnByATap()
    {
        using var f = Flying("NewYork");
        var bumper = Find<BigBopBumper>(f);
        var hit = Contact(f, bumper.Transform.Position, Vector3.right);
        bumper.OnHitSoccerBall(hit);
        Assert.Equal(0, f.Game.m_ShotPoints);
        Assert.True(bumper.m_Button!.GetComponent<Renderer>()!.Enabled);

        bumper.GraffitiTouched();
        Assert.True(bumper.IsOn());
        RunFor(f, 0.5f);
        bumper.OnHitSoccerBall(hit);
        Assert.Equal(bumper.m_BallHitScore, f.Game.m_ShotPoints);

        // Its flash answers nothing; after its time it is off again.
        bumper.OnHitSoccerBall(hit);
        Assert.Equal(bumper.m_BallHitScore, f.Game.m_ShotPoints);
        // The bumper switches itself off once its effect time has run out, so the next bounce
        // needs a new tap.
        RunFor(f, bumper.m_TouchEffectEndurance);
        Assert.False(bumper.IsOn());
    }

    [Fact]
    public void GadgetsShowTheSameCopyOfALookAtEachBounceAndShotInsteadOfMakingANewMaterial()
    {
        // Each block disposes of its fixture before the next playfield is loaded, so the two games
        // never live side by side.
        using (var f = Flying("NewYork"))
        {
            var bumper = Find<BigBopBumper>(f);
            var look = bumper.GetComponent<Renderer>()!;
            var hit = Contact(f, bumper.Transform.Position, Vector3.right);
            Material? first = null;
            for (var bounce = 0; bounce < 3; bounce++)
            {
                bumper.GraffitiTouched();
                RunFor(f, 0.5f);
                bumper.OnHitSoccerBall(hit);
                // Keeps the look of the first bounce; the later rounds are compared with it.
                // SharedMaterial is read because reading Material may itself make a copy.
                first ??= look.SharedMaterial;
                Assert.NotSame(bumper.reactMaterial, look.SharedMaterial);
                Assert.Same(first, look.SharedMaterial);
                RunFor(f, bumper.m_TouchEffectEndurance);
            }
        }

        using (var f = Flying("Vancouver"))
        {
            var tube = Find<Tube>(f);
            var look = tube.tex!.GetComponent<Renderer>()!;
            // Filled in the order loaded, shot, loaded, shot. Entries 0 and 2 must therefore be
            // one object, and 1 and 3 another.
            var shown = new List<Material?>();
            for (var shot = 0; shot < 2; shot++)
            {
                tube.OnBallEnterTube(f.Ball.collider!);
                shown.Add(look.SharedMaterial);
                // The tap fires the cannon at once, which frees it to be loaded again in the
                // second round.
                tube.OnTouchCorners();
                shown.Add(look.SharedMaterial);
            }

            Assert.NotSame(shown[0], shown[1]);
            Assert.Same(shown[0], shown[2]);
            Assert.Same(shown[1], shown[3]);
        }
    }

    [Fact]
    public void ABoxCracksBreaksIntoSevenCoinsIgnoresLaterHitsAndTheTenthBrokenBoxIsAwarded()
    {
        using var f = Flying("CapeTown");
        var box = Find<GoodyBox>(f);
        // The nine copies are taken while the box is still whole; copies made after a hit could
        // carry its damage. With the box itself they make the ten that the award needs.
        var others = Enumerable.Range(0, 9).Select(_ => f.W.World.Instantiate(box.SceneObject).GetComponent<GoodyBox>()!).ToList();
        f.W.Step();
        // The count is static and outlives a single box, so it is set to zero before the first
        // hit.
        GoodyBox.numBroken = 0;
        var hit = Contact(f, box.Transform.Position, Vector3.down);
        box.OnHitSoccerBall(hit);
        // The shaders are compared and not the materials, since the renderer need not hold the
        // very same material object.
        Assert.Same(box.crackedMat!.Shader, box.GetComponent<Renderer>()!.SharedMaterial!.Shader);
        Assert.Equal(0, GoodyBox.numBroken);
        // The second hit breaks the box and the third must change nothing: one box counted and
        // seven coins, not fourteen.
        box.OnHitSoccerBall(hit);
        box.OnHitSoccerBall(hit);
        Assert.Equal(1, GoodyBox.numBroken);
        Assert.Equal(7, f.Game.SpawnedObjectParent.FindChildren().Count(c => c.GetComponent<Coin>() is not null));
        f.W.Step(12);
        Assert.False(box.SceneObject.ActiveSelf);

        foreach (var other in others)
        {
            // Asked before each box is broken, so the last check runs with nine broken and the
            // award still locked. Each box takes two hits, as the first did.
            Assert.False(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.Open10Boxes)));
            other.OnHitSoccerBall(hit);
            other.OnHitSoccerBall(hit);
        }

        Assert.Equal(10, GoodyBox.numBroken);
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.Open10Boxes)));

        // Every reward entry can be drawn.
        box.RandomTargetObjects = [box.SceneObject, box.SceneObject, box.SceneObject];
        // With three equal entries, 200 draws leave one out with a chance of about (2/3)^200, so a
        // missing index points to a wrong range and not to bad luck.
        var drawn = Enumerable.Range(0, 200).Select(_ => box.RewardIndex()).Distinct().Order().ToArray();
        Assert.Equal([0, 1, 2], drawn);

        // The reset brings it back whole and counts afresh.
        box.SceneObject.SetActive(true);
        box.Reset();
        Assert.Equal(0, GoodyBox.numBroken);
        Assert.Equal(box.m_OrigScale, box.Transform.LocalScale);
        Assert.Equal("HitBox", box.bounceSound);
    }

    /// <summary>
    /// The trigger fires twice in one flight but the score goes up once. The coin is still there
    /// for its spin and is switched off by 0.6 seconds.
    /// </summary>
    [Fact]
    public void ACoinPaysOncePerFlightSpinsAndIsGone()
    {
        using var f = Flying("CapeTown");
        var coin = Find<Coin>(f);
        coin.OnSoccerBallTriggerEnter(f.Ball.collider!);
        coin.OnSoccerBallTriggerEnter(f.Ball.collider!);
        Assert.Equal(coin.m_BallHitScore, f.Game.m_ShotPoints);
        RunFor(f, 0.6f);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnIdleCoinPopsAgainAndAgainEachPopDippingForHalfASecondAndLandingHalfATurnOn()
    {
        using var f = new TrickShotFixture("CapeTown");
        f.RunUntilState(S.AIMING);
        var coin = Find<Coin>(f);
        for (var pop = 0; pop < 3; pop++)
        {
            // The ball is never fired here, so the coin stays idle. Stopping on the first step of
            // the pop gives the start time and pose that the checks below build on.
            f.W.RunUntil(() => coin.amPopping, 3000, "the coin pops");
            var start = Clock.Time;
            // The expected end pose is worked out from the pose at the start of this pop, so each
            // round adds another half turn about z and an error cannot hide behind the starting
            // rotation.
            var turned = coin.Transform.LocalRotation * Quaternion.Euler(0f, 0f, 180f);
            var deepest = coin.Transform.Position.z;
            f.W.RunUntil(
                () =>
                {
                    // The condition is run while stepping, so it also serves to record the lowest
                    // z. The dip must pass 0.25 and end back at the original z, or the coin would
                    // drift with each pop.
                    deepest = MathF.Min(deepest, coin.Transform.Position.z);
                    return !coin.amPopping;
                },
                120,
                "the pop ends");
            Assert.InRange(Clock.Time - start, 0.45f, 0.55f);
            Assert.True(deepest < coin.m_origPos.z - 0.25f);
            Assert.Equal(coin.m_origPos.z, coin.Transform.Position.z, 4);
            Assert.True(Quaternion.Angle(turned, coin.Transform.LocalRotation) < 1f);
        }
    }

    [Fact]
    public void ABucketHoldsTheBallASecondThenKicksItOutAlongItsUpAxisCappedByTheBall()
    {
        using var f = Flying("MexicoCity");
        var bucket = Find<Bucket>(f);
        bucket.ForceMagnitude = 50f;
        var start = Clock.Time;
        bucket.OnSoccerBallTriggerEnter(f.Ball.collider!);
        // A second trigger while the ball is held must not start the hold over: the kick is still
        // timed from the first one.
        bucket.OnSoccerBallTriggerEnter(f.Ball.collider!);
        Assert.True(f.Ball.HoldingBall());
        Assert.True(f.Game.HasUIControl("TapForPowerTxt"));

        // A tap on the corners boosts the kick: 60 asked, 30 given, the award for the tap.
        bucket.OnTouchCorners();
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.TouchBucket)));
        f.W.RunUntil(() => bucket.m_Kicked, 200, "the bucket kicks");
        Assert.InRange(Clock.Time - start, 1f, 1.05f);
        Assert.False(f.Ball.HoldingBall());
        var v = f.Ball.rigidbody!.Velocity;
        Assert.Equal(30f, v.magnitude, 2);
        // The kick may stray a little from the up axis, by less than 3.2 degrees.
        Assert.True(Vector3.Angle(v, bucket.Transform.Up) < 3.2f);
        // The first child's collider is off from the kick at 1 second until 1.5 seconds. A
        // negative mlastHitTime marks the bucket as ready to catch again.
        Assert.False(bucket.Transform.GetChild(0).SceneObject.GetComponent<Collider>()!.Enabled);
        f.W.RunUntil(() => bucket.mlastHitTime < 0f, 200, "the bucket is free again");
        Assert.InRange(Clock.Time - start, 1.5f, 1.55f);
        Assert.True(bucket.Transform.GetChild(0).SceneObject.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void ACannonHoldsTheBallThenShootsItOnItsOwnOrAtOnceWhenTapped()
    {
        using var f = Flying("Vancouver");
        var tube = Find<Tube>(f);
        var start = Clock.Time;
        tube.OnBallEnterTube(f.Ball.collider!);
        Assert.True(f.Ball.HoldingBall());
        var loadedAt = tube.ShootTime;
        // Entering a loaded cannon again must leave ShootTime alone, or a ball that keeps touching
        // it would put off its own shot.
        tube.OnBallEnterTube(f.Ball.collider!);
        Assert.Equal(loadedAt, tube.ShootTime);
        f.W.RunUntil(() => !tube.tubeWaiting, 600, "the cannon fires");
        // Left alone, the cannon fires after 4 seconds at its plain exit speed and gives no award.
        // A tap fires at once, 1.2 times as fast, and unlocks the award.
        Assert.InRange(Clock.Time - start, 4f, 4.05f);
        Assert.Equal(tube.ExitForceFactor, f.Ball.rigidbody!.Velocity.magnitude, 1);
        Assert.False(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.TouchCannon)));

        tube.OnBallEnterTube(f.Ball.collider!);
        tube.OnTouchCorners();
        Assert.False(tube.tubeWaiting);
        Assert.Equal(tube.ExitForceFactor * 1.2f, f.Ball.rigidbody!.Velocity.magnitude, 1);
        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.TouchCannon)));
        // After the shot the barrel's target is its original rotation again.
        Assert.Equal(tube.originalRot, tube.target);
    }

    [Fact]
    public void AStickyBoxTappedHoldsTheBallTwoSecondsPushesItOffItsFaceAndIsReadyThreeSecondsLater()
    {
        using var f = Flying("London");
        var box = Find<StickyBox>(f);
        var corners = box.GetComponentInChildren<TouchCorner>();
        Assert.NotNull(corners);
        // The box's collider is off until a tap makes it sticky, so before that the ball passes
        // through.
        Assert.False(box.collider!.Enabled);
        box.OnTouchCorners();
        Assert.Equal(StickyBox.State.STICKY, box.m_State);
        Assert.True(box.collider!.Enabled);

        // The ball sits under the box and 0.2 to the side. The push must still go straight down
        // with no x part, which shows that it follows the face's normal and not the line from the
        // box's centre.
        var below = box.Transform.Position + new Vector3(0.2f, -0.6f, 0f);
        f.Ball.SetBallPosition(below);
        box.OnHitSoccerBall(Contact(f, below, Vector3.up));
        Assert.True(f.Ball.HoldingBall());
        // The waits run slightly past the 2 second hold and the 3 second rest, so that the state
        // change has surely been made when it is checked.
        RunFor(f, 2.05f);
        Assert.Equal(StickyBox.State.TIRED, box.m_State);
        var v = f.Ball.rigidbody!.Velocity;
        Assert.Equal(0f, v.x, 3);
        Assert.InRange(-v.y, 0.03f * box.m_MinimumSpeed, 0.27f * box.m_MinimumSpeed);
        RunFor(f, 3.05f);
        Assert.Equal(StickyBox.State.READY, box.m_State);

        // Its own corners are made once and kept through resets.
        box.Reset();
        Assert.Same(corners, box.GetComponentInChildren<TouchCorner>());
        Assert.Single(box.SceneObject.FindChildren(), c => c.GetComponent<TouchCorner>() is not null);
    }

    [Fact]
    public void AFlytrapEatsTheBallGivesOneBonusBallAndEndsTheShotTwoSecondsLater()
    {
        using var f = Flying("MexicoCity");
        var plant = Find<Flytrap>(f);
        var start = Clock.Time;
        plant.OnHitSoccerBall(Contact(f, plant.Transform.Position, Vector3.down));
        Assert.True(f.Ball.HoldingBall());
        // An extra ball that hits the busy plant is eaten too: it leaves the list of extra balls,
        // but the ball count rises by one only and not by two.
        var extra = f.Game.SpawnSoccerBall(plant.Transform.Position + Vector3.up)!;
        plant.OnHitSoccerBall(new Collision(extra.collider!, [new ContactPoint(plant.Transform.Position, Vector3.down, 0f)], Vector3.zero));
        Assert.Equal(TrickShot.m_StartBallCount + 1, f.Game.m_LevelBallCount);
        Assert.Empty(f.Game.m_ExtraBalls);

        f.RunUntilState(S.BALLSTOP, 300);
        Assert.InRange(Clock.Time - start, 2f, 2.1f);
        Assert.False(f.Game.m_Success);
        Assert.True(f.Game._StartFromLastRestingLocation || f.Game.m_GamePlayState == S.BALLSTOP);
    }

    [Fact]
    public void ASplitterTappedWhileDrawingInFiresTheBallWithTwoSmallerExtraBalls()
    {
        using var f = Flying("Vancouver");
        var splitter = Find<BallSplitterAtom>(f);
        splitter.OnSoccerBallTriggerEnter(f.Ball.collider!);
        RunFor(f, 1f);
        // The size is taken before the tap, as the measure for the extra balls at 0.8 of it and
        // for the ball spawned at the end.
        var scale = f.Ball.Transform.LocalScale;
        splitter.OnGraffitiTouched();
        Assert.False(splitter.SceneObject.ActiveSelf);
        Assert.Equal(30f, f.Ball.rigidbody!.Velocity.magnitude, 2);
        Assert.Equal(2, f.Game.m_ExtraBalls.Count);
        foreach (var extra in f.Game.m_ExtraBalls)
        {
            Assert.InRange(extra.LifeTime, 8f, 13f);
            Assert.Equal(scale.x * 0.8f, extra.Transform.LocalScale.x, 4);
            Assert.Equal(30f, extra.rigidbody!.Velocity.magnitude, 2);
        }

        Assert.True(f.Game.scoreManager.IsAchievementUnlocked(Award(TrickShot.Achievements.ActivateSplitter)));

        // A ball handed out again starts from the template's size.
        var again = f.Game.m_ExtraBalls[0];
        again.Die();
        // The step lets the dead ball go back before the next one is asked for. If the shrink
        // stayed with it, the next ball would come out at 0.8 of the size.
        f.W.Step();
        var next = f.Game.SpawnSoccerBall(Vector3.up)!;
        Assert.Equal(scale.x, next.Transform.LocalScale.x, 4);
    }

    /// <summary>
    /// Without a tap the shot ends 2.5 seconds after the catch, with the ball at the splitter's x
    /// and y but on the plane z = 0.
    /// </summary>
    [Fact]
    public void AnUntappedSplitterSwallowsTheBallAfterItsTime()
    {
        using var f = Flying("Vancouver");
        var splitter = Find<BallSplitterAtom>(f);
        var start = Clock.Time;
        splitter.OnSoccerBallTriggerEnter(f.Ball.collider!);
        f.RunUntilState(S.BALLSTOP, 400);
        Assert.InRange(Clock.Time - start, 2.5f, 2.55f);
        var p = splitter.Transform.Position;
        Assert.Equal(new Vector3(p.x, p.y, 0f), f.Ball.Transform.Position);
    }

    [Fact]
    public void ABlackHolePullsTheBallInSwallowsItAndTheNextTryStartsAtItsWhiteHole()
    {
        using var f = Flying("NewYork");
        var hole = Find<BlackHole>(f);
        var p = hole.Transform.Position;
        // At 1.5 to the right the ball is only pulled, so its x speed turns negative within three
        // steps. At 0.2 it is near enough to be caught.
        f.Ball.SetBallPosition(new Vector3(p.x + 1.5f, p.y, 0f));
        hole.OnSoccerBallTriggerEnter(f.Ball.collider!);
        f.W.Step(3);
        Assert.True(f.Ball.rigidbody!.Velocity.x < 0f, "pulled toward the hole");

        // Close to its middle it is caught, and 0.7 s later the shot is over.
        f.Ball.SetBallPosition(new Vector3(p.x + 0.2f, p.y, 0f));
        hole.OnSoccerBallTriggerEnter(f.Ball.collider!);
        var start = Clock.Time;
        f.RunUntilState(S.BALLSTOP, 600);
        Assert.InRange(Clock.Time - start, 0.7f, 0.75f);
        Assert.True(f.Ball.HoldingBall());
        // The last legitimate point is already moved to the white hole when the shot stops; the
        // next try then starts from there, again with z set to 0.
        Assert.True(f.Game.m_BallLastLegitimatePoint.x == hole.GetWhiteHolePosition().x);
        f.RunUntilState(S.AIMING, 600);
        var w = hole.GetWhiteHolePosition();
        Assert.Equal(new Vector3(w.x, w.y, 0f), f.Ball.Transform.Position);
        Assert.Equal(1, f.Game.numBlackHoles);
    }
}
