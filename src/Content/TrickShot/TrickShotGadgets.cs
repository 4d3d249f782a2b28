/*
 * Assembles playfield gadgets from generated meshes, colliders and the game components that drive
 * them. A typical builder creates an object under the given field, places it in world coordinates
 * on or near the z = 0 play plane, gives it a shape and a collider, then adds the game component
 * and fills its fields. Corners, MakeCoin and Splitter instead dress an object the caller already
 * has and leave its placing to the caller. Part hangs the child pieces and Tinted colours the
 * boxes for the builders. The class keeps no state between calls; the returned component is the
 * caller's handle for further tuning.
 */
using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The Trick Shot gadgets as the playfields place them: each kind in its own accent colour, tappable ones
/// on the tap layer, every gadget a direct child of the shooting location so a level reset reaches it.
/// </summary>
public static class TrickShotGadgets
{
    /// <summary>The tap layer, named for the tap listener; layer 12 belongs to the sprite UI here.</summary>
    public const int TapLayer = 24;

    /// <summary>
    /// The colour tells the player what a gadget does: blue throws the ball back, orange catches or
    /// fires it. Bumper, Box and Cannon also shade their second look from the same field, so a
    /// change here moves both looks together.
    /// </summary>
    public static readonly Color32 BouncerBlue = Palette.CalmBlue;
    public static readonly Color32 CatcherOrange = Palette.ActionOrange;
    public static readonly Color32 BoxBronze = Palette.Bronze;
    public static readonly Color32 HoleNavy = Palette.NightNavy;

    private static Material Tint(Color32 c) => FlatMesh.Material(c);

    /// <summary>
    /// Makes a new material on each call, so animating one gadget's colour leaves the others alone.
    /// The bytes are scaled to 0..1 (51 becomes 0.2) and the colour's own alpha is dropped: the
    /// material starts fully opaque.
    /// </summary>
    private static Material Blended(Color32 c)
    {
        // The shader has to be registered before a gadget with blended parts is built, here
        // Corners or Bumper; otherwise the build stops with this exception.
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException("The blended shader is not registered");
        return new Material(shader) { Color = new Color(c.r / 255f, c.g / 255f, c.b / 255f, 1f) };
    }

    /// <summary>
    /// Takes the world from the parent, so callers without a scene context, such as Splitter, can
    /// use it too. The position is local: the piece follows the parent's place and tilt.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(parent.World, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static void Tinted(SceneObject o, Vector3 size, Material material)
    {
        // The box is white so that the colour comes from the material, which the game components
        // can then swap to show a change of state. BoxOn has to run first, as the next line
        // expects the renderer to exist.
        FlatMesh.BoxOn(o, size, Palette.White);
        o.GetComponent<Renderer>()!.SharedMaterial = material;
    }

    /// <summary>Four yellow corner marks around a square, blended so they can pulse.</summary>
    public static void Corners(SceneObject o)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        // Adds one rectangle with its lower left corner at (x, y). The indices start from the
        // vertex count so far, so the second rectangle uses 4, 5, 6 and 4, 6, 7. The corners run
        // clockwise as seen from negative z, the camera's side.
        void Quad(float x, float y, float w, float h)
        {
            var s = vertices.Count;
            vertices.AddRange([new Vector3(x, y, 0f), new Vector3(x, y + h, 0f), new Vector3(x + w, y + h, 0f), new Vector3(x + w, y, 0f)]);
            colors.AddRange([Color.white, Color.white, Color.white, Color.white]);
            triangles.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }

