using Content.Audio;
using Game;
using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Maths;
using Platform.Particles;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The Pavex mode's scenes: the resource scene with its fonts, sounds, track, combos and trace shapes,
/// the game scene with the controller, the figure and its ball, the camera locators and the shadow
/// plane, the HUD scene, and the five stages.
/// </summary>
public static class PavexScenes
{
    public const string Layer = "UIMosaicLayer+2";
    public const string GuyRoot = "KestovaGuy";

    /// <summary>Effect name, then its files; each file is a clip of the content's sound library.</summary>
    public static readonly (string Effect, string[] Files)[] Sounds =
    [
        ("Ambient_City_Downtown", ["px_city_downtown"]),
        ("CarGoesBy_No_Impact", ["px_car_by"]),
        ("TwoHornsHonks_GettingLouder", ["px_horns"]),
        ("Caw", ["px_caw"]),
        ("TenSecondsLeft", ["px_clock_tick"]),
        ("LaunchStart", ["px_launch"]),
        ("Add3Secs", ["px_add_secs"]),
        ("CheerLoud", ["px_cheer_loud"]),
        ("CheerQuiet", ["px_cheer_quiet"]),
        ("LevelUpToHard", ["px_level_up"]),
        ("RingStart", ["px_ring_start"]),
        ("RingHitPoint", ["px_ring_hit"]),
        ("RingWin", ["px_ring_win"]),
        ("RingLose", ["px_ring_lose"]),
        ("RingFalseHit", ["px_ring_false"]),
        ("FlubStart", ["px_flub"]),
        ("DropBall", ["px_drop"]),
        ("CurveShow", ["px_curve_show"]),
        ("CurveDraw", ["px_curve_draw"]),
        ("CurveLoop", ["px_curve_loop"]),
        ("CurveWin", ["px_curve_win"]),
        ("CurveLose", ["px_curve_lose"]),
        ("HoldShow", ["px_hold_show"]),
        ("HoldWin", ["px_hold_win"]),
        ("HoldLose", ["px_hold_lose"]),
        ("HoldLoop", ["px_hold_loop"]),
        ("TapShow", ["px_tap_show"]),
        ("TapWin", ["px_tap_win"]),
        ("TapLose", ["px_tap_lose"]),
    ];

    /// <summary>The anthem is a music track, not an effect of the bank.</summary>
    public const string Anthem = "PavexAnthem";

