using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The five Trick Shot playfields. Play is in the x-y plane at depth 0; each level has the ball's start,
/// a floor, white walls, one goal and the four bound locators that keep the camera on the field.
/// </summary>
public static class TrickShotLevels
{
    public const float BallRadius = 0.25f;

    /// <summary>A wall or block: centre and size in the play plane.</summary>
    public readonly record struct Block(float X, float Y, float W, float H, float Angle = 0f);

    /// <summary>One playfield: where the ball starts, where the goal's mouth is and which way it opens.</summary>
    public sealed record Level(string Name, Vector2 Ball, Vector2 Goal, bool GoalFacesLeft, Block[] Blocks, Vector4 Bounds, Action<SceneBuildContext, SceneObject, SoccerNet>? Gadgets = null);

    /// <summary>
    /// The camera's bounds (left, right, top, bottom): wider than the view at the aiming distance (46 by
    /// 35 at 30), so the bounded camera can follow the ball and never shows past the pitch and the sky.
    /// </summary>
    public static readonly Vector4 Field = new(-24f, 24f, 27f, -8f);

    /// <summary>
    /// Each level's medal points (bronze, silver, gold), in the order of <see cref="All"/>. Tuned with the
    /// scripted players of the tuning tool: three plain goals (about 5000 points, 6400 in London) stay
    /// short of gold, and gold takes the end multiplier and the bonus balls that the nets' and plants'
    /// corners give.
    /// </summary>
    public static readonly (int Bronze, int Silver, int Gold)[] Medals =
    [
        (2500, 6000, 10000),
        (1500, 4000, 14000),
        (2000, 5500, 13000),
        (1200, 4000, 12000),
        (3000, 9000, 20000),
    ];

    public static readonly Level[] All =
    [
        // A long kick along the pitch into a goal on the floor.
        new("CapeTown", new Vector2(-9f, BallRadius), new Vector2(9f, 0f), true,
            [new(-12.5f, 6f, 1f, 13f), new(12.5f, 6f, 1f, 13f), new(4f, 0.6f, 0.6f, 1.2f)],
            Field, CapeTownGadgets),

        // A tall wall in the middle: over it, or off the ceiling.
        new("MexicoCity", new Vector2(-8f, BallRadius), new Vector2(8.5f, 0f), true,
            [new(-12.5f, 7f, 1f, 15f), new(12.5f, 7f, 1f, 15f), new(0f, 3f, 1f, 6f), new(0f, 14f, 26f, 1f)],
            Field, MexicoCityGadgets),

        // The ball waits on a pillar; the goal sits high on a ledge.
        new("London", new Vector2(-8f, 3f + BallRadius), new Vector2(8.5f, 5f), true,
            [new(-12.5f, 7f, 1f, 15f), new(12.5f, 7f, 1f, 15f), new(-8f, 1.5f, 1.2f, 3f), new(9f, 2.5f, 6f, 5f), new(2f, 4f, 0.6f, 3f)],
            Field, LondonGadgets),

        // Low ceiling over the middle; the goal hides behind a step, best reached off the right wall.
        new("NewYork", new Vector2(-9f, BallRadius), new Vector2(6f, 0f), false,
            [new(-12.5f, 6f, 1f, 13f), new(12.5f, 6f, 1f, 13f), new(-1f, 8f, 10f, 0.8f), new(3f, 1f, 0.6f, 2f)],
            Field, NewYorkGadgets),

        // A ramp up to a goal on the left, high above the start.
        new("Vancouver", new Vector2(8f, BallRadius), new Vector2(-8.5f, 6f), false,
            [new(-12.5f, 8f, 1f, 17f), new(12.5f, 8f, 1f, 17f), new(-9.5f, 3f, 5f, 6f), new(0f, 2f, 8f, 0.6f, 20f)],
            Field, VancouverGadgets),
    ];

    // ---- each level's gadgets -------------------------------------------------------------------

    // Coins hang on the arc of the long kick; a crate on the floor breaks into more.
    private static void CapeTownGadgets(SceneBuildContext scene, SceneObject field, SoccerNet net)
    {
        foreach (var at in new[] { new Vector2(-5f, 2.4f), new Vector2(-1.5f, 3.3f), new Vector2(2f, 3.35f) })
        {
            TrickShotGadgets.Coin(scene, field, at);
        }

        TrickShotGadgets.Box(scene, field, new Vector2(-3f, 0.5f), CoinMarker(scene));
        TrickShotGadgets.Pad(scene, field, new Vector2(6.5f, 0.1f), new Vector2(2f, 0.2f), 0f, 0.3f);
    }

