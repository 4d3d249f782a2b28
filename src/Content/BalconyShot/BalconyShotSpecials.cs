/*
 * Builds, out of flat-coloured boxes and spheres, the objects that make a Balcony Shot street
 * lively. Templates hands the mode's spawn manager one switched-off template per pooled object,
 * with the number of copies to make; the helpers below it each assemble one such template under
 * the given root. Points and Props work on a level instead: from the layout's spacing, columns and
 * floors, Points drops named, empty markers for the specials, and Props builds the car, train,
 * trash can, laundry, shoes and street tree in place. Behaviour lives in the components attached
 * here, so this code decides shapes, colliders, starting values and child order.
 */
using Game;
using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>The specials, their pieces and effects for the mode's pool, and the street props and special points of a level.</summary>
public static class BalconyShotSpecials
{
    /// <summary>
    /// The world knows this layer name once Templates has been enumerated and a free layer was
    /// found; until then NameToLayer gives a negative number for it, which the search in Templates
    /// relies on.
    /// </summary>
    public const string GhostLayer = "GhostObject";

    // ---- the mode's pool -----------------------------------------------------------------------

    public static IEnumerable<SpawnManager.PoolData> Templates(SceneBuildContext scene, SceneObject root)
    {
        // As an iterator, this method does nothing until it is enumerated, and each enumeration
        // creates a new set of templates under the root. The game scene spreads it into its pool
        // list once, before PopulatePools runs, so the layer is named by the time copies are made.
        var world = scene.World;
        // A loose bottle moves to its own layer, the last free one.
        for (var layer = LayerTable.Count - 1; layer > 0 && world.Layers.NameToLayer(GhostLayer) < 0; layer--)
        {
            // An empty name marks a free layer. The search runs from the highest index down and
            // stops once the name is registered, so a second build in the same world changes
            // nothing. Layer 0 is never taken, and when no layer is free the name simply stays
            // unregistered.
            if (world.Layers.LayerToName(layer).Length == 0)
            {
                world.Layers.SetLayerName(layer, GhostLayer);
            }
        }

        yield return Pool(Balloon(scene, root), 4);
        yield return Pool(Pot<Vase>(scene, root, "Vase", Palette.ChalkWhite, 0.32f, 0.5f), 3);
        yield return Pool(Pot<FlowerPot>(scene, root, "FlowerPot", StreetPalette.Brick[2], 0.28f, 0.3f, Palette.PitchGreen), 3);
        yield return Pool(Pot<Cactus>(scene, root, "Cactus", StreetPalette.Brick[0], 0.26f, 0.25f, Palette.Shade(Palette.PitchGreen, 0.7f)), 3);
        yield return Pool(Bottle(scene, root), 3);
        yield return Pool(Crow(scene, root), 3);
        yield return Pool(BirdTree(scene, root), 2);
        // The names of the broken pieces and puffs are plain strings that identify the templates,
        // so renaming one here means renaming it wherever it is asked for. Only the vase asks for
        // the nested form.
        yield return Pool(Pieces(scene, root, "BrokenVase", Palette.ChalkWhite, nested: true), 3);
        yield return Pool(Pieces(scene, root, "FlowerPotBroken", StreetPalette.Brick[2], nested: false), 3);
        yield return Pool(Pieces(scene, root, "CactusBroken", Palette.PitchGreen, nested: false), 3);
        yield return Pool(Pieces(scene, root, "BrokenBottle", Palette.PitchGreen, nested: false), 3);
        yield return Pool(Puff(scene, root, "Appear", Palette.ChalkWhite), 4);
        yield return Pool(Puff(scene, root, "Disappear", Palette.Silver), 4);
        yield return Pool(Puff(scene, root, "BalloonPop", Palette.AccentYellow), 4);
        yield return Pool(Puff(scene, root, "BalloonPopNormal", Palette.ChalkWhite), 4);
        yield return Pool(Puff(scene, root, "Evil", Palette.Shade(Palette.Silver, 0.6f)), 6);
        yield return Pool(Fireball(scene, root), 3);
        yield return Pool(TreeNoise(scene, root), 4);
    }

    private static SpawnManager.PoolData Pool(SceneObject template, int count) => new() { m_Template = template, m_Count = count };

    private static SceneObject Shell(SceneBuildContext scene, SceneObject root, string name)
    {
        var o = scene.Create(name, root);
        return o;
    }