    public static readonly Vector3 CamFrom = new(7f, 5.5f, -11f);
    public static readonly Vector3 CamPlay = new(0f, 2.6f, -6.4f);
    public static readonly Vector3 LookAt = new(0f, 1.15f, 0f);

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var screenClass in AssetScenes.ScreenClasses)
        {
            scenes.Register(AssetScenes.Name(screenClass, PavexState.RESOURCE_NAME), BuildResources);
        }

        scenes.Register(PavexState.GAME_SCENE, BuildGame);
        scenes.Register(UIPavexHUD.UIName, BuildHud);
        PavexStages.Register(scenes);
    }

    // ---- resources ----------------------------------------------------------------------------

    public const string BallCarrier = "BallCarrier";

    private static void BuildResources(SceneBuildContext scene)
    {
        var world = scene.World;
        var splat = PavexArt.SplatFrame(ScreenClass.Of(world), Platform.Device.CurrentDevice.SystemLanguage);
        UIAssets.AddAtlas(scene, PavexArt.HudAtlas, PavexArt.HudFrames.Append(splat));
        // The splat lives in the mode's own pop-up atlas too, so pop-ups and award notes find it while the HUD is away.
        UIAssets.AddAtlas(scene, BalconyShotArt.FeAtlas, BalconyShotArt.FeFrames.Append(splat));
        FontTable.AddModeFonts(scene, PavexArt.Faces);

        var assets = new List<EngineObject>();
        assets.AddRange(Sounds.SelectMany(s => s.Files.Select(f => (EngineObject)SoundLibrary.Clip(world, f))));
        assets.Add(SoundLibrary.Clip(world, Anthem));
        var splines = PavexShow.Splines(world);
        var track = PavexShow.Track(world, splines);
        assets.AddRange(splines);
        assets.Add(track);
        assets.AddRange(track.m_ComboSequences);
        AssetScenes.AddList(scene, [.. assets]);
    }

    // ---- the game scene --------------------------------------------------------------------------

    private static void BuildGame(SceneBuildContext scene)
    {
        var root = scene.Root;
        var world = scene.World;
        var catalogue = PavexShow.Catalogue(world);

        // The figure in the scene is found by its name; the inactive template makes a new one after a level switch.
        Figure(scene, root, catalogue).Transform.Position = Vector3.zero;
        var template = Figure(scene, root, catalogue);
        template.SetActive(false);
        catalogue.m_GuyTemplate = template;
        catalogue.m_RingTemplate = RingTemplate(scene, root);
        catalogue.m_HoldTemplate = HoldTemplate(scene, root);
        catalogue.m_RingMasterTemplate = RingMasterTemplate(scene, root);
        catalogue.m_LineTemplate = LineTemplate(scene, root);
        catalogue.m_ThumbTargetTemplate = ThumbTargetTemplate(scene, root);

        var game = root.AddComponent<Pavex>();
        (game.m_PopUpTextColors, game.m_PopUpBckgndColors) = (Palette.PopUpTexts, Palette.PopUpSplats);
        game.m_PXTweak = PavexShow.Tuning(world);
        game.m_BSSounds = Bank(world);
        game.m_Animation = catalogue;
        game.m_Colors = PavexShow.Colors(world);
        var pools = root.AddComponent<SpawnManager>();
        pools.m_PoolData = [.. Splats(scene, root).Select(t => new SpawnManager.PoolData { m_Template = t, m_Count = 4 })];
        pools.PopulatePools();

        Locator(scene, root, Pavex.CAM_FROM, CamFrom);
        Locator(scene, root, Pavex.CAM_PLAY, CamPlay);
        Locator(scene, root, "Guy1", Vector3.zero).Transform.Rotation = Quaternion.identity;
        var plane = scene.Create(Pavex.SHADOW_PLANE, root);
        plane.Transform.Position = new Vector3(0f, PavexStages.StageTop + 0.01f, 0f);
        var light = scene.Create(Pavex.SHADOW_SOURCE, root);
        light.Transform.SetPositionAndRotation(new Vector3(3f, 8f, -3f), Quaternion.LookRotation(new Vector3(-0.35f, -1f, 0.35f)));
        PavexLook.Dress(scene, root, LookAt);
    }

    // ---- paint splats -------------------------------------------------------------------------

    /// <summary>
    /// The splat templates: three floor splats ("FloorSplat1" to "3") that land flat on the stage and an
    /// air splat with a small decal in front; each a ragged blot of paint that grows fast and fades.
    /// </summary>
    private static IEnumerable<SceneObject> Splats(SceneBuildContext scene, SceneObject root)
    {
        Color32[] paints = [Palette.ActionOrange, Palette.AccentYellow, Palette.CalmBlue];
        for (var n = 1; n <= 3; n++)
        {
            var o = Template(scene, root, "FloorSplat" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Blot(new FlatMesh(lit: false), 0.9f, 11 + n, n * 7).Attach(o);
            o.GetComponent<MeshRenderer>()!.SharedMaterial = SplatMaterial(paints[n - 1]);
            var splat = o.AddComponent<FloorPaintSplat>();
            (splat.m_Scale, splat.m_Alpha) = SplatCurves();
            yield return o;
        }

        var air = Template(scene, root, "AirSplat");
        Blot(new FlatMesh(lit: false), 0.7f, 13, 5).Attach(air);
        air.GetComponent<MeshRenderer>()!.SharedMaterial = SplatMaterial(Palette.AlertRed);
        var decal = scene.Create("Decal", air);
        decal.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        Blot(new FlatMesh(lit: false), 0.3f, 9, 3).Attach(decal);
        decal.GetComponent<MeshRenderer>()!.SharedMaterial = SplatMaterial(Palette.ChalkWhite);
        var airSplat = air.AddComponent<AirPaintSplat>();
        (airSplat.m_Scale, airSplat.m_Alpha) = SplatCurves();
        yield return air;
    }

    // A ragged disc in the XY plane: a fan of spikes of varying reach round the centre.
    private static FlatMesh Blot(FlatMesh mesh, float radius, int spikes, int seed)
    {
        var rnd = new RandomSource(seed);
        var points = new Vector3[spikes * 2];
        for (var k = 0; k < points.Length; k++)
        {
            var a = 2f * MathF.PI * k / points.Length;
            var r = radius * (k % 2 == 0 ? rnd.Range(0.75f, 1.2f) : rnd.Range(0.45f, 0.7f));
            points[k] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }

        for (var k = 0; k < points.Length; k++)
        {
            mesh.Quad(Vector3.zero, points[k], points[(k + 1) % points.Length], Vector3.zero, Palette.White);
        }

        return mesh;
    }

    private static Material SplatMaterial(Color32 paint)
    {
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitBlended}' is not registered");
        return new Material(shader) { Name = "Splat", Color = paint };
    }

    // Grows to full size in a fifth of a second and overshoots a little; holds, then fades over the last second.
    private static (TweakableAnimationCurve Scale, TweakableAnimationCurve Alpha) SplatCurves() =>
        (new TweakableAnimationCurve { m_Curve = new Curve(new Keyframe(0f, 0.2f), new Keyframe(0.2f, 1.1f), new Keyframe(0.4f, 1f)) },
         new TweakableAnimationCurve { m_Curve = new Curve(new Keyframe(0f, 1f), new Keyframe(1.5f, 0.9f), new Keyframe(2.5f, 0f)) });

    public static BalconyShotSounds Bank(World world)
    {
        var bank = new BalconyShotSounds(world, "PavexSounds");
        foreach (var (effect, files) in Sounds)
        {
            bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = effect, m_Files = [.. files] });
        }

        return bank;
    }

    private static SceneObject Locator(SceneBuildContext scene, SceneObject root, string key, Vector3 position)
    {
        var o = scene.Create(LocatorManager.LOCATOR_PREFIX + key, root);
        var look = LookAt - position;
        o.Transform.SetPositionAndRotation(position, look.sqrMagnitude > 0.01f ? Quaternion.LookRotation(look) : Quaternion.identity);
        return o;
    }

    private static SceneObject Template(SceneBuildContext scene, SceneObject root, string name)
    {
        var o = scene.Create(name, root);
        o.SetActive(false);
        return o;
    }

    // ---- the gesture visuals ------------------------------------------------------------------

    public const int MeterRings = 4;

    /// <summary>The juggle ring's marker: a small yellow ring drawn around the ball.</summary>
    private static SceneObject RingTemplate(SceneBuildContext scene, SceneObject root)
    {
        var o = Template(scene, root, "JuggleRing");
        Blended(new FlatMesh(lit: false).Disc(0.34f, 0.5f, 24, Palette.ChalkWhite), o, Palette.AccentYellow);
        o.AddComponent<PXRingGesture>();
        return o;
    }

    /// <summary>The trace's target: a white disc with a dark rim that the finger follows along the ribbon.</summary>
    private static SceneObject ThumbTargetTemplate(SceneBuildContext scene, SceneObject root)
    {
        var o = Template(scene, root, "ThumbTarget");
        Blended(new FlatMesh(lit: false).Disc(0f, 0.42f, 24, Palette.ChalkWhite).Disc(0.42f, 0.5f, 24, Palette.NightNavy), o, Color.white);

        // the trace sets their rate and size from how well the finger follows
        Sparks(scene, o, playOnAwake: true, loop: true, Palette.AccentYellow);
        return o;
    }

    /// <summary>The hold target: a blue ball, the hold meter growing inside it, and a dial with a hand that turns once.</summary>
    private static SceneObject HoldTemplate(SceneBuildContext scene, SceneObject root)
    {
        var o = Template(scene, root, "HoldBall");
        Blended(new FlatMesh(lit: false).Disc(0f, 0.5f, 28, Palette.ChalkWhite), o, Palette.CalmBlue);
        var target = scene.Create("Target", o);
        Blended(new FlatMesh(lit: false).Disc(0f, 0.5f, 28, Palette.ChalkWhite), target, Color.white);
        var timer = scene.Create("Timer", o);
        timer.Transform.LocalPosition = new Vector3(0f, 0f, -0.05f);
        Blended(new FlatMesh(lit: false).Disc(0.4f, 0.5f, 32, Palette.ChalkWhite).Box(new Vector3(0f, 0.3f, 0f), new Vector3(0.05f, 0.22f, 0.01f), Palette.ChalkWhite), timer, Palette.AccentYellow);

        // played on every frame the finger holds on: a short run, so they die out soon after it lets go
        Sparks(scene, o, playOnAwake: false, loop: false, Palette.ChalkWhite);
        return o;
    }

    /// <summary>The ring meter: a grey hub with four collapsing rings around it, one per ring in play.</summary>
    private static SceneObject RingMasterTemplate(SceneBuildContext scene, SceneObject root)
    {
        var o = Template(scene, root, "RingMaster");
        Blended(new FlatMesh(lit: false).Disc(0f, 0.28f, 24, Palette.ChalkWhite).Disc(0.3f, 0.36f, 24, Palette.ChalkWhite), o, Color.grey);
        var assist = o.AddComponent<PXRingAssist>();
        assist.m_Rings = new SceneObject?[MeterRings];
        for (var i = 0; i < MeterRings; i++)
        {
            var ring = scene.Create("MeterRing" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), o);
            ring.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f * (i + 1));
            Blended(new FlatMesh(lit: false).Disc(0.44f, 0.5f, 32, Palette.ChalkWhite), ring, Palette.AccentYellow);
            assist.m_Rings[i] = ring;
        }

        return o;
    }

    /// <summary>The telegraph line between two gestures, its dashes scrolling towards the next one.</summary>
    private static SceneObject LineTemplate(SceneBuildContext scene, SceneObject root)
    {
        var o = Template(scene, root, "TelegraphLine");
        var line = o.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitBlended}' is not registered");
        line.SharedMaterial = new Material(shader) { Name = "TelegraphLine", Color = Palette.ChalkWhite };
        return o;
    }

    /// <summary>
    /// Glints flying off a gesture visual, in gesture camera units (about 190 pixels each); the glint
    /// is thin, so even the trace's large sparks read as twinkles rather than discs.
    /// </summary>
    private static void Sparks(SceneBuildContext scene, SceneObject parent, bool playOnAwake, bool loop, Color32 colour)
    {
        var o = scene.Create("Sparks", parent);
        o.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        Glints(o, playOnAwake, loop, colour);
    }

    /// <summary>A particle system of glints on the object, with its renderer: 40 a second, 0.3 units across, flying 1.4 units a second.</summary>
    internal static ParticleSystem Glints(SceneObject o, bool playOnAwake, bool loop, Color32 colour)
    {
        var sparks = o.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = playOnAwake;
        sparks.Loop = loop;
        sparks.Duration = loop ? 1f : 0.25f;
        sparks.StartLifetime = 0.45f;
        sparks.StartSpeed = 1.4f;
        sparks.StartSize = 0.3f;
        sparks.EmissionRate = 40f;
        sparks.StartColor = colour;
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitBlended}' is not registered");
        o.AddComponent<ParticleRenderer>().SharedMaterial = new Material(shader) { Name = "Sparks", MainTexture = Glint() };
        return sparks;
    }

    // A four-pointed star: a bright core and two thin rays fading out to the edges, white for the particle's tint.
    private static Texture2D Glint()
    {
        const int size = 32;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float u = MathF.Abs(((x + 0.5f) / size * 2f) - 1f), v = MathF.Abs(((y + 0.5f) / size * 2f) - 1f);
                var ray = MathF.Max(MathF.Max(0f, 1f - (v * 9f)) * (1f - u), MathF.Max(0f, 1f - (u * 9f)) * (1f - v));
                var core = MathF.Max(0f, 1f - (MathF.Sqrt((u * u) + (v * v)) * 3f));
                var a = MathF.Min(1f, ray + core);
                pixels[(y * size) + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }

        var texture = new Texture2D(size, size) { Name = "pavex_glint" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static void Blended(FlatMesh mesh, SceneObject o, Color color)
    {
        mesh.Attach(o);
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitBlended}' is not registered");
        var renderer = o.GetComponent<MeshRenderer>();
        renderer!.SharedMaterial = new Material(shader) { Name = o.Name, Color = color };
        renderer.SharedMaterial.SetColor(PXRingAssist.SECOND_COLOR, Color.white);
    }

    // ---- the figure -------------------------------------------------------------------------------

    /// <summary>
    /// The jointed footballer in the orange kit standing on the stage, the ball on its carrier at the
    /// raised right boot; the clip component on the root holds every clip of the catalogue.
    /// </summary>
    private static SceneObject Figure(SceneBuildContext scene, SceneObject root, PXAnimation catalogue)
    {
        var guyRoot = scene.Create(GuyRoot, root);
        var bones = PavexFigure.Build(scene, guyRoot);
        FootTrail(scene, bones["lt_foot"]);
        FootTrail(scene, bones["rt_foot"]);

        // The clips move the carrier; the ball is pinned to it while attached, and falls freely once dropped.
        var carrier = scene.Create(BallCarrier, guyRoot);
        carrier.Transform.LocalPosition = PavexMoves.CarrierRest();
        var ball = scene.Create(Pavex.BALL, carrier);
        new FlatMesh().Sphere(Vector3.zero, PavexFigure.BallRadius, 6, n => MathF.Abs(n.x) > 0.75f || MathF.Abs(n.y) > 0.8f || MathF.Abs(n.z) > 0.8f ? Palette.NightNavy : Palette.ChalkWhite)
            .Attach(scene, "BallMesh", ball);
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 0.43f;
        var ballShape = ball.AddComponent<SphereCollider>();
        ballShape.Radius = PavexFigure.BallRadius;
        ballShape.Material = new PhysicsMaterial("Ball") { Bounciness = 0.6f, DynamicFriction = 0.5f, StaticFriction = 0.6f };
        ball.AddComponent<PavexBall>();
        ball.AddComponent<PlaneShadows>();

        var animation = guyRoot.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        foreach (var move in PavexMoves.Moves)
        {
            animation.AddClip(PavexMoves.Clip(scene.World, move, BallCarrier));
        }

        return guyRoot;
    }

    // A short streak behind each boot, brighter as the meter climbs.
    private static void FootTrail(SceneBuildContext scene, SceneObject foot)
    {
        var trail = scene.Create("Foot Trail", foot).AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException($"The shader '{ShaderRegistry.UnlitBlended}' is not registered");
        var material = new Material(shader) { Name = "Foot Trail", Color = Palette.AccentYellow };
        material.SetColor(PXAnimationPlayer.TINT_COLOR, new Color(1f, 1f, 1f, 0.2f));
        trail.SharedMaterial = material;
    }

    // ---- the HUD scene -----------------------------------------------------------------------

    private static void BuildHud(SceneBuildContext scene)
    {
        var root = scene.Root;
        var layer = scene.World.Layers.NameToLayer(Layer);
        root.Layer = layer;
        OwnedMosaic.Add(scene, root, PavexArt.HudAtlas, Layer);
        root.AddComponent<UIPavexHUD>();

        SceneObject Child(string name, SceneObject? parent = null)
        {
            var o = scene.Create(name, parent.OrNull() ?? root);
            o.Layer = layer;
            return o;
        }

        // The points sit a row below the pause button: the award note the mode shows comes out at the top centre.
        BalconyShotScenes.AddHudTopRow(Child, "Pavex.OnPauseBtn", 40f, 112f);

        // The score meter: a vertical tube on the right edge, the ball riding the fill, stars at the tiers.
        var empty = Child("ScoreBarEmpty");
        Place(empty, UIxAnchor.Right, UIyAnchor.Center, 52f, 0f);
        empty.AddComponent<UITextureGO>().filename = PavexArt.MeterEmpty;

        var bar = Child("ScoreBar", empty);
        var barAnchor = Place(bar, UIxAnchor.Center, UIyAnchor.Bottom, 0f, 24f, false);
        barAnchor.ParentUIObject = empty;
        barAnchor.OriginUIxAnchor = UIxAnchor.Center;
        var progress = bar.AddComponent<UIProgressBarGO>();
        (progress.filename, progress.fillValue, progress.orientation) = (PavexArt.MeterFill, 0f, UIProgressBar.eORIENTATION.VERTICAL);

        var ball = Child("ScoreBall", bar);
        var ballAnchor = Place(ball, UIxAnchor.Center, UIyAnchor.Top, 0f, 0f);
        ballAnchor.ParentUIObject = bar;
        ball.AddComponent<UITextureGO>().filename = BalconyShotArt.Ball;
        ball.AddComponent<BallFlapControl>().m_Data = BalconyShotScenes.FlapData(scene.World);

        foreach (var (name, color) in new[] { ("ThresholdMarker_Easy", Palette.Bronze), ("ThresholdMarker_Medium", Palette.Silver), ("ThresholdMarker_Hard", Palette.Gold) })
        {
            var marker = Child(name, empty);
            // Offsets are fractions of the tube: the HUD sets y to minus the tier's fill, counted up from the bottom.
            var a = Place(marker, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f);
            a.ParentUIObject = empty;
            a.ParentUIyAnchor = UIyAnchor.Bottom;
            a.AnchorPrecision = UIPrecision.Percentage;
            a.AnchorOffset = new Vector3(-0.6f, 0f, 0f);
            var image = marker.AddComponent<UITextureGO>();
            image.filename = PavexArt.Star;
            image.color = color;
            var resizer = marker.AddComponent<UIResizer>();
            resizer.widthEditor = ScreenClass.Of(scene.World).Pixels(36f);
            resizer.heightEditor = resizer.widthEditor;
            resizer.precision = UIPrecision.Pixel;
        }
    }

    private static UIAnchor Place(SceneObject o, UIxAnchor x, UIyAnchor y, float dx, float dy, bool centred = true) =>
        BalconyShotScenes.Place(o, x, y, dx, dy, centred);
}