    // The wall is too tall for a kick: drop the ball into the bucket, which throws it over.
    private static void MexicoCityGadgets(SceneBuildContext scene, SceneObject field, SoccerNet net)
    {
        TrickShotGadgets.MakeBucket(scene, field, new Vector2(-5.5f, 0.65f), -20f, 12f);
        TrickShotGadgets.Plant(scene, field, new Vector2(2.5f, 0.4f));
        TrickShotGadgets.Coin(scene, field, new Vector2(0f, 9f));
    }

    // A lob over the post onto the ledge; the bouncy pad and the sticky board catch the balls that fall short.
    private static void LondonGadgets(SceneBuildContext scene, SceneObject field, SoccerNet net)
    {
        TrickShotGadgets.Pad(scene, field, new Vector2(-3f, 0.15f), new Vector2(3f, 0.3f), 0f, 0.6f);
        TrickShotGadgets.Sticky(scene, field, new Vector2(-1f, 10f), new Vector2(3f, 0.6f), CornerTemplate(scene));
        // The goal high on its ledge pays more than a floor goal (tuned with the scripted players, so
        // London's scores stand apart from Mexico City's).
        net.MiddleGoalScore = 1500;
        net.OutsideGoalScore = 750;

        // The splitter hangs by the left wall, in the way of a kick off it. Tuned with the scripted players:
        // a net that turned into it when tapped left the tries after without a goal.
        var splitter = scene.Create("Splitter", field);
        splitter.Transform.Position = new Vector3(-10.5f, 9f, 0f);
        TrickShotGadgets.Splitter(splitter);
    }

    // Under the low ceiling the goal is reached off the right wall: tap its bumper, then kick.
    private static void NewYorkGadgets(SceneBuildContext scene, SceneObject field, SoccerNet net)
    {
        TrickShotGadgets.Bumper(scene, field, new Vector2(11.7f, 3f), new Vector2(0.6f, 5f), 0.1f, 3f);
        TrickShotGadgets.Hole(scene, field, new Vector2(-1f, 11.5f), new Vector2(-6f, BallRadius));
        TrickShotGadgets.Coin(scene, field, new Vector2(9f, 2.5f));
    }

    // Roll into the cannon at the ramp's foot; it shoots the ball up to the goal on the left.
    private static void VancouverGadgets(SceneBuildContext scene, SceneObject field, SoccerNet net)
    {
        TrickShotGadgets.Cannon(scene, field, new Vector2(6.8f, 1.3f), 37f, 12.2f, 3f);
        var splitter = scene.Create("Splitter", field);
        splitter.Transform.Position = new Vector3(-1f, 12.5f, 0f);
        TrickShotGadgets.Splitter(splitter);
        TrickShotGadgets.Coin(scene, field, new Vector2(-4f, 9f));
    }

    // A box's reward entry named "Coin" stands for the controller's coin hexagon.
    private static SceneObject CoinMarker(SceneBuildContext scene)
    {
        var marker = scene.Create("Coin", scene.Root);
        marker.SetActive(false);
        return marker;
    }

    private static SceneObject CornerTemplate(SceneBuildContext scene)
    {
        var corners = scene.Create("StickyCorners", scene.Root);
        TrickShotGadgets.Corners(corners);
        corners.SetActive(false);
        return corners;
    }

