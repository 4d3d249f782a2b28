/*
 * Plays the short-lived specials and the street props in a real headless street and checks what a
 * hit, an expiry or a reset leaves behind. A test usually gets a started game and its launcher
 * from Ready, takes pooled objects out through Fetch and Ball, then either calls a hit method
 * directly or steps the world until physics and timers have done the work. Sixty steps make one
 * second, so step counts can be read as durations. Results are read from object state, ball points
 * and the pool's count of outstanding effects. A last scenario plays whole games through simulated
 * fingers.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Players;

namespace Game.Tests.modes.balconyshot;

/// <summary>The specials' lives and the street props' reactions, on a live Munich street.</summary>
public sealed class SpecialsAndPropsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Waits up to 900 steps until the game is playing and the launcher holds a ready ball, then
    /// gives it two more steps to settle. The property pattern also fails on a null launcher, which
    /// is why the launcher can be returned as non-null.
    /// </summary>
    private (BalconyShot Game, BallLauncher Launcher) Ready()
    {
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && game.GetLauncher() is { m_ShotState: BallLauncher.State.ShotReady }, 900, "the ball is ready");
        _w.Step(2);
        return (game, game.GetLauncher()!);
    }

    /// <summary>
    /// Takes an object straight from the launcher's pool, bypassing the street's own spawner. The
    /// null-forgiving marks check nothing at run time: an unknown template that yields null fails
    /// here, while a missing component comes back as null and fails in the test.
    /// </summary>
    private static T Fetch<T>(BallLauncher launcher, string template, Vector3 at)
        where T : Spawnable => launcher.spawnPool!.Fetch(template, at)!.GetComponent<T>()!;

    private static SoccerBall Ball(BallLauncher launcher, Vector3 at, BallLauncher.ShotType type = BallLauncher.ShotType.Normal)
    {
        var ball = Fetch<SoccerBall>(launcher, BallLauncher.BALL_TEMPLATE, at);
        ball.SetType(type);
        return ball;
    }

    /// <summary>
    /// Spawn point for objects that need no particular place in the street. Balls passed directly
    /// to a hit method are put some units off, for instance 3 above, so the result comes from the
    /// call and not from a collision.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 30f, -20f);

    /// <summary>
    /// Pairs a pool template with the type it scores as. The names cross over: the "Vase" template
    /// scores as FlowerPot, while the "FlowerPot" template scores as RealFlowerPot, so matching
    /// them by name would compare against the wrong points.
    /// </summary>
    public static TheoryData<string, BalconyShot.SpecialType> Breakables => new()
    {
        { "Vase", BalconyShot.SpecialType.FlowerPot },
        { "FlowerPot", BalconyShot.SpecialType.RealFlowerPot },
        { "Cactus", BalconyShot.SpecialType.Cactus },
    };

    [Theory]
    [MemberData(nameof(Breakables))]
    public void ABallBreaksABreakableIntoPiecesAndScoresIt(string template, BalconyShot.SpecialType type)
    {
        var (game, launcher) = Ready();
        var pot = Fetch<Breakable>(launcher, template, Away);
        // Checked as more than zero, not exactly one, because the street's own spawner brings out
        // specials too.
        Assert.True(launcher.spawnPool!.CountOutstanding("Appear") > 0);
        var ball = Ball(launcher, Away + new Vector3(0f, 3f, 0f));
        // No step follows the hit, so the pot's removal, the ball's points and the broken pieces
        // must all be done inside this call.
        pot.RegisterHit(ball);
        Assert.False(pot.SceneObject.ActiveSelf);
        Assert.True(ball.m_bUseful);
        Assert.Equal(game.tweak!.SpecialPoints(type), ball.m_LifetimePoints);
        // The broken templates follow no single naming pattern, so the vase and the cactus are
        // mapped by hand and the flower pot is what remains.
        var broken = template == "Vase" ? "BrokenVase" : template == "Cactus" ? "CactusBroken" : "FlowerPotBroken";
        Assert.Equal(1, launcher.spawnPool.CountOutstanding(broken));
        // The puff belongs to a breakable that runs out of time; a broken one leaves pieces
        // instead.
        Assert.Equal(0, launcher.spawnPool.CountOutstanding("Disappear"));
    }

    [Theory]
    [InlineData("Appear")]
    [InlineData("BalloonPop")]
    [InlineData("Evil")]
    [InlineData("Fireball")]
    public void AnEffectFetchedInFrontOfTheCameraIsDrawn(string effect)
    {
        var (_, launcher) = Ready();
        var camera = Platform.Rendering.Camera.Main!;
        // Twelve units along the camera's forward direction puts the effect in view, so a particle
        // that is not drawn points to the renderer and not to the placing.
        var fx = launcher.spawnPool!.Fetch(effect, camera.Transform.Position + (camera.Transform.Forward * 12f))!;
        // Particles appear only as the world advances, so a few steps must pass before they are
        // counted.
        _w.Step(3);
        var live = fx.GetComponentsInChildren<Platform.Particles.ParticleSystem>().Sum(p => p.ParticleCount);
        Assert.True(live > 0, "the effect emits");

        // the effect's own renderers draw every one of its particles (the street may show others)
        long Drawn()
        {
            var renderer = new Platform.Rendering.SoftwareRenderer();
            renderer.Render(_w.World);
            return renderer.ParticlesDrawn;
        }

        // No step may come between the two renders, or the particle numbers would change. If the
        // street shows 40 particles and the effect 25, the first count is 65, the second 40, and
        // the difference must be the 25 live ones.
        var all = Drawn();
        foreach (var r in fx.GetComponentsInChildren<Platform.Particles.ParticleRenderer>())
        {
            r.Enabled = false;
        }

        Assert.Equal(live, all - Drawn());
    }

    [Fact]
    public void ABreakableLeftAloneGoesWithAPuffAtTheEndOfItsLife()
    {
        var (_, launcher) = Ready();
        var pot = Fetch<Breakable>(launcher, "Cactus", Away);
        // Pending calls from the fetch are cleared first, so the half-second timer set next
        // decides when the cactus goes. That is about 30 steps, well inside the limit of 120.
        pot.RemoveDelayedMessages();
        pot.SetTimer(nameof(Spawnable.Despawn), 0.5f);
        _w.RunUntil(() => !pot.SceneObject.ActiveSelf, 120, "the cactus has gone");
        Assert.Equal(1, launcher.spawnPool!.CountOutstanding("Disappear"));
    }

    // Each vase glazes its pieces in copies the pieces keep: the next vase's glaze shows whole on the same
    // copies (none made again, none piled up), and the copies go with the pieces.
    [Fact]
    public void TheVasesPiecesTakeEachVasesGlazeInCopiesTheyKeepAndDestroyWithThem()
    {
        var (_, launcher) = Ready();
        var vase = Fetch<Vase>(launcher, "Vase", Away);
        // The glaze is the colour on the material of the vase's child object, and it must be one
        // of the vase's listed colours. It is read before the break, for comparison with the
        // pieces.
        var glaze = vase.child!.GetComponent<Platform.Rendering.Renderer>()!.SharedMaterial!.Color;
        Assert.Contains(glaze, vase.m_Color);
        vase.Break();
        var pieces = launcher.spawnPool!.Outstanding(Vase.BROKEN_TEMPLATE)![0].GetComponent<PhysicsBasedPieces>()!;
        // The array is a snapshot, so copies added to or replaced in the pieces' list later would
        // show up as a difference.
        var first = pieces.m_MaterialCopies.ToArray();
        // The visible pieces sit one level down, under the first child of the pooled object.
        var shown = pieces.Transform.GetChild(0).Children.Select(p => p.SceneObject.GetComponent<Platform.Rendering.Renderer>()!).ToArray();
        Assert.All(shown, r => Assert.Equal(glaze, r.SharedMaterial!.Color));
        Assert.NotEmpty(first);
        // One material copy for each piece renderer; a larger number would mean copies were piling
        // up.
        Assert.Equal(shown.Length, first.Length);
        pieces.Despawn();
        // A colour different from the first is needed, or pieces still showing the old glaze would
        // pass.
        var other = vase.m_Color.First(c => c != glaze);
        // The pool may hand out other broken vases before this one, so up to four more vases are
        // broken until the same object is active again.
        for (var i = 0; i < 4 && pieces.SceneObject.ActiveSelf == false; i++)
        {
            var next = Fetch<Vase>(launcher, "Vase", Away);
            // The glaze is set before Break, because that is when the pieces take it over.
            next.child!.GetComponent<Platform.Rendering.Renderer>()!.SharedMaterial!.SetColor(Platform.Rendering.Material.ColorProperty, other);
            next.Break();
        }

        // Guards the checks below, which say nothing about reuse if the pool never returned this
        // object.
        Assert.True(pieces.SceneObject.ActiveSelf, "the same pieces came round again");
        _w.Step(1);
        Assert.Equal(first, pieces.m_MaterialCopies);
        Assert.All(shown, r => Assert.Equal(other, r.SharedMaterial!.Color));
        // The renderers must still point at the very copies from the first break, recoloured and
        // not replaced.
        Assert.Equal(first, shown.Select(r => r.SharedMaterial!));
        Assert.All(first, m => Assert.True(m.IsAlive()));

        EngineObject.Destroy(pieces.SceneObject);
        // The destruction is given one step to take effect before the copies are checked.
        _w.Step(1);
        Assert.All(first, m => Assert.False(m.IsAlive()));
    }

    [Fact]
    public void PiecesComeBackInTheirFirstLayout()
    {
        var (_, launcher) = Ready();
        var pieces = Fetch<PhysicsBasedPieces>(launcher, "BrokenBottle", Away);
        var layout = pieces.Transform.Children.Select(c => c.LocalPosition).ToArray();
        _w.Step(30);
        // Proves that the pieces really scattered in half a second; without it the final
        // comparison could pass on pieces that never moved.
        Assert.NotEqual(layout, pieces.Transform.Children.Select(c => c.LocalPosition).ToArray());
        pieces.Despawn();
        for (var i = 0; i < 4 && !pieces.SceneObject.ActiveSelf; i++)
        {
            Fetch<PhysicsBasedPieces>(launcher, "BrokenBottle", Away);
        }

        Assert.True(pieces.SceneObject.ActiveSelf, "the same pieces came round again");
        // Read straight after the fetch with no step between, so the layout must already be
        // restored when the pool hands the pieces out.
        Assert.Equal(layout, pieces.Transform.Children.Select(c => c.LocalPosition).ToArray());
    }

    // resting/loose × fire/normal × ball/none → broken, scored, loose afterwards
    [Theory]
    [InlineData(false, false, true, false, false, true)]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(false, true, true, true, true, false)]
    [InlineData(true, false, true, true, true, false)]
    [InlineData(true, false, false, true, false, false)]
    [InlineData(true, true, true, true, true, false)]
    public void TheBottlesStateTable(bool loose, bool fire, bool withBall, bool broken, bool scored, bool looseAfter)
    {
        var (game, launcher) = Ready();
        // A resting bottle ignores a hit without a ball, comes loose on a normal ball and breaks
        // at once on a fire ball. A loose bottle breaks on whatever hits it. In the row true,
        // false, false the second hit carries a null ball: the bottle breaks, but nobody scores.
        var bottle = Fetch<Bottle>(launcher, "Bottle", Away);
        Assert.False(bottle.TargetableEnable);
        if (loose)
        {
            // Loosening uses a ball of its own, so the points checked further down come from the
            // second hit alone.
            bottle.Hit(Ball(launcher, Away + new Vector3(5f, 0f, 0f)));
            Assert.True(bottle.TargetableEnable);
            Assert.Equal(PhysicsWorld.Gravity * 0.4f, bottle.Acceleration);
        }

        var ball = withBall ? Ball(launcher, Away + new Vector3(0f, 3f, 0f), fire ? BallLauncher.ShotType.Fire : BallLauncher.ShotType.Normal) : null;
        bottle.Hit(ball);
        Assert.Equal(broken, !bottle.SceneObject.ActiveSelf);
        Assert.Equal(broken ? 1 : 0, launcher.spawnPool!.CountOutstanding("BrokenBottle"));
        // With no ball the points fall back to 0, which matches the rows that expect no score.
        Assert.Equal(scored ? game.tweak!.SpecialPoints(BalconyShot.SpecialType.Bottle) : 0, ball?.m_LifetimePoints ?? 0);
        Assert.Equal(looseAfter, bottle.SceneObject.ActiveSelf && bottle.IsLoose);
        if (broken)
        {
            // Even a bottle that broke while falling must go back to the pool with its body held
            // still.
            Assert.True(bottle.rigidbody!.IsKinematic);
        }
    }

    [Fact]
    public void AKnockedBottleFallsSlowlyAndGoesWithoutAPuff()
    {
        var (_, launcher) = Ready();
        var bottle = Fetch<Bottle>(launcher, "Bottle", Away);
        // Thirty seconds is longer than the whole test, which takes at most about ten, so the
        // bottle's ordinary lifespan cannot be what removes it.
        bottle.m_Lifespan = 30f;
        var y0 = bottle.Transform.Position.y;
        bottle.Hit(Ball(launcher, Away + new Vector3(5f, 0f, 0f)));
        Assert.Equal("GhostObject", _w.World.Layers.LayerToName(bottle.SceneObject.Layer));
        // After 50 steps, about 0.83 seconds, the bottle is still above its start, which a bottle
        // merely let go could not be.
        _w.Step(50);
        Assert.True(bottle.Transform.Position.y > y0, "it is thrown up");
        _w.RunUntil(() => !bottle.SceneObject.ActiveSelf, 60 * 9, "the loose bottle has gone");
        Assert.Equal(0, launcher.spawnPool!.CountOutstanding("Disappear"));
    }

    [Fact]
    public void ABottleKnockedOffItsLedgeFallsFreeAndBreaksInTheStreet()
    {
        var (_, launcher) = Ready();
        // The location lists are indexed by the special's type. The search takes a spawner that is
        // active in the hierarchy and uses its first bottle point, a real ledge of the street.
        var ledge = _w.World.FindObjectsOfType<TargetSpawner>().First(s => s.SceneObject.ActiveInHierarchy).m_SpecialLocations[(int)BalconyShot.SpecialType.Bottle]![0];
        var bottle = Fetch<Bottle>(launcher, "Bottle", ledge.Transform.Position);
        bottle.m_Lifespan = 30f;
        _w.Step(2);
        bottle.Hit(Ball(launcher, Away));
        _w.Step(20);
        // A third of a second after the hit the bottle must still be whole, which shows that its
        // own ledge did not break it.
        Assert.True(bottle.SceneObject.ActiveSelf && bottle.IsLoose, "it is still falling");
        _w.RunUntil(() => !bottle.SceneObject.ActiveSelf, 60 * 7, "the bottle meets the street");
        // The broken pieces tell a landing from an expiry, since both end with the bottle
        // inactive.
        Assert.Equal(1, launcher.spawnPool!.CountOutstanding("BrokenBottle"));
    }

    [Fact]
    public void ABalloonInflatesRisesBobsAndPopsInItsOwnColourWhenItExpires()
    {
        var (_, launcher) = Ready();
        var balloon = Fetch<Balloon>(launcher, "Balloon", new Vector3(0f, 2f, 12f));
        Assert.Equal(0.1f, balloon.Transform.LocalScale.x, 3);
        // A negative multiplier turns gravity into lift.
        Assert.True(balloon.gravityMultiplier < 0f);
        balloon.m_Lifetime = 5f;
        // Inflation is still running at half a second and over at one second, so its length lies
        // between the two checks.
        _w.Step(30);
        Assert.True(balloon.m_Inflating);
        _w.Step(30);
        Assert.False(balloon.m_Inflating);
        Assert.Equal(1f, balloon.Transform.LocalScale.x, 3);

        // Above its climbing speed it sinks; at or under it, it rises again.
        balloon.rigidbody!.Velocity = new Vector3(0f, 1f, 0f);
        _w.Step(1);
        Assert.Equal(balloon.m_InverseGravity, balloon.gravityMultiplier);
        balloon.rigidbody.Velocity = Vector3.zero;
        _w.Step(1);
        Assert.Equal(-balloon.m_InverseGravity, balloon.gravityMultiplier);

        var colour = balloon.m_MyColor;
        _w.RunUntil(() => !balloon.SceneObject.ActiveSelf, 60 * 6, "the balloon has expired");
        var pop = launcher.spawnPool!.Outstanding("BalloonPopNormal")!;
        Assert.Single(pop);
        Assert.Equal(colour, pop[0].GetComponent<Platform.Particles.ParticleSystem>()!.StartColor);
        // The two pop effects tell the endings apart: BalloonPopNormal, in the balloon's colour,
        // for an expiry and BalloonPop for a hit. The next test checks the reverse.
        Assert.Equal(0, launcher.spawnPool.CountOutstanding("BalloonPop"));
    }

    [Fact]
    public void AKickedBallPopsABalloonAndScoresIt()
    {
        var (game, launcher) = Ready();
        var balloon = Fetch<Balloon>(launcher, "Balloon", new Vector3(0f, 10f, 12f));
        // Held still so the balloon does not rise out of the ball's path.
        balloon.rigidbody!.IsKinematic = true;
        var ball = Ball(launcher, new Vector3(-3f, 10f, 12f));
        ball.rigidbody!.UseGravity = false;
        // With gravity off the ball flies level and covers the 3 units at 12 a second in a quarter
        // of a second, about 15 steps of the 60 allowed.
        ball.rigidbody.Velocity = new Vector3(12f, 0f, 0f);
        _w.RunUntil(() => !balloon.SceneObject.ActiveSelf, 60, "the ball reaches the balloon");
        Assert.Equal(game.tweak!.SpecialPoints(BalconyShot.SpecialType.Balloon), ball.m_LifetimePoints);
        Assert.Equal(1, game.m_BalloonsHit);
        Assert.Equal(1, launcher.spawnPool!.CountOutstanding("BalloonPop"));
        Assert.Equal(0, launcher.spawnPool.CountOutstanding("BalloonPopNormal"));
    }

    [Fact]
    public void ACrowFliesInPerchesIgnoresEarlyBallsAndFliesOffWhenHit()
    {
        var (game, launcher) = Ready();
        var crow = Fetch<Crow>(launcher, "Crow", Away);
        // Long enough to outlast the waits below, so that the hit and not old age sends the crow
        // off.
        crow.m_Lifetime = 30f;
        Assert.True(crow.m_bFlyingIn);
        _w.RunUntil(() => !crow.m_bFlyingIn, 120, "the crow has landed");
        Assert.True(crow.child!.GetComponent<Platform.Animation.Animation>()!.IsClipPlaying("idle"));
        // Placed almost on the crow, so the contact comes from overlap within the next two steps.
        var ball = Ball(launcher, crow.Transform.Position + new Vector3(0f, 0.15f, 0f));
        _w.Step(2);
        Assert.Equal(0, game.m_CrowsHit);
        // The first ball must go before the immunity ends, or it could still be touching the crow
        // and be counted as the hit.
        ball.Despawn();
        _w.RunUntil(() => crow.age > Crow.IMMUNE_TIME + 0.1f, 300, "the crow is no longer immune");
        var second = Ball(launcher, crow.Transform.Position + new Vector3(0f, 0.15f, 0f));
        _w.Step(2);
        Assert.Equal(1, game.m_CrowsHit);
        // The ruffle time is zero or more once the crow has begun to leave.
        Assert.True(crow.m_bRuffleTime >= 0f);
        Assert.Equal(game.tweak!.SpecialPoints(BalconyShot.SpecialType.Bird), second.m_LifetimePoints);
        _w.RunUntil(() => !crow.SceneObject.ActiveSelf, 180, "the crow has flown off");
    }

    [Fact]
    public void TheBirdTreesBirdsHideAndBurstOutWhenTheirTimeIsUp()
    {
        var (_, launcher) = Ready();
        var tree = Fetch<BirdTree>(launcher, "BirdTree", Away);
        // The one-second life is short so that the departure can be seen soon after the birds have
        // settled and hidden.
        tree.m_Lifetime = 1f;
        _w.RunUntil(() => !tree.m_bFlyingIn, 120, "the birds are in");
        Assert.All(tree.Transform.Children, b => Assert.False(b.SceneObject.ActiveSelf));
        _w.RunUntil(() => tree.m_bRuffleTime >= 0f, 120, "the birds fly out");
        Assert.All(tree.Transform.Children, b => Assert.True(b.SceneObject.ActiveSelf));
        _w.RunUntil(() => !tree.SceneObject.ActiveSelf, 180, "the tree has gone");
    }

    [Fact]
    public void TheSpawnerPlacesSpecialsAtTheirPointsOncePerGame()
    {
        var (game, launcher) = Ready();
        var spawner = _w.World.FindObjectsOfType<TargetSpawner>().First(s => s.SceneObject.ActiveInHierarchy);
        // The number of vase points in the street, taken before play, is the baseline for the
        // check that the spawner's own list has shrunk.
        var vases = game.locatorManager.GetLocatorList("Vase", false).Count;
        _w.Step(60 * 20);
        var spawned = Enumerable.Range(0, TargetSpawner.SPECIAL_TYPES).Sum(i => spawner.m_ActiveSpecials[i]!.Count);
        Assert.True(spawned > 0, "specials turned up");
        // Bottles and cacti share one list object, so a point removed for one is gone for the
        // other as well.
        Assert.Same(spawner.m_SpecialLocations[(int)BalconyShot.SpecialType.Bottle], spawner.m_SpecialLocations[(int)BalconyShot.SpecialType.Cactus]);
        Assert.True(spawner.m_SpecialLocations[(int)BalconyShot.SpecialType.FlowerPot]!.Count < vases);
        // A type without points has an empty list, not a null one.
        Assert.Empty(spawner.m_SpecialLocations[(int)BalconyShot.SpecialType.Car]!);
        Assert.True(launcher.spawnPool!.CountOutstanding(TargetSpawner.TREE_NOISE_TEMPLATE) > 0);
    }

    [Fact]
    public void DrapesHangByWeightAndRollInAfterTheirLifetime()
    {
        var (game, _) = Ready();
        _w.Step(60 * 3);
        // Copied to a list because the registry is live and changes as play goes on.
        var draped = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.IsDraped).Select(t => t.GetTarget()!).ToList();
        Assert.NotEmpty(draped);
        var target = draped[0];
        Assert.True(game.tweak!.DrapeAllowedOn(target.m_Drape, target.m_Floor));
        _w.Step(60);
        Assert.True(target.m_Pivot!.Transform.LocalScale.y > 0.5f, "the drape has rolled out");
        _w.RunUntil(() => !target.IsDraped, 60 * 6, "the drape's lifetime ends");
        // The target stops counting as draped before the cloth has finished rolling in, so half a
        // second more is needed for the scale to reach exactly zero.
        _w.Step(30);
        Assert.Equal(0f, target.m_Pivot.Transform.LocalScale.y);
    }

    // ---- street props ------------------------------------------------------------------------

    [Fact]
    public void ATrashCanKnockedOverStandsBackUpAndStaysStillUntilTheNextBall()
    {
        var (game, launcher) = Ready();
        var can = _w.World.FindObjectOfType<Trashcan>()!;
        var lid = can.m_Lid!;
        var home = lid.Transform.Position;
        // Two units away at 14 a second, the ball needs about nine steps to reach the can.
        var ball = Ball(launcher, can.Transform.Position + new Vector3(-2f, 0.5f, 0f));
        ball.rigidbody!.Velocity = new Vector3(14f, 0f, 0f);
        _w.RunUntil(() => can.m_Falling, 60, "the ball reaches the can");
        Assert.Equal(game.tweak!.SpecialPoints(BalconyShot.SpecialType.Trashcan), ball.m_LifetimePoints);
        // A struck lid turns into a free body with a working collider; at rest it is kinematic
        // with the collider off.
        Assert.False(lid.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(lid.GetComponent<Collider>()!.Enabled);
        _w.Step(20);
        Assert.True(lid.Transform.Position.y > home.y + 1f, "the lid is kicked up");

        can.ResetObject();
        // A second passes after the reset before the exact comparison, so a lid still moved by
        // physics would be caught.
        _w.Step(60);
        Assert.Equal(home, lid.Transform.Position);
        Assert.True(lid.GetComponent<Rigidbody>()!.IsKinematic && can.rigidbody!.IsKinematic);
        Assert.False(lid.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void LaundryKnockedDownFallsOnceScoresOnceAndHangsBackUp()
    {
        var (game, launcher) = Ready();
        var shirt = _w.World.FindObjectOfType<Clothes>()!;
        // The parent and local position are kept because the reset must hang the shirt back under
        // the same object, not just at the same spot.
        var parent = shirt.Transform.Parent;
        var home = shirt.Transform.Position;
        var local = shirt.Transform.LocalPosition;
        var ball = Ball(launcher, home + new Vector3(0f, -0.3f, -2f));
        ball.rigidbody!.UseGravity = false;
        ball.rigidbody.Velocity = new Vector3(0f, 0f, 12f);
        _w.RunUntil(() => shirt.m_Falling, 60, "the ball reaches the shirt");
        var points = ball.m_LifetimePoints;
        Assert.Equal(game.tweak!.SpecialPoints(BalconyShot.SpecialType.Clothing), points);
        _w.Step(30);
        Assert.True(shirt.Transform.Position.y < home.y - 0.5f, "it falls");
        // The reset goes through the game and is checked without a step, so it must take effect at
        // once.
        game.ResetStaticObjects();
        Assert.False(shirt.m_Falling);
        Assert.Same(parent, shirt.Transform.Parent);
        Assert.Equal(local, shirt.Transform.LocalPosition);
    }

    [Fact]
    public void TheWireSlowsABallAndIgnoresBallsDuringItsSwing()
    {
        var (_, launcher) = Ready();
        var wire = _w.World.FindObjectOfType<SlowWire>()!;
        var first = Ball(launcher, Away);
        var v = new Vector3(0f, 0f, 10f);
        first.rigidbody!.Velocity = v;
        // Probe calls the private trigger handler through reflection by its name, so renaming the
        // handler breaks this test at run time and not at compile time.
        Probe(wire, first);
        Assert.True(wire.m_AnimationStartTime >= 0f);
        Assert.True(first.rigidbody.Velocity.magnitude < v.magnitude * 0.5f, "the first ball is slowed");
        var second = Ball(launcher, Away + Vector3.one);
        second.rigidbody!.Velocity = v;
        Probe(wire, second);
        // The wire's swing has begun, so the second ball must keep its velocity exactly.
        Assert.Equal(v, second.rigidbody.Velocity);
        // Just under 4.2 seconds, enough for the swing to end; a negative start time means that no
        // swing is running.
        _w.Step((int)(60 * 4.2f));
        Assert.True(wire.m_AnimationStartTime < 0f);
        // The velocity is set again because the ball has been moving freely during those steps.
        second.rigidbody.Velocity = v;
        Probe(wire, second);
        Assert.True(second.rigidbody.Velocity.magnitude < v.magnitude * 0.5f, "the next ball after the swing is slowed");
    }

    // The wire's trigger handler as the physics calls it.
    private static void Probe(SlowWire wire, SoccerBall ball) =>
        typeof(SlowWire).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(wire, [ball.collider]);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1f, 0f)]
    public void SwingAnglesStartAndEndAtRest(float f, float expected)
    {
        var angle = SlowWire.SwingAngle(f);
        // At a quarter of the swing the angle just has to exceed 10 degrees to either side; at
        // both ends it must be zero to three decimals.
        if (f == 0.25f)
        {
            Assert.True(MathF.Abs(angle) > 10f);
        }
        else
        {
            Assert.Equal(expected, angle, 3);
        }

        Assert.Equal(0f, ClothesLine.SwingAngle(1f, 50f, 1.8f), 3);
    }

    [Fact]
    public void TheFireFlashBurnsATenthOfASecondAndGoesAfterThree()
    {
        var (_, launcher) = Ready();
        var flash = Fetch<FlameGod>(launcher, "Fireball", Away);
        var flames = flash.GetComponentsInChildren<Platform.Particles.ParticleSystem>();
        Assert.All(flames, p => Assert.True(p.IsPlaying));
        // Nine steps are 0.15 seconds, past the tenth of a second for which the flames play. With
        // twelve more, 0.35 seconds have gone by and the object itself must have left.
        _w.Step(9);
        Assert.All(flames, p => Assert.False(p.IsPlaying));
        Assert.True(flash.SceneObject.ActiveSelf);
        _w.Step(12);
        Assert.False(flash.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTrainRunsItsPassesAtItsOwnSpeed()
    {
        Ready();
        var train = _w.World.FindObjectOfType<Monorail>()!;
        Assert.Equal(180f * Car.KMH_TO_MS, train.m_Velocity.magnitude, 3);
        var start = train.Transform.LocalPosition;
        _w.Step(30);
        // Thirty steps are half a second, so the distance should be half the speed. Precision 0
        // rounds both sides to whole units, leaving room for stepping error.
        Assert.Equal(train.m_DirectedVelocity.magnitude * 0.5f, (train.Transform.LocalPosition - start).magnitude, 0);
        train.ResetTime();
        Assert.InRange(train.m_IterationTime, 0.5f * train.m_RepeatTime, 1.5f * train.m_RepeatTime);
    }

    [Fact]
    public void ACarPassLastsHalfToOneAndAHalfRepeatTimesAndSoundsOncePerPass()
    {
        var (game, _) = Ready();
        var car = _w.World.FindObjectOfType<Car>()!;
        var repeat = car.m_RepeatTime;
        for (var pass = 0; pass < 3; pass++)
        {
            car.ResetTime();
            Assert.InRange(car.m_IterationTime, 0.5f * repeat, 1.5f * repeat);
            // A pass is centred on the start position: the car sets off half a pass's travel
            // before it. For a pass of 8 seconds that is 4 seconds of driving.
            var half = car.m_StartPosition - car.m_IterationStartPosition;
            Assert.True((half - (car.m_DirectedVelocity * (0.5f * car.m_IterationTime))).magnitude < 1e-3f);
        }

        // 50 km/h times 0.2778 is 13.89 units a second. The warning distance of 69.45 checked
        // below equals five seconds at that speed.
        Assert.Equal(50f * 0.2778f, car.m_Velocity.magnitude, 3);
        Assert.Equal(19.84f, game.tweak!.m_CarSpeed * Car.m_DistanceToPlaySound, 2);
        Assert.Equal(69.45f, game.tweak.m_CarWarningTime * game.tweak.m_CarSpeed * Car.KMH_TO_MS, 2);
        // Both flags are cleared by hand, so the wait ends only when the car has honked and
        // sounded again.
        car.m_bCarSoundPlayed = false;
        car.m_bHonked = false;
        _w.RunUntil(() => car.m_bHonked && car.m_bCarSoundPlayed, 60 * 30, "the car passes the player");
        Assert.True(car.Speed > 10f, "the tyres roll with the car");
    }
}

/// <summary>A whole game by touch with the specials and props of the default streets.</summary>
public sealed class SpecialsScenarioTests
{
    [Theory]
    [InlineData("Munich")]
    [InlineData("Tokyo")]
    public void TheScriptedPlayerPlaysAStreetWithSpecialsWithoutAWarning(string level)
    {
        using var w = GameWorld.WithDefaultContent();
        var game = ScenarioSteps.StartLevel(w, level);
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the intro has flown in");
        var player = new BalconyShotPlayer(w.Fingers, game);
        var seen = new HashSet<string>();
        var shot = false;
        // The stop condition doubles as an observer: while the player plays, it notes the kinds of
        // special seen and takes one picture, then ends the run at the summary screen.
        player.PlayUntil(
            () =>
            {
                foreach (var s in w.World.FindObjectsOfType<Spawnable>())
                {
                    // The or belongs to the type pattern, so the activity test applies to all five
                    // types and not just to BirdTree.
                    if (s is Balloon or Breakable or Bottle or Crow or BirdTree && s.SceneObject.ActiveInHierarchy)
                    {
                        // Run-time type names are collected, so a subclass of Breakable counts as
                        // a kind of its own.
                        seen.Add(s.GetType().Name);
                    }
                }

                // The picture waits for the last 35 seconds and a hanging drape, and the flag
                // keeps it to one per game.
                if (!shot && game.GetRemainingTime() < 35f && TargetUtility.s_Targetables.OfType<TargetLocation>().Any(t => t.IsDraped))
                {
                    shot = true;
                    WriteShot(w, "balconyshot_specials_" + level.ToLowerInvariant());
                }

                return game.GetState() == KSStateBasedGame.State.SummaryScreen;
            },
            60 * 90);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level is Platform.Scene.LogLevel.Error or Platform.Scene.LogLevel.Warning);
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.True(game.m_ShotsHit > 20);
    }

    /// <summary>
    /// Saves the frame under "shots" beside the test binaries. An existing folder is reused and a
    /// picture of the same name is overwritten.
    /// </summary>
    private static void WriteShot(GameWorld w, string name)
    {
        var frame = new Platform.Rendering.SoftwareRenderer().Render(w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}