/// <summary>The mode's HUD frames: the Balcony Shot HUD set plus the vertical meter and its tier stars.</summary>
public static class PavexArt
{
    public const string HudAtlas = "PavexHUDAtlas";
    public const string MeterEmpty = "px_meter_empty.png";
    public const string MeterFill = "px_meter_fill.png";
    public const string Star = "px_star.png";

    /// <summary>
    /// The mode's fonts. The pop-ups' texts (the trick names, the points' suffix and captions, the award
    /// notes) are written in the outlined title face, so a trick name reads on the white stage and the
    /// dark stands alike; the rest as Balcony Shot writes them.
    /// </summary>
    public static (string Id, PixelFontStyle Style, int Scale)[] Faces =>
        [.. FontTable.ModeFaces.Select(f => f.Id == "BalconyShotMedium" ? (f.Id, PixelFontStyle.Title, 1) : f)];

    /// <summary>
    /// The pop-ups' splat: a long brush stroke, as long as the longest trick name of the device's language
    /// needs at the splat's fixed scale (one and a half times the frame across). On a screen of one pixel a
    /// point the glyphs Japanese and Korean draw from Unifont keep their sixteen pixels while the frame is
    /// halved, so there the stroke is drawn longer.
    /// </summary>
    public static AtlasFrame SplatFrame(ScreenClass screen, Platform.Device.SystemLanguage language) =>
        new(BalconyShotArt.Splat, screen.PixelsPerPoint == 1 && FontTable.HasOwnFonts(language) ? 300 : 200, 44, PaintSplat);