    public static void Build(SceneBuildContext scene, Level level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(level);
        TrickShotScenes.NameBallLayer(scene.World);
        var root = scene.Root;
        TrickShotCities.Dress(root, level.Name);
        var field = scene.Create("ShootingLocation", root);

        var floor = scene.Create("Floor", field);
        floor.Transform.Position = new Vector3(0f, -15f, 0f);
        Solid(floor, new Vector3(60f, 30f, 6f), Palette.PitchGreen);
        var stripe = scene.Create("Touchline", field);
        stripe.Transform.Position = new Vector3(0f, 0.005f, -2.9f);
        FlatMesh.BoxOn(stripe, new Vector3(40f, 0.01f, 0.15f), Palette.ChalkWhite);

        var i = 0;
        foreach (var b in level.Blocks)
        {
            var wall = scene.Create("Wall" + i++, field);
            wall.Transform.Position = new Vector3(b.X, b.Y, 0f);
            wall.Transform.Rotation = Quaternion.Euler(0f, 0f, b.Angle);
            var size = new Vector3(b.W, b.H, 2f);
            TrickShotCities.Graffiti(new FlatMesh(), size, (level.Name.Length * 31) + i, TrickShotCities.WallColour(level.Name)).Attach(wall);
            wall.AddComponent<BoxCollider>().Size = size;
        }

        var net = Goal(scene, field, level.Goal, level.GoalFacesLeft);
        root.AddComponent<GraffitiTouchManager>();
        level.Gadgets?.Invoke(scene, field, net);

        var ball = scene.Create("Ball", field);
        ball.Transform.Position = new Vector3(level.Ball.x, level.Ball.y, 0f);
        MakeBall(ball, extra: false);

        Bound(scene, root, KSStateBasedGame.LEFT_BOUND, new Vector3(level.Bounds.x, 5f, 0f));
        Bound(scene, root, KSStateBasedGame.RIGHT_BOUND, new Vector3(level.Bounds.y, 5f, 0f));
        Bound(scene, root, KSStateBasedGame.TOP_BOUND, new Vector3(0f, level.Bounds.z, 0f));
        Bound(scene, root, KSStateBasedGame.BOTTOM_BOUND, new Vector3(0f, level.Bounds.w, 0f));
    }

    /// <summary>The main ball of a level or the pool's extra ball: a white ball with dark patches, z frozen.</summary>
    public static void MakeBall(SceneObject ball, bool extra)
    {
        ArgumentNullException.ThrowIfNull(ball);
        ball.Layer = ball.World.Layers.NameToLayer(TrickShotScenes.BallLayerName);
        ball.Tag = "soccerball";
        FlatMesh.SphereOn(ball, BallRadius, Patch);
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = BallRadius;
        collider.Material = new PhysicsMaterial { Bounciness = 0.6f, DynamicFriction = 0.3f, StaticFriction = 0.4f };
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.45f;

        // Rolling slows the ball to rest on the floor; the flight itself is not damped.
        body.AngularDrag = 2f;
        body.Freeze = FreezeAxes.PositionZ;
        var s = ball.AddComponent<TSSoccerBall>();
        s.m_TouchArea = new Vector2(48f, 48f);
        if (extra)
        {
            s.LifeTime = 8f;
        }

        ball.AddComponent<BallEvents>();
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.Emitting = false;
        trail.SharedMaterial = Glow(Palette.ChalkWhite, 0.5f);
        (trail.StartWidth, trail.EndWidth) = (BallRadius * 1.6f, 0f);

        // A soft yellow ring behind the ball, so it stands out from walls and sky.
        var halo = new SceneObject(ball.World, "BallHalo");
        halo.Transform.SetParent(ball.Transform, false);
        halo.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        new FlatMesh(lit: false).Disc(0f, BallRadius * 1.25f, 20, Palette.AccentYellow).Disc(BallRadius * 1.25f, BallRadius * 1.7f, 20, Palette.Shade(Palette.AccentYellow, 0.8f)).Attach(halo);
        halo.GetComponent<MeshRenderer>()!.SharedMaterial = Glow(Palette.White, 0.45f);

        // The swipe streak: a tapering white stroke along the finger's swipe, laid in the screen's plane.
        var swipe = new SceneObject(ball.World, "Swipe");
        swipe.Transform.SetParent(ball.Transform, false);
        var stroke = new FlatMesh(lit: false);
        for (var k = 0; k < 6; k++)
        {
            var (z0, z1) = (BallRadius + (k * 0.35f), BallRadius + ((k + 1) * 0.35f));
            var (w0, w1) = (BallRadius * (1f - (k / 6f)), BallRadius * (1f - ((k + 1) / 6f)));
            stroke.Quad(new Vector3(-w0, 0f, z0), new Vector3(-w1, 0f, z1), new Vector3(w1, 0f, z1), new Vector3(w0, 0f, z0), Palette.Lerp(Palette.ChalkWhite, Palette.AccentYellow, k / 6f));
        }

        stroke.Attach(swipe);
        swipe.GetComponent<MeshRenderer>()!.SharedMaterial = Glow(Palette.White, 0.8f);
        swipe.SetActive(false);

        // The indicator: a bright spark that circles the ball while it waits to be aimed or tapped, trailing light.
        var indicator = new SceneObject(ball.World, "BallIndicator");
        indicator.Transform.SetParent(ball.Transform, false);
        FlatMesh.SphereOn(indicator, 0.09f, _ => Palette.AccentYellow, 3, 6);
        indicator.AddComponent<BallIndicator>();
        var spark = indicator.AddComponent<TrailRenderer>();
        spark.Time = 0.3f;
        spark.Emitting = false;
        spark.SharedMaterial = Glow(Palette.AccentYellow, 0.9f);
        (spark.StartWidth, spark.EndWidth) = (0.16f, 0f);
        indicator.SetActive(false);
        s.BallIndicatorTemplate = indicator;
    }