    /// <summary>
    /// The skin and the string are separate children, so the skin can be recoloured without
    /// touching the string. The collider is solid, not a trigger, and has the skin's radius of
    /// 0.45; the string, reaching down to -1.25, has no collider.
    /// </summary>
    private static SceneObject Balloon(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, "Balloon");
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        body.Drag = 0.5f;
        o.AddComponent<SphereCollider>().Radius = 0.45f;
        new FlatMesh().Sphere(Vector3.zero, 0.45f, 6, _ => Palette.ChalkWhite)
            .Box(new Vector3(0f, -0.5f, 0f), new Vector3(0.08f, 0.08f, 0.08f), Palette.ChalkWhite)
            .Attach(scene, "Skin", o);
        new FlatMesh().Box(new Vector3(0f, -0.9f, 0f), new Vector3(0.015f, 0.7f, 0.015f), StreetPalette.Black).Attach(scene, "String", o);
        o.AddComponent<Balloon>();
        o.SetActive(false);
        return o;
    }

    // A pot on a ledge: its first child is the glazed body, a plant on top when given.
    private static SceneObject Pot<T>(SceneBuildContext scene, SceneObject root, string name, Color32 glaze, float width, float height, Color32? plant = null)
        where T : Behaviour, new()
    {
        var o = Shell(scene, root, name);
        // The pot stands on its origin, so placing the object at a ledge's height rests it there.
        // The second box is a darker rim, 15% wider than the pot and centred on its top edge. This
        // child is attached before the plant to stay first.
        new FlatMesh().Box(new Vector3(0f, height / 2f, 0f), new Vector3(width, height, width), glaze)
            .Box(new Vector3(0f, height, 0f), new Vector3(width * 1.15f, 0.05f, width * 1.15f), Palette.Shade(glaze, 0.8f))
            .Attach(scene, "Body", o);
        if (plant is { } green)
        {
            var leaves = new FlatMesh();
            // The type argument, not the name, picks the plant. With a height of 0.25 the cactus
            // stem runs from 0.245 to 0.695, so its foot starts just inside the pot and leaves no
            // gap; other plants are a ball of leaves with an orange top.
            if (typeof(T) == typeof(Cactus))
            {
                leaves.Box(new Vector3(0f, height + 0.22f, 0f), new Vector3(0.1f, 0.45f, 0.1f), green)
                    .Box(new Vector3(0.09f, height + 0.25f, 0f), new Vector3(0.07f, 0.18f, 0.07f), green);
            }
            else
            {
                leaves.Sphere(new Vector3(0f, height + 0.15f, 0f), width * 0.7f, 4, n => n.y > 0.6f ? Palette.ActionOrange : green);
            }

            leaves.Attach(scene, "Plant", o);
        }

        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, height / 2f, 0f);
        // The trigger is 1.6 times the pot in each direction, which makes a small target easier to
        // hit. The vase, 0.32 wide and 0.5 high, gets a box 0.512 wide and 0.8 high. The plant
        // does not count towards the size.
        trigger.Size = new Vector3(width * 1.6f, height * 1.6f, width * 1.6f);
        o.AddComponent<T>();
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The label's box is centred at -0.051, just beyond the glass face at -0.05, so it stands out
    /// by 0.0035 and does not flicker against the glass.
    /// </summary>
    private static SceneObject Bottle(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, "Bottle");
        new FlatMesh().Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.1f, 0.24f, 0.1f), Palette.Shade(Palette.PitchGreen, 0.6f))
            .Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.04f, 0.12f, 0.04f), Palette.Shade(Palette.PitchGreen, 0.6f))
            .Box(new Vector3(0f, 0.12f, -0.051f), new Vector3(0.08f, 0.08f, 0.005f), Palette.ChalkWhite)
            .Attach(scene, "Glass", o);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // While the body is kinematic, forces do not move it, so the bottle stays where it is
        // placed even though it carries a ConstantForce. The mass and that force matter once the
        // flag is cleared.
        body.IsKinematic = true;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.18f, 0f);
        trigger.Size = new Vector3(0.3f, 0.45f, 0.3f);
        o.AddComponent<ConstantForce>();
        o.AddComponent<Bottle>();
        o.SetActive(false);
        return o;
    }

    // A black crow: the first child holds the clips, with its head joint.
    private static SceneObject Crow(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, "Crow");
        var bird = Bird(scene, o, "Bird", Vector3.zero);
        // The head hangs under the bird, not under the crow's root, so it follows the bird's clips
        // and can still be turned on its own. Its mesh is built around its own origin, which makes
        // that origin the pivot.
        var head = new FlatMesh().Box(new Vector3(0f, 0f, 0f), new Vector3(0.12f, 0.12f, 0.12f), StreetPalette.Black)
            .Box(new Vector3(0f, -0.01f, -0.09f), new Vector3(0.04f, 0.03f, 0.07f), Palette.AccentYellow)
            .Attach(scene, "joint13", bird);
        head.Transform.LocalPosition = new Vector3(0f, 0.22f, -0.12f);
        // The trigger belongs to the root while the clips move the bird below it, so playing a
        // clip does not carry the trigger along.
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.15f, 0f);
        trigger.Radius = 0.4f;
        o.AddComponent<Crow>();
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Builds one bird with its four clips, for the lone crow and for the bird tree alike. The
    /// clips write whole local positions, not offsets, so the resting place has to be built into
    /// them; a bird moved later would jump back to it when a clip plays.
    /// </summary>
    private static SceneObject Bird(SceneBuildContext scene, SceneObject parent, string name, Vector3 at)
    {
        var bird = new FlatMesh().Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.16f, 0.16f, 0.3f), StreetPalette.Black)
            .Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.42f, 0.03f, 0.14f), Palette.Shade(StreetPalette.Black, 1.6f))
            .Box(new Vector3(0f, 0.1f, 0.19f), new Vector3(0.1f, 0.03f, 0.12f), StreetPalette.Black)
            .Attach(scene, name, parent);
        bird.Transform.LocalPosition = at;
        var clips = bird.AddComponent<Animation>();
        // No clip starts by itself; the owner's component has to play one by name.
        clips.PlayAutomatically = false;
        // For the tree's middle bird, resting at (0, 1.8, -0.4), this clip starts at (-3, 4.8,
        // -2.4) and lands after 1.2 seconds. The idle clip has equal ends and so holds the bird
        // still for a second.
        clips.AddClip(Flight(scene.World, "flyIn", at + new Vector3(-3f, 3f, -2f), at, 1.2f));
        clips.AddClip(Flight(scene.World, "idle", at, at, 1f));
        clips.AddClip(Flight(scene.World, "taunt", at, at + new Vector3(0f, 0.12f, 0f), 0.5f));
        clips.AddClip(Flight(scene.World, "flyaway", at, at + new Vector3(4f, 4f, -3f), 1.2f));
        return bird;
    }

    private static AnimationClip Flight(World world, string name, Vector3 from, Vector3 to, float seconds)
    {
        var clip = new AnimationClip(world, name, seconds);
        // Despite its name the curve is not straight: zero tangents at both keys make it ease out
        // of the start and into the end. Going from -3 to 0 in 1.2 seconds, it has reached only
        // about -2.53 after 0.3 seconds, and -1.5 halfway.
        Curve Line(float a, float b) => new(new Keyframe(0f, a, 0f, 0f), new Keyframe(seconds, b, 0f, 0f));
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionX, Line(from.x, to.x));
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionY, Line(from.y, to.y));
        clip.SetCurve(string.Empty, TransformProperty.LocalPositionZ, Line(from.z, to.z));
        return clip;
    }

    // A round street tree its birds fly into.
    private static SceneObject BirdTree(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, "BirdTree");
        for (var i = 0; i < 3; i++)
        {
            // The birds are created before the crown and so come first among the children. They
            // rest at x -0.5, 0 and 0.5 with the middle one 0.2 higher, all within the crown's
            // radius of 0.8, which is what makes them vanish into the leaves. The invariant
            // culture keeps the names the same on any system.
            Bird(scene, o, "Bird" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(-0.5f + (0.5f * i), 1.6f + (0.2f * (i % 2)), -0.4f));
        }

        new FlatMesh().Sphere(new Vector3(0f, 1.7f, 0f), 0.8f, 5, n => n.y > 0.3f ? Palette.PitchGreen : Palette.Shade(Palette.PitchGreen, 0.75f))
            .Attach(scene, "Crown", o);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.7f, 0f);
        trigger.Radius = 0.9f;
        o.AddComponent<BirdTree>();
        o.SetActive(false);
        return o;
    }

    // Shards thrown apart by their bodies; the broken vase keeps its shards under its first child.
    private static SceneObject Pieces(SceneBuildContext scene, SceneObject root, string name, Color32 colour, bool nested)
    {
        var o = Shell(scene, root, name);
        // The holder adds a level to the hierarchy and nothing else; both forms place their shards
        // by the same local positions.
        var holder = nested ? scene.Create("Shards", o) : o;
        for (var i = 0; i < 5; i++)
        {
            // Five shards at steps of 72 degrees close a full ring of radius 0.08. Each sits 0.03
            // higher and a little lighter than the one before: shard 0 is at (0.08, 0.1, 0) and
            // shard 1 near (0.025, 0.13, 0.076).
            var angle = i * 72f * MathF.PI / 180f;
            var shard = new FlatMesh().Box(Vector3.zero, new Vector3(0.1f, 0.08f, 0.06f), Palette.Shade(colour, 0.8f + (0.05f * i)))
                .Attach(scene, "Shard" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), holder);
            shard.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 0.08f, 0.1f + (0.03f * i), MathF.Sin(angle) * 0.08f);
            shard.AddComponent<Rigidbody>().Mass = 0.05f;
            shard.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.08f, 0.06f);
        }

        o.AddComponent<PhysicsBasedPieces>().m_Lifespan = 2.5f;
        o.SetActive(false);
        return o;
    }

    // A short puff of particles.
    private static SceneObject Puff(SceneBuildContext scene, SceneObject root, string name, Color32 colour)
    {
        var o = Shell(scene, root, name);
        var particles = o.AddComponent<Platform.Particles.ParticleSystem>();
        particles.Duration = 0.3f;
        particles.Loop = false;
        particles.StartLifetime = 0.5f;
        particles.StartSpeed = 2.5f;
        particles.StartSize = 0.6f;
        particles.StartColor = colour;
        particles.EmissionRate = 120f;
        particles.PlayOnAwake = true;
        o.AddComponent<Platform.Particles.ParticleRenderer>();
        // The lifespan is the emission time plus one particle's life: 0.3 + 0.5 = 0.8 seconds.
        // Lengthening either without raising this value would cut the last particles off in
        // mid-air. At 120 a second a puff has about 36 particles.
        o.AddComponent<LimitedLifespan>().m_Lifespan = 0.8f;
        o.SetActive(false);
        return o;
    }

    // The fire shot's blast: a flash of flames that the fire flash switches off after a tenth of a second.
    private static SceneObject Fireball(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, "Fireball");

        // orange flames laid over the street, yellow sparks glowing where they cross
        var glow = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive)!) { Name = "FireGlow" };
        foreach (var (name, colour, speed, size, material) in new[]
        {
            ("Flames", new Color32(Palette.ActionOrange.r, Palette.ActionOrange.g, Palette.ActionOrange.b, 200), 6f, 0.9f, (Material?)null),
            ("Sparks", new Color32(Palette.AccentYellow.r, Palette.AccentYellow.g, Palette.AccentYellow.b, 180), 10f, 0.3f, glow),
        })
        {
            var part = scene.Create(name, o);
            var particles = part.AddComponent<Platform.Particles.ParticleSystem>();
            particles.Duration = 0.3f;
            // Unlike the puffs, these systems loop and do not start on their own, so the flash
            // depends on FlameGod to run them. In a tenth of a second each gives off about 20
            // particles.
            particles.Loop = true;
            particles.StartLifetime = 0.35f;
            particles.StartSpeed = speed;
            particles.StartSize = size;
            particles.StartColor = colour;
            particles.EmissionRate = 200f;
            particles.PlayOnAwake = false;
            // Only the sparks carry the additive material; the flames' entry is null, which keeps
            // them out of the glow.
            part.AddComponent<Platform.Particles.ParticleRenderer>().SharedMaterial = material;
        }

        o.AddComponent<FlameGod>();
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// An invisible trigger with a sound behaviour and no mesh. Its centre matches the bird tree's
    /// trigger, and its radius of 1 encloses that one's 0.9.
    /// </summary>
    private static SceneObject TreeNoise(SceneBuildContext scene, SceneObject root)
    {
        var o = Shell(scene, root, TargetSpawner.TREE_NOISE_TEMPLATE);
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.7f, 0f);
        trigger.Radius = 1f;
        o.AddComponent<BSTree>();
        o.SetActive(false);
        return o;
    }

    // ---- a level's special points and street props ---------------------------------------------

    public static void Points(SceneBuildContext scene, SceneObject root, BalconyShotLevels.Layout layout)
    {
        // The distance between the first and last columns' centres, with the columns centred on x
        // = 0. Five columns spaced 4 apart give 16, so the columns stand from -8 to 8, and the
        // balloons below get x -5.6, 0 and 5.6.
        var width = layout.Spacing * (layout.Columns - 1);
        foreach (var x in new[] { -0.35f, 0f, 0.35f })
        {
            Locator(scene, root, "Balloon", new Vector3(x * width, BalconyShotLevels.FloorY(1), 15f));
        }

        // Ledges on the balconies, beside the railing, every other balcony.
        for (var f = 0; f < layout.Floors; f++)
        {
            // Starting at 0 on even floors and 1 on odd ones gives a checkerboard: with five
            // columns, floor 0 takes columns 0, 2 and 4, and floor 1 takes 1 and 3. No two vase
            // points are direct neighbours.
            for (var c = f % 2; c < layout.Columns; c += 2)
            {
                Locator(scene, root, "Vase", new Vector3((-width / 2f) + (c * layout.Spacing) + 1.05f, BalconyShotLevels.FloorY(f) + 0.9f, BalconyShotLevels.BalconyZ - 0.75f));
            }
        }

        // Crows perch on a railing's corner.
        foreach (var (f, c) in new[] { (layout.Floors - 2, 0), (2, layout.Columns - 1) })
        {
            Locator(scene, root, "Crow", new Vector3((-width / 2f) + (c * layout.Spacing) - 1.2f, BalconyShotLevels.FloorY(f) + 0.9f, BalconyShotLevels.BalconyZ - 0.75f));
        }

        // Half a spacing beyond the last column, clear of the balconies; Props puts its own street
        // tree at the mirrored place on the left.
        Locator(scene, root, "Tree", new Vector3((width / 2f) + (0.5f * layout.Spacing), 0.2f, 17f));
    }

    /// <summary>
    /// A marker is an empty object whose kind is told by its name alone, and several may share one
    /// name. The position is set in world space, so it holds whatever the root's own placement.
    /// </summary>
    private static void Locator(SceneBuildContext scene, SceneObject root, string key, Vector3 at)
    {
        var o = scene.Create(LocatorManager.LOCATOR_PREFIX + key, root);
        o.Transform.Position = at;
    }

    public static void Props(SceneBuildContext scene, SceneObject root, BalconyShotLevels.Layout layout)
    {
        var width = layout.Spacing * (layout.Columns - 1);

        // A car along the street, moved by its transform.
        var car = scene.Create("Car", root);
        car.Transform.Position = new Vector3(0f, 0f, 8f);
        // The car is modelled along Z, and the quarter turn lays it along the street with its
        // front towards +X. The train below is turned the other way and faces -X.
        car.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var carBody = new FlatMesh().Box(new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.7f, 4f), Palette.ChalkWhite)
            .Box(new Vector3(0f, 1.2f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), Palette.ChalkWhite);
        var look = carBody.Attach(scene, "Body", car);
        var glass = new Material(Shader.Find(ShaderRegistry.UnlitOpaque)!) { Name = "Paint" };
        var renderer = look.GetComponent<MeshRenderer>()!;
        // In spite of the variable's name, this material goes on the car's body, as its second
        // slot after the existing one, under the name Paint. The windows are a mesh of their own,
        // 0.01 wider than the cabin on each side so that the glass shows through the paint.
        renderer.SharedMaterials = [renderer.SharedMaterial, glass];
        new FlatMesh().Box(new Vector3(0f, 1.2f, -0.2f), new Vector3(1.62f, 0.4f, 2.0f), StreetPalette.Glass).Attach(scene, "Windows", car);
        var tyres = new List<SceneObject?>();
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
        {
            // Each tyre is modelled around its own centre and then moved, so turning its transform
            // spins it about its axle. At a height of 0.3 the 0.6 tall tyre just touches the
            // ground.
            var tyre = new FlatMesh().Box(Vector3.zero, new Vector3(0.25f, 0.6f, 0.6f), StreetPalette.Black).Attach(scene, "Tyre", car);
            tyre.Transform.LocalPosition = new Vector3(x, 0.3f, z);
            tyres.Add(tyre);
        }

        var carBody2 = car.AddComponent<Rigidbody>();
        // Being kinematic, the car can be moved by its transform without balls pushing it away or
        // gravity pulling it down.
        carBody2.IsKinematic = true;
        var carCollider = car.AddComponent<BoxCollider>();
        carCollider.Center = new Vector3(0f, 0.8f, 0f);
        carCollider.Size = new Vector3(1.8f, 1.4f, 4f);
        var carProp = car.AddComponent<Car>();
        carProp.m_Tires = [.. tyres];
        carProp.m_RepeatTime = 12f;

        // The train on its low track along the near side of the street.
        var train = scene.Create("Monorail", root);
        train.Transform.Position = new Vector3(0f, 0.4f, 4f);
        train.Transform.Rotation = Quaternion.Euler(0f, -90f, 0f);
        var cars = new FlatMesh();
        for (var i = 0; i < 3; i++)
        {
            // Cars 6 long set 6.2 apart leave gaps of 0.2 and make a train 18.4 long. The three
            // share one mesh, so they move as one piece, and the window bands stand 0.025 proud of
            // the sides.
            cars.Box(new Vector3(0f, 1.1f, (i - 1) * 6.2f), new Vector3(2.4f, 2.2f, 6f), Palette.CalmBlue)
                .Box(new Vector3(0f, 1.5f, (i - 1) * 6.2f), new Vector3(2.45f, 0.7f, 5.2f), StreetPalette.Glass);
        }

        cars.Attach(scene, "Cars", train);
        train.AddComponent<Monorail>().m_RepeatTime = 25f;

        // A trash can at the kerb with its lid; the lid's collider is off while it stands.
        var can = scene.Create("Trashcan", root);
        can.Transform.Position = new Vector3((width / 2f) + 1.5f, 0.2f, 18.8f);
        var canLook = new FlatMesh().Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f), Palette.Shade(Palette.PitchGreen, 0.55f)).Attach(scene, "Can", can);
        var bits = new Platform.Particles.ParticleSystem[1];
        // The litter hangs under the can's mesh at its mouth, so it follows whatever that mesh
        // does. It stays quiet until started, then falls under gravity.
        var litter = scene.Create("Litter", canLook);
        litter.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        bits[0] = litter.AddComponent<Platform.Particles.ParticleSystem>();
        bits[0].PlayOnAwake = false;
        bits[0].StartSpeed = 3f;
        bits[0].StartSize = 0.3f;
        bits[0].StartLifetime = 1.2f;
        bits[0].GravityModifier = 1f;
        bits[0].StartColor = (Color)Palette.Silver;
        litter.AddComponent<Platform.Particles.ParticleRenderer>();
        var canBody = can.AddComponent<Rigidbody>();
        canBody.IsKinematic = true;
        canBody.Mass = 3f;
        var canCollider = can.AddComponent<BoxCollider>();
        canCollider.Center = new Vector3(0f, 0.45f, 0f);
        canCollider.Size = new Vector3(0.6f, 0.9f, 0.6f);
        var lid = new FlatMesh().Box(Vector3.zero, new Vector3(0.66f, 0.06f, 0.66f), Palette.Shade(Palette.PitchGreen, 0.45f)).Attach(scene, "Lid", can);
        // The lid is 0.06 thick, so centred at 0.93 it lies exactly on the can's top edge at 0.9.
        // It has a body of its own, kinematic like the can's, so that it can come away separately.
        lid.Transform.LocalPosition = new Vector3(0f, 0.93f, 0f);
        var lidBody = lid.AddComponent<Rigidbody>();
        lidBody.IsKinematic = true;
        lidBody.Mass = 0.3f;
        var lidCollider = lid.AddComponent<BoxCollider>();
        lidCollider.Size = new Vector3(0.66f, 0.06f, 0.66f);
        lidCollider.Enabled = false;
        can.AddComponent<Trashcan>().m_Lid = lid;

        // Laundry on a line between two balconies of the first floor, and shoes on the power line.
        var lineY = BalconyShotLevels.FloorY(2) - 0.6f;
        var line = scene.Create("ClothesLineHolder", root);
        // The rope starts at the first column and runs one spacing to the right, so a layout needs
        // two columns for it to reach a second balcony. It hangs 0.6 below floor 2.
        line.Transform.Position = new Vector3(-width / 2f, lineY, BalconyShotLevels.BalconyZ - 1.2f);
        new FlatMesh().Box(new Vector3(layout.Spacing / 2f, 0f, 0f), new Vector3(layout.Spacing, 0.03f, 0.03f), Palette.ChalkWhite).Attach(scene, "Rope", line);
        // The rope's thin trigger is an object beside the shirts, not their parent, so a ball
        // touching the rope and a ball hitting a shirt reach different components.
        var lineTrigger = scene.Create("ClothesLine", line);
        var lt = lineTrigger.AddComponent<BoxCollider>();
        lt.IsTrigger = true;
        lt.Center = new Vector3(layout.Spacing / 2f, 0f, 0f);
        lt.Size = new Vector3(layout.Spacing, 0.05f, 0.05f);
        lineTrigger.AddComponent<ClothesLine>();
        var colours = new[] { Palette.CalmBlue, Palette.AlertRed, Palette.AccentYellow };
        for (var i = 0; i < 3; i++)
        {
            var shirt = new FlatMesh().Box(new Vector3(0f, -0.35f, 0f), new Vector3(0.6f, 0.7f, 0.04f), colours[i])
                .Box(new Vector3(0f, -0.05f, 0f), new Vector3(0.9f, 0.18f, 0.04f), colours[i])
                .Attach(scene, "Shirt", line);
            // The shirts divide the rope into quarters: with a spacing of 4 they hang at 1, 2 and
            // 3. Their colliders are solid, and the colour array needs one entry per shirt.
            shirt.Transform.LocalPosition = new Vector3((layout.Spacing / 4f) * (i + 1), 0f, 0f);
            var c = shirt.AddComponent<BoxCollider>();
            c.Center = new Vector3(0f, -0.3f, 0f);
            c.Size = new Vector3(0.8f, 0.7f, 0.1f);
            shirt.AddComponent<Clothes>();
        }

        var shoes = new FlatMesh().Box(new Vector3(-0.1f, -0.25f, 0f), new Vector3(0.12f, 0.1f, 0.28f), Palette.ChalkWhite)
            .Box(new Vector3(0.1f, -0.3f, 0f), new Vector3(0.12f, 0.1f, 0.28f), Palette.ChalkWhite)
            .Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.22f, 0.2f, 0.01f), StreetPalette.Black)
            .Attach(scene, "Shoes", root);
        shoes.Transform.Position = new Vector3(width / 4f, BalconyShotLevels.FloorY(1) + 1.4f, BalconyShotLevels.LineZ);
        var sc = shoes.AddComponent<BoxCollider>();
        sc.Center = new Vector3(0f, -0.25f, 0f);
        sc.Size = new Vector3(0.45f, 0.25f, 0.35f);
        shoes.AddComponent<Shoes>();

        // The power line swings when a ball passes it.
        var power = root.Transform.Find("PowerLine");
        if (power is not null)
        {
            power.SceneObject.AddComponent<SlowWire>().m_RendererObject = power.SceneObject;
        }

        // A street tree that rustles, swaying slightly.
        var tree = new FlatMesh().Box(new Vector3(0f, 1f, 0f), new Vector3(0.25f, 2f, 0.25f), StreetPalette.Brick[1])
            .Sphere(new Vector3(0f, 2.6f, 0f), 1.2f, 5, n => n.y > 0.3f ? Palette.PitchGreen : Palette.Shade(Palette.PitchGreen, 0.75f))
            .Attach(scene, "StreetTree", root);
        tree.Transform.Position = new Vector3(-(width / 2f) - (0.5f * layout.Spacing), 0.2f, 17f);
        tree.AddComponent<TreeShaker>();
        // The trigger fits the crown, from 1.4 to 3.8 above the tree's foot, and leaves the trunk
        // out. It carries the same BSTree behaviour as the pooled tree noise.
        var treeNoise = tree.AddComponent<SphereCollider>();
        treeNoise.IsTrigger = true;
        treeNoise.Center = new Vector3(0f, 2.6f, 0f);
        treeNoise.Radius = 1.2f;
        tree.AddComponent<BSTree>();
    }
}
