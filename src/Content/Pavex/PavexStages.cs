using Game;
using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Content;

/// <summary>
/// The five Pavex stages: a round stage in the middle of a pitch, a crowd strip of coloured blocks
/// behind it, spot colours on the stage rim, and the sky. Each level has its own rim and crowd colours.
/// </summary>
public static class PavexStages
{
    public const float StageTop = 0.4f;
    public const float StageRadius = 3.2f;

    /// <summary>A level's rim colour and its crowd's shirt colours.</summary>
    public sealed record Look(string Level, Color32 Rim, Color32[] Crowd);

    public static readonly Look[] Looks =
    [
        new("Argentina", Palette.CalmBlue, [Palette.CalmBlue, Palette.ChalkWhite, Palette.AccentYellow]),
        new("USA", Palette.AlertRed, [Palette.AlertRed, Palette.ChalkWhite, Palette.NightNavy]),
        new("Turkey", Palette.AlertRed, [Palette.AlertRed, Palette.ChalkWhite, Palette.ActionOrange]),
        new("Germany", Palette.AccentYellow, [Palette.NightNavy, Palette.AlertRed, Palette.AccentYellow]),
        new("China", Palette.Gold, [Palette.AlertRed, Palette.Gold, Palette.ActionOrange]),
    ];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var look in Looks)
        {
            var bundle = Pavex.LEVEL_PREFIX + look.Level;
            scenes.Register(bundle, s => Build(s, look));
            scenes.Register(bundle + Pavex.LOW_SUFFIX, s => Build(s, look));
        }
    }

    private static void Build(SceneBuildContext scene, Look look)
    {
        var root = scene.Root;
        var sky = new FlatMesh(lit: false);
        sky.Gradient(new Vector3(-80f, -5f, 45f), new Vector3(-80f, 45f, 45f), new Vector3(80f, 45f, 45f), new Vector3(80f, -5f, 45f), Palette.SkyBottom, Palette.SkyTop);
        sky.Attach(scene, "Sky", root);

        // The pitch: mown stripes across, a halfway line and a centre circle the stage stands on.
        var pitch = new FlatMesh();
        for (var i = -10; i < 10; i++)
        {
            var colour = (i & 1) == 0 ? Palette.PitchGreen : Palette.DeepGreen;
            pitch.Box(new Vector3(0f, -0.05f, (i * 3f) + 1.5f), new Vector3(80f, 0.1f, 3f), colour);
        }

        pitch.Box(new Vector3(0f, 0.005f, 0f), new Vector3(80f, 0.01f, 0.12f), Palette.ChalkWhite);
        pitch.Ring(new Vector3(0f, 0.006f, 0f), 5.5f, 5.65f, 40, Palette.ChalkWhite);
        pitch.Attach(scene, "Pitch", root);

        // The stage: a low drum with a white top and a coloured rim, lit by spot colours round its edge.
        var stage = new FlatMesh();
        stage.Ring(new Vector3(0f, StageTop, 0f), 0f, StageRadius, 32, Palette.ChalkWhite)
            .Cylinder(Vector3.zero, StageRadius, StageTop, 32, look.Rim, caps: false);
        var stageObject = stage.Attach(scene, "Stage", root);

        // The floor a dropped ball lands and rolls on: the stage's top and rim, and the pitch round it.
        var floorShape = stage.Build("StageFloor");
        var floor = stageObject.AddComponent<MeshCollider>();
        floor.SetMesh(floorShape.Vertices, floorShape.Triangles);
        var surface = new PhysicsMaterial("Stage") { Bounciness = 0.45f, DynamicFriction = 0.5f, StaticFriction = 0.6f };
        floor.Material = surface;
        var ground = scene.Create("PitchFloor", root).AddComponent<PlaneCollider>();
        ground.Material = surface;

        // The spot lamps round the rim and the trim ring take their colours from the show's intensity:
        // white meshes, tinted by their material.
        var lights = scene.Create("StageLights", root);
        lights.AddComponent<PavexColorControl>();
        var trim = new FlatMesh();
        trim.Ring(new Vector3(0f, StageTop + 0.005f, 0f), StageRadius - 0.35f, StageRadius - 0.2f, 32, Palette.White);
        trim.Attach(scene, PavexLook.TRIM, lights);
        var spots = new FlatMesh();
        for (var i = 0; i < 8; i++)
        {
            var a = (i * MathF.PI / 4f) + (MathF.PI / 8f);
            var at = new Vector3(MathF.Cos(a) * (StageRadius + 0.35f), 0.2f, MathF.Sin(a) * (StageRadius + 0.35f));
            spots.Box(at, new Vector3(0.4f, 0.4f, 0.4f), Palette.Shade(Palette.White, 0.8f));
            spots.Box(at + new Vector3(0f, 0.21f, 0f), new Vector3(0.3f, 0.02f, 0.3f), Palette.White);
        }

        spots.Attach(scene, PavexLook.SPOTS, lights);

        // Sparkles that trail the player's finger in the gesture view; they wait at its centre (its camera
        // stands at x -5000, the sparkles one unit in front of it) until the first touch.
        var combo = scene.Create("ComboEmitter", root);
        var sparkles = PavexScenes.Glints(combo, playOnAwake: true, loop: true, Palette.ChalkWhite);
        sparkles.EmissionRate = 24f;
        sparkles.StartSize = 0.16f;
        sparkles.StartSpeed = 0.5f;
        sparkles.StartLifetime = 0.5f;
        combo.AddComponent<ComboEmitter>().waitPos = new Vector3(-5000f, 0f, -4f);

        // Dressing that comes out as the show heats up: flags at the rim, then banners, then cannons.
        var dressing = scene.Create("ShowDressing", root);
        dressing.AddComponent<ScoreEffectAssigner>();
        Flags(scene, dressing, "b1_flags", StageRadius + 1.2f, 1.6f, look.Crowd);
        Flags(scene, dressing, "b2_banners", StageRadius + 2.4f, 2.4f, [look.Rim, Palette.AccentYellow]);
        var cannons = new FlatMesh();
        foreach (var x in new[] { -5.5f, 5.5f })
        {
            cannons.Box(new Vector3(x, 0.4f, 2.5f), new Vector3(0.8f, 0.8f, 0.8f), Palette.NightNavy);
            cannons.Box(new Vector3(x, 1.1f, 2.5f), new Vector3(0.45f, 0.8f, 0.45f), Palette.Gold);
        }

        cannons.Attach(scene, "b3_cannons", dressing);

        // The crowd strip: a stand wall, and rows of fans as blocks of their team's colours in sections
        // that bob, sway and jump, harder as the show heats up.
        var crowd = new FlatMesh();
        crowd.Box(new Vector3(0f, 1.5f, 16f), new Vector3(60f, 3f, 0.5f), Palette.PanelNavy);
        crowd.Box(new Vector3(0f, 3.05f, 16f), new Vector3(60f, 0.1f, 0.6f), Palette.ChalkWhite);
        for (var row = 0; row < 4; row++)
        {
            crowd.Box(new Vector3(0f, 3.3f + (row * 0.9f) - 0.4f, 17f + (row * 1.1f)), new Vector3(60f, 0.2f, 1.1f), Palette.NightNavy);
        }

        crowd.Attach(scene, "Crowd", root);
        var fans = scene.Create("CrowdFans", root);
        var clips = CrowdClips(scene.World);
        for (var section = 0; section < 11; section++)
        {
            var fansMesh = new FlatMesh();
            for (var row = 0; row < 4; row++)
            {
                var z = 17f + (row * 1.1f);
                var y = 3.3f + (row * 0.9f);
                for (var k = 0; k < 4; k++)
                {
                    var seat = (section * 4) + k;
                    var x = -29f + (seat * 1.35f) + ((row & 1) * 0.6f) - (-29f + (section * 5.4f) + 2f);
                    var shirt = look.Crowd[(seat + (row * 2) + (seat / 5)) % look.Crowd.Length];
                    var h = 0.55f + (((seat * 7) + (row * 3)) % 4 * 0.06f);
                    fansMesh.Box(new Vector3(x, y + (h / 2f) - 0.3f, z), new Vector3(0.7f, h, 0.5f), shirt);
                    fansMesh.Box(new Vector3(x, y + h - 0.15f, z), new Vector3(0.34f, 0.34f, 0.34f), PavexFigure.Skin);
                }
            }

            var group = fansMesh.Attach(scene, "crowd_section" + section.ToString(System.Globalization.CultureInfo.InvariantCulture), fans);
            group.Transform.LocalPosition = new Vector3(-29f + (section * 5.4f) + 2f, 0f, 0f);
            var animation = group.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            foreach (var clip in clips)
            {
                animation.AddClip(clip);
            }

            var controller = group.AddComponent<CrowdAnimationController>();
            controller.idleAnimNames = ["Idle", "Sway"];
            controller.effects =
            [
                new CrowdAnimationController.EffectInfo { scoreToEnable = 1000f, scoreToDisable = 800f, idleTimeMin = 1f, idleTimeMax = 3f, animPool = ["Sway", "Cheer"], animLoopMin = 1, animLoopMax = 2 },
                new CrowdAnimationController.EffectInfo { scoreToEnable = 2500f, scoreToDisable = 2200f, idleTimeMin = 0.5f, idleTimeMax = 1.5f, animPool = ["Cheer", "Jump"], animLoopMin = 2, animLoopMax = 3 },
                new CrowdAnimationController.EffectInfo { scoreToEnable = 4500f, scoreToDisable = 4000f, idleTimeMin = 0.2f, idleTimeMax = 0.6f, animPool = ["Jump"], animLoopMin = 3, animLoopMax = 5 },
            ];
        }

        Sidelines(scene, root, look);
    }

    // The crowd's moves, on a section's own transform: a small bob, a sway, arms-up cheering, a jump.
    private static AnimationClip[] CrowdClips(World world)
    {
        AnimationClip Clip(string name, float length, TransformProperty property, params (float T, float V)[] keys)
        {
            var clip = new AnimationClip(world, name, length);
            clip.SetCurve(string.Empty, property, new Curve([.. keys.Select(k => new Keyframe(k.T, k.V))]));
            return clip;
        }

        return
        [
            Clip("Idle", 1.6f, TransformProperty.LocalPositionY, (0f, 0f), (0.8f, 0.05f), (1.6f, 0f)),
            Clip("Sway", 1.2f, TransformProperty.LocalRotationZ, (0f, 0f), (0.3f, 2.5f), (0.9f, -2.5f), (1.2f, 0f)),
            Clip("Cheer", 0.6f, TransformProperty.LocalPositionY, (0f, 0f), (0.3f, 0.25f), (0.6f, 0f)),
            Clip("Jump", 0.45f, TransformProperty.LocalPositionY, (0f, 0f), (0.2f, 0.5f), (0.45f, 0f)),
        ];
    }

    // Beside the pitch: a service road with cars driving by, and TV cameras that pan about.
    private static void Sidelines(SceneBuildContext scene, SceneObject root, Look look)
    {
        var road = new FlatMesh();
        road.Box(new Vector3(0f, 0.02f, 13f), new Vector3(80f, 0.04f, 2.6f), StreetPalette.Asphalt);
        for (var x = -38f; x < 40f; x += 4f)
        {
            road.Box(new Vector3(x, 0.05f, 13f), new Vector3(1.6f, 0.01f, 0.12f), Palette.ChalkWhite);
        }

        road.Attach(scene, "ServiceRoad", root);
        for (var k = 0; k < 2; k++)
        {
            var car = new FlatMesh()
                .Box(new Vector3(0f, 0.45f, 0f), new Vector3(3.6f, 0.6f, 1.6f), Palette.White)
                .Box(new Vector3(-0.2f, 0.95f, 0f), new Vector3(2f, 0.45f, 1.5f), Palette.Shade(Palette.White, 0.85f))
                .Box(new Vector3(-0.2f, 0.97f, 0f), new Vector3(2.02f, 0.3f, 1.52f), StreetPalette.Glass)
                .Box(new Vector3(1.2f, 0.2f, 0f), new Vector3(0.6f, 0.4f, 1.7f), StreetPalette.Black)
                .Box(new Vector3(-1.2f, 0.2f, 0f), new Vector3(0.6f, 0.4f, 1.7f), StreetPalette.Black)
                .Attach(scene, "Car" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            var from = k == 0 ? -45f : 45f;
            car.Transform.Position = new Vector3(from, 0f, k == 0 ? 12.5f : 13.5f);
            var drive = car.AddComponent<PXCar>();
            drive.travelDirection = k == 0 ? Vector3.right : Vector3.left;
            drive.travelDistance = 90f;
            drive.travelSpeed = 9f + (k * 3f);
            drive.minRepeatTime = 2f + (k * 3f);
            drive.maxRepeatTime = 6f + (k * 3f);
        }

        var pan = new AnimationClip(scene.World, "Pan", 3f);
        pan.SetCurve("Head", TransformProperty.LocalRotationY, new Curve(new Keyframe(0f, -25f), new Keyframe(1.5f, 25f), new Keyframe(3f, -25f)));
        var tilt = new AnimationClip(scene.World, "Tilt", 2f);
        tilt.SetCurve("Head", TransformProperty.LocalRotationX, new Curve(new Keyframe(0f, 0f), new Keyframe(1f, -12f), new Keyframe(2f, 0f)));
        foreach (var x in new[] { -7.5f, 7.5f })
        {
            var camera = scene.Create("TVCamera", root);
            camera.Transform.Position = new Vector3(x, 0f, 6f);
            new FlatMesh().Rod(new Vector3(0f, 0f, 0f), new Vector3(0f, 1.4f, 0f), 0.06f, 4, StreetPalette.Black)
                .Rod(new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.02f, 0.3f), 0.04f, 3, StreetPalette.Black)
                .Rod(new Vector3(0f, 0.02f, 0f), new Vector3(-0.5f, 0.02f, 0.3f), 0.04f, 3, StreetPalette.Black)
                .Rod(new Vector3(0f, 0.02f, 0f), new Vector3(0f, 0.02f, -0.55f), 0.04f, 3, StreetPalette.Black)
                .Attach(scene, "Tripod", camera);
            var head = new FlatMesh().Box(Vector3.zero, new Vector3(0.4f, 0.4f, 0.8f), Palette.MutedGrey)
                .Box(new Vector3(0f, 0f, -0.5f), new Vector3(0.3f, 0.3f, 0.25f), StreetPalette.Black)
                .Box(new Vector3(0f, 0.26f, 0f), new Vector3(0.12f, 0.12f, 0.4f), look.Rim)
                .Attach(scene, "Head", camera);
            head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            var animation = camera.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            animation.AddClip(pan);
            animation.AddClip(tilt);
            camera.AddComponent<RandomAnimation>();
        }
    }

    private static void Flags(SceneBuildContext scene, SceneObject parent, string name, float radius, float height, Color32[] colours)
    {
        var mesh = new FlatMesh();
        for (var i = 0; i < 6; i++)
        {
            // Three a side, behind the stage's shoulders, clear of the camera's view of the figure.
            var a = (MathF.PI * 0.15f) + (i % 3 * MathF.PI * 0.12f);
            var x = MathF.Cos(a) * radius * (i < 3 ? 1f : -1f);
            var z = MathF.Sin(a) * radius;
            mesh.Box(new Vector3(x, height / 2f, z), new Vector3(0.06f, height, 0.06f), Palette.ChalkWhite);
            mesh.Box(new Vector3(x + (x > 0f ? 0.3f : -0.3f), height - 0.25f, z), new Vector3(0.6f, 0.4f, 0.03f), colours[i % colours.Length]);
        }

        mesh.Attach(scene, name, parent);
    }
}