    private static Material Glow(Color32 tint, float alpha)
    {
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException("The blended shader is not registered");
        return new Material(shader) { Name = "Glow", Color = new Color(tint.r / 255f, tint.g / 255f, tint.b / 255f, alpha) };
    }

    // A football's look: dark patches around six directions on a white ball.
    private static Color32 Patch(Vector3 n)
    {
        Span<Vector3> centres = [Vector3.up, Vector3.down, Vector3.left, Vector3.right, Vector3.forward, Vector3.back];
        foreach (var c in centres)
        {
            if (Vector3.Dot(n, c) > 0.9f)
            {
                return Palette.NightNavy;
            }
        }

        return Palette.ChalkWhite;
    }

    private static void Solid(SceneObject o, Vector3 size, Color32 color)
    {
        FlatMesh.BoxOn(o, size, color);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The goal: the net object at the goal's middle, direct child of the field, carrying its posts, crossbar,
    /// net lines, the catch trigger and the two goal layers (the mouth, then the middle).
    /// </summary>
    private static SoccerNet Goal(SceneBuildContext scene, SceneObject field, Vector2 mouth, bool facesLeft)
    {
        const float width = 2.6f;
        const float height = 2.4f;
        var side = facesLeft ? 1f : -1f;
        var goal = scene.Create("SoccerNet", field);
        goal.Transform.Position = new Vector3(mouth.x + (side * width * 0.6f), mouth.y + (height * 0.45f), 0f);
        var bar = scene.Create("Crossbar", goal);
        bar.Transform.Position = new Vector3(mouth.x + (side * width * 0.5f), mouth.y + height, 0f);
        Solid(bar, new Vector3(width, 0.15f, 1.2f), Palette.ChalkWhite);
        var back = scene.Create("BackPost", goal);
        back.Transform.Position = new Vector3(mouth.x + (side * width), mouth.y + (height * 0.5f), 0f);
        Solid(back, new Vector3(0.15f, height, 1.2f), Palette.ChalkWhite);
        var post = scene.Create("Post", goal);
        post.Transform.Position = new Vector3(mouth.x, mouth.y + (height * 0.55f), -0.6f);
        FlatMesh.BoxOn(post, new Vector3(0.12f, height * 0.9f, 0.12f), Palette.ChalkWhite);

        // The net: thin chalk lines across the goal's back, drawn just behind the play plane.
        for (var k = 1; k < 6; k++)
        {
            var line = scene.Create("NetV" + k, goal);
            line.Transform.Position = new Vector3(mouth.x + (side * width * k / 6f), mouth.y + (height * 0.5f), 0.55f);
            FlatMesh.BoxOn(line, new Vector3(0.03f, height, 0.03f), Palette.Silver);
        }

        for (var k = 1; k < 6; k++)
        {
            var line = scene.Create("NetH" + k, goal);
            line.Transform.Position = new Vector3(mouth.x + (side * width * 0.5f), mouth.y + (height * k / 6f), 0.55f);
            FlatMesh.BoxOn(line, new Vector3(width, 0.03f, 0.03f), Palette.Silver);
        }

        var trigger = goal.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width * 0.7f, height * 0.7f, 2f);
        trigger.IsTrigger = true;
        Layer(scene, goal, "GoalLayerOutside", new Vector3(mouth.x + (side * 0.2f), mouth.y + (height * 0.45f), 0f), 1, height * 0.85f);
        Layer(scene, goal, "GoalLayerMiddle", goal.Transform.Position, 2, height * 0.5f);
        return goal.AddComponent<SoccerNet>();
    }

    private static void Layer(SceneBuildContext scene, SceneObject goal, string name, Vector3 at, int index, float height)
    {
        var o = scene.Create(name, goal);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.3f, height, 2f);
        c.IsTrigger = true;
        o.AddComponent<GoalLayer>().GoalLayerIndex = index;
    }

    private static void Bound(SceneBuildContext scene, SceneObject root, string name, Vector3 position)
    {
        var o = scene.Create(LocatorManager.LOCATOR_PREFIX + name, root);
        o.Transform.Position = position;
    }
}