    public static IEnumerable<AtlasFrame> HudFrames => BalconyShotArt.HudFrames.Where(f => f.Name != BalconyShotArt.Splat).Concat(
    [
        new(MeterEmpty, 40, 320, c => BalconyShotArt.RoundRect(c, 0, 0, c.Width, c.Height, 16, Palette.ChalkWhite, Palette.NightNavy)),
        new(MeterFill, 28, 296, c => BalconyShotArt.RoundRect(c, 0, 0, c.Width, c.Height, 10, Palette.Shade(Palette.ActionOrange, 0.8f), Palette.ActionOrange)),
        new(Star, 36, 36, PaintStar),
    ]);

    // White, so the pop-up's colour shows true: a band the height of the frame with ragged top and bottom
    // edges and rounded ends, a few drops flung off them. The band fills the frame's middle, where the text lies.
    private static void PaintSplat(PixelCanvas c)
    {
        var white = Palette.ChalkWhite;
        var ends = (c.Height / 2f) + 2f;
        for (var i = 0; i < c.Width; i++)
        {
            var x = i + 0.5f;
            var fromEnd = Math.Min(x, c.Width - x);
            var half = (c.Height / 2f) - 2f + MathF.Sin(i * 0.37f) + (0.8f * MathF.Sin((i * 0.13f) + 1f));
            if (fromEnd < ends)
            {
                var d = (ends - fromEnd) / ends;
                half *= MathF.Sqrt(Math.Max(0f, 1f - (d * d)));
            }

            for (var j = 0; j < c.Height; j++)
            {
                if (MathF.Abs(j + 0.5f - (c.Height / 2f)) < half)
                {
                    c.Set(i, j, white);
                }
            }
        }

        foreach (var (x, y, r) in new[] { (3, 6, 2), (c.Width - 4, c.Height - 6, 2), (c.Width / 3, 2, 1), (2 * c.Width / 3, c.Height - 3, 1) })
        {
            for (var j = -r; j <= r; j++)
            {
                for (var i = -r; i <= r; i++)
                {
                    if ((i * i) + (j * j) <= r * r)
                    {
                        c.Set(x + i, y + j, white);
                    }
                }
            }
        }
    }

    // White so the marker's own colour tints it; a dark rim keeps it legible on the sky.
    private static void PaintStar(PixelCanvas c)
    {
        for (var j = 0; j < c.Height; j++)
        {
            for (var i = 0; i < c.Width; i++)
            {
                var x = i + 0.5f - (c.Width / 2f);
                var y = j + 0.5f - (c.Height / 2f);
                if (InStar(x, y, 17f, 7f))
                {
                    c.Set(i, j, InStar(x, y, 14f, 5.6f) ? Palette.White : Palette.NightNavy);
                }
            }
        }
    }

    private static bool InStar(float x, float y, float outer, float inner)
    {
        var inside = false;
        for (int k = 0, l = 9; k < 10; l = k++)
        {
            var (xk, yk) = StarPoint(k, outer, inner);
            var (xl, yl) = StarPoint(l, outer, inner);
            if ((yk > y) != (yl > y) && x < ((xl - xk) * (y - yk) / (yl - yk)) + xk)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static (float X, float Y) StarPoint(int k, float outer, float inner)
    {
        var r = k % 2 == 0 ? outer : inner;
        var a = (k * MathF.PI / 5f) - (MathF.PI / 2f);
        return (r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