        // The marks outline a square reaching r from the middle, 1.8 across; len is the length of
        // a bar and t its thickness.
        const float r = 0.9f;
        const float len = 0.45f;
        const float t = 0.12f;
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var sy in new[] { -1f, 1f })
            {
                var cx = sx * r;
                var cy = sy * r;
                // One lying and one standing bar per corner, both growing inwards so that nothing
                // passes the square's edge. On the left cx is -0.9 and the bar spans -0.9 to
                // -0.45; on the right it starts at 0.9 - 0.45 and spans 0.45 to 0.9.
                Quad(sx < 0 ? cx : cx - len, sy < 0 ? cy : cy - t, len, t);
                Quad(sx < 0 ? cx : cx - t, sy < 0 ? cy : cy - len, t, len);
            }
        }

        var mesh = new Mesh { Vertices = vertices.ToArray(), Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = Blended(Palette.AccentYellow);
        var corner = o.AddComponent<TouchCorner>();
        corner.m_TouchArea = new Vector2(60f, 60f);
    }

    /// <summary>A gold coin facing the camera, collected by flying through it.</summary>
    public static void MakeCoin(SceneObject o)
    {
        FlatMesh.SphereOn(o, 0.3f, _ => Palette.Gold, 4, 10);
        o.Transform.LocalScale = new Vector3(1f, 0.35f, 1f);
        // A trigger reports the touch without stopping the ball, so the coin does not bend its
        // flight.
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        var coin = o.AddComponent<Coin>();
        coin.m_BallHitScore = 20;
    }

    public static Coin Coin(SceneBuildContext scene, SceneObject field, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("Coin", field);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        MakeCoin(o);
        // Never null here, since MakeCoin has just added the component.
        return o.GetComponent<Coin>()!;
    }

    /// <summary>A blue bouncy pad: the ball leaves harder than it came.</summary>
    public static ActiveSurface Pad(SceneBuildContext scene, SceneObject field, Vector2 at, Vector2 size, float angle, float energy)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("BouncePad", field);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        // Mesh and collider share this size, so the ball bounces where the pad is seen. The depth
        // of 2 reaches from z = -1 to 1, one unit either side of the play plane.
        var s = new Vector3(size.x, size.y, 2f);
        Tinted(o, s, Tint(BouncerBlue));
        o.AddComponent<BoxCollider>().Size = s;
        var pad = o.AddComponent<ActiveSurface>();
        pad.energyFactor = energy;
        pad.reactMaterial = Tint(Palette.ChalkWhite);
        return pad;
    }

    /// <summary>A blue bumper with a pulsing yellow button; a tap switches it on for a while.</summary>
    public static BigBopBumper Bumper(SceneBuildContext scene, SceneObject field, Vector2 at, Vector2 size, float energy, float onFor)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("Bumper", field);
        o.Layer = TapLayer;
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var s = new Vector3(size.x, size.y, 2f);
        // The same material is shown at the start and handed over as the inactive one, so the
        // bumper begins in its switched-off look.
        var off = Tint(Palette.Shade(BouncerBlue, 0.55f));
        Tinted(o, s, off);
        o.AddComponent<BoxCollider>().Size = s;
        // The body's front face lies at z = -1. The button is 0.1 thick around -1.1, so it spans
        // -1.15 to -1.05 and stays visible just in front of that face.
        var button = Part(o, "Button", new Vector3(0f, 0f, -1.1f));
        // The height is capped so that a tall bumper keeps a flat button: a size of 3 by 2 gives
        // 1.8 by 0.6, while a height of 0.5 gives 0.3.
        Tinted(button, new Vector3(size.x * 0.6f, MathF.Min(size.y, 1f) * 0.6f, 0.1f), Blended(Palette.AccentYellow));
        var b = o.AddComponent<BigBopBumper>();
        b.energyFactor = energy;
        b.m_TouchEffectEndurance = onFor;
        b.m_ActiveMat = Tint(BouncerBlue);
        b.m_DeactiveMat = off;
        b.m_ChildButtonMat = Blended(Palette.AccentYellow);
        b.reactMaterial = Tint(Palette.ChalkWhite);
        b.m_Button = button;
        return b;
    }

    /// <summary>A bronze crate that cracks at the first hit and breaks into a coin hexagon at the second.</summary>
    public static GoodyBox Box(SceneBuildContext scene, SceneObject field, Vector2 at, SceneObject coinTemplate)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("GoodyBox", field);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var s = new Vector3(1f, 1f, 1f);
        var regular = Tint(BoxBronze);
        Tinted(o, s, regular);
        o.AddComponent<BoxCollider>().Size = s;
        var box = o.AddComponent<GoodyBox>();
        box.regularMat = regular;
        box.crackedMat = Tint(Palette.Shade(BoxBronze, 0.6f));
        box.reactMaterial = null;
        box.energyFactor = 0f;
        // The template is the only entry, so a pick from this list can give nothing but the coin.
        box.RandomTargetObjects = [coinTemplate];
        return box;
    }

    /// <summary>An orange bucket tilted by the angle: a floor and two walls, the catch trigger inside.</summary>
    public static Bucket MakeBucket(SceneBuildContext scene, SceneObject field, Vector2 at, float angle, float force)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("Bucket", field);
        o.Layer = TapLayer;
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        var m = Tint(CatcherOrange);
        // Walls and floor share their lower edge at y = -0.65, and the walls rise to 0.75. Their
        // inner faces are at x = -0.7 and 0.7, which leaves an opening 1.4 wide. Each piece has a
        // solid collider of its own, so the ball can also bounce off the outside.
        foreach (var (name, p, size) in new[]
        {
            ("BucketFloor", new Vector3(0f, -0.55f, 0f), new Vector3(1.6f, 0.2f, 1.2f)),
            ("BucketLeft", new Vector3(-0.8f, 0.05f, 0f), new Vector3(0.2f, 1.4f, 1.2f)),
            ("BucketRight", new Vector3(0.8f, 0.05f, 0f), new Vector3(0.2f, 1.4f, 1.2f)),
        })
        {
            var part = Part(o, name, p);
            Tinted(part, size, m);
            part.AddComponent<BoxCollider>().Size = size;
        }

        // The catch area sits on the root, beside the Bucket component and on the tap layer,
        // unlike the solid pieces. At 1.3 wide it stays 0.05 clear of each wall, so touching a
        // wall from outside does not count as a catch.
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.3f, 1f, 2f);
        trigger.IsTrigger = true;
        var bucket = o.AddComponent<Bucket>();
        bucket.ForceMagnitude = force;
        return bucket;
    }

    /// <summary>An orange cannon on a mount turned by the angle; it swings a little while loaded.</summary>
    public static Tube Cannon(SceneBuildContext scene, SceneObject field, Vector2 at, float angle, float speed, float swing)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var mount = scene.Create("CannonMount", field);
        mount.Transform.Position = new Vector3(at.x, at.y, 0f);
        mount.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        // The mount holds the fixed aim and the cannon turns inside it, so the swing limits below
        // can be given either side of zero whatever the angle.
        var o = Part(mount, "Cannon", Vector3.zero);
        o.Layer = TapLayer;
        // A barrel with a banded muzzle and a round breech, on a wheeled carriage that stays level.
        var tex = Part(o, "texture", new Vector3(0f, 0.4f, 0f));
        new FlatMesh().Rod(new Vector3(0f, -1.1f, 0f), new Vector3(0f, 1.1f, 0f), 0.5f, 12, Palette.White)
            .Rod(new Vector3(0f, 0.85f, 0f), new Vector3(0f, 1.15f, 0f), 0.6f, 12, Palette.Shade(Palette.White, 0.85f))
            .Sphere(new Vector3(0f, -1.1f, 0f), 0.5f, 4, 8, _ => Palette.Shade(Palette.White, 0.9f))
            .Attach(tex);
        // The barrel is modelled in whites and light shades, and its orange comes from this
        // material.
        tex.GetComponent<Renderer>()!.SharedMaterial = Tint(CatcherOrange);
        var carriage = Part(mount, "Carriage", Vector3.zero);
        // Sets the world rotation, which cancels the mount's angle; it must therefore come after
        // the mount is turned. Hanging from the mount and not from the cannon also keeps the
        // carriage still during the swing.
        carriage.Transform.Rotation = Quaternion.identity;
        new FlatMesh().Box(new Vector3(0f, -0.55f, 0f), new Vector3(1.6f, 0.35f, 1.2f), Palette.Shade(Palette.Bronze, 0.7f))
            .Rod(new Vector3(-0.6f, -0.9f, -0.8f), new Vector3(-0.6f, -0.9f, -0.62f), 0.42f, 10, Palette.NightNavy)
            .Rod(new Vector3(0.6f, -0.9f, -0.8f), new Vector3(0.6f, -0.9f, -0.62f), 0.42f, 10, Palette.NightNavy)
            .Attach(carriage);
        // The muzzle band ends at y = 1.55 in the cannon's space (0.4 + 1.15), so the exit lies
        // 0.35 beyond it and the ball appears clear of the barrel.
        var muzzle = Part(o, "TubeExit", new Vector3(0f, 1.9f, 0f));
        muzzle.AddComponent<TubeNode>();
        var entrance = Part(o, "TubeEntrance", new Vector3(0f, -0.2f, 0f));
        var trigger = entrance.AddComponent<SphereCollider>();
        trigger.Radius = 0.9f;
        trigger.IsTrigger = true;
        // Links the way through the tube from entrance to exit, which is why the muzzle node is
        // built first.
        entrance.AddComponent<TubeNode>().NextNode = muzzle;
        var tube = o.AddComponent<Tube>();
        tube.ExitForceFactor = speed;
        tube.RotFarCW = -swing;
        tube.RotFarCCW = swing;
        tube.RotSpeed = 0.5f;
        tube.openMat = Tint(CatcherOrange);
        tube.closedMat = Tint(Palette.Shade(CatcherOrange, 0.7f));
        return tube;
    }

    /// <summary>A box that turns sticky when its corners are tapped: yellow ready, red sticky, grey tired.</summary>
    public static StickyBox Sticky(SceneBuildContext scene, SceneObject field, Vector2 at, Vector2 size, SceneObject corners)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("StickyBox", field);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var s = new Vector3(size.x, size.y, 1.5f);
        // Shown at once and also kept as the ready material, so the box starts out in its ready
        // look.
        var ready = Tint(Palette.AccentYellow);
        Tinted(o, s, ready);
        o.AddComponent<BoxCollider>().Size = s;
        var box = o.AddComponent<StickyBox>();
        box.m_ReadyMat = ready;
        box.m_StickyMat = Tint(Palette.AlertRed);
        box.m_TiredMat = Tint(Palette.MutedGrey);
        // The corner marks are passed in and only referenced here; this method neither creates nor
        // places them.
        box._touchCorners = corners;
        box.m_MinimumSpeed = 60f;
        return box;
    }

    /// <summary>A green-lipped plant with two arms that close over the ball.</summary>
    public static Flytrap Plant(SceneBuildContext scene, SceneObject field, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("Flytrap", field);
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var s = new Vector3(1.6f, 0.8f, 1.2f);
        Tinted(o, s, Tint(Palette.AlertRed));
        o.AddComponent<BoxCollider>().Size = s;
        foreach (var (name, x, z) in new[] { ("LArm_Pivot", -0.7f, -4f), ("RArm_Pivot", 0.7f, 4f) })
        {
            // The pivots sit on top of the base, whose height of 0.8 puts its upper face at 0.4.
            // Each arm is 1 high and centred 0.5 above its pivot, so turning the pivot swings the
            // arm about its foot. The starting angles of -4 and 4 degrees lean both tips slightly
            // inwards.
            var pivot = Part(o, name, new Vector3(x, 0.4f, 0f));
            pivot.Transform.LocalRotation = Quaternion.Euler(0f, 0f, z);
            var arm = Part(pivot, "Arm", new Vector3(0f, 0.5f, 0f));
            Tinted(arm, new Vector3(0.2f, 1f, 0.8f), Tint(Palette.DeepGreen));
        }

        // Added last, so both arms already exist when the component is created.
        return o.AddComponent<Flytrap>();
    }

    /// <summary>A violet-free splitter: a yellow core with two circling moons; a tap while it draws the ball in splits it.</summary>
    public static BallSplitterAtom Splitter(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Layer = TapLayer;
        FlatMesh.SphereOn(o, 0.6f, _ => Palette.AccentYellow, 6, 10);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = 1.2f;
        trigger.IsTrigger = true;
        foreach (var name in new[] { "moon1", "moon2" })
        {
            // Both moons start at the core's centre; no orbit is set here.
            var moon = Part(o, name, Vector3.zero);
            FlatMesh.SphereOn(moon, 0.2f, _ => Palette.ChalkWhite, 4, 8);
        }

        return o.AddComponent<BallSplitterAtom>();
    }

    /// <summary>A dark hole with a white rim; the white hole marks where the next try starts.</summary>
    public static BlackHole Hole(SceneBuildContext scene, SceneObject field, Vector2 at, Vector2? white)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create("BlackHole", field);
        // Set a little behind the play plane, so the ball passes in front of the hole.
        o.Transform.Position = new Vector3(at.x, at.y, 0.3f);
        FlatMesh.SphereOn(o, 0.7f, _ => HoleNavy, 6, 12);
        // The rim is a larger ball placed further back, at z = 0.5, so the dark one covers its
        // middle and only a white ring shows.
        var rim = Part(o, "Rim", new Vector3(0f, 0f, 0.2f));
        FlatMesh.SphereOn(rim, 0.85f, _ => Palette.ChalkWhite, 6, 12);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = 3f;
        trigger.IsTrigger = true;
        var hole = o.AddComponent<BlackHole>();
        // Without a position no white hole is built and m_WhiteHole is left as the component has
        // it. The white hole is a child of the field, not of the black hole, and takes its own
        // world position.
        if (white is { } w)
        {
            var wh = scene.Create("WhiteHole", field);
            wh.Transform.Position = new Vector3(w.x, w.y, 0.5f);
            FlatMesh.SphereOn(wh, 0.4f, _ => Palette.ChalkWhite, 4, 8);
            hole.m_WhiteHole = wh;
        }

        return hole;
    }
}
