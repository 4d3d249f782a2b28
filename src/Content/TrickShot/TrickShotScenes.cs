using Content.Audio;
using Game;
using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The Trick Shot mode's content: the game scene "TrickShot" (controller, pools, camera anchors, the
/// kicker figure), the resource list "trickshot" (HUD atlas, fonts, sounds) and the five playfields,
/// each a pitch-green floor with white walls and a goal, named as the level choice passes them.
/// </summary>
public static class TrickShotScenes
{
    public const string GameScene = "TrickShot";
    public const string Resource = "trickshot";
    public const string FirstEnvironment = "TS_London";
    public const string HudAtlas = "balconyshotsheet";
    public const string BallLayerName = TrickShot.BALL_LAYER;

    /// <summary>The first layer after the sprite UI's; the ball's layer, left out of the prediction's casts.</summary>
    public const int BallLayer = 23;

    public static readonly string[] Sounds =
    [
        "Bounce", "Kick", "Kick1", "Kick2", "Kick3", "Swipe", "FirmBounce", "GoalAchieved", "AfterTouch", "ActiveBounce", "HitBox",
        "BoxBreak", "CollectCoin", "CannonLoad", "CannonFire", "FlytrapEat", "Gulp", "Splitter", "BlackHoleGurgle", "CheerQuiet", "CheerLoud",
    ];

    /// <summary>The HUD's fonts as a device of the current language asks for them, at the design's density.</summary>
    public static FontGenerator[] Fonts => FontsFor(new ScreenClass(GameManager.deviceID.IPAD2X, 2, 1024, 768));

    /// <summary>The HUD's fonts drawn for a screen: the title face doubled at the design's density.</summary>
    public static FontGenerator[] FontsFor(ScreenClass screen)
    {
        var (style, scale) = screen.Face((PixelFontStyle.Title, 2));
        return
        [
            FontTable.Generator("CaptureIt_18pt", "CaptureIt_18pt", scale, style, Platform.Device.CurrentDevice.SystemLanguage),
            FontTable.Generator("CaptureIt2_18pt", "CaptureIt2_18pt", scale, style, Platform.Device.CurrentDevice.SystemLanguage),
        ];
    }

    /// <summary>
    /// The prototype font of the HUD's messages and buttons drawn for a screen, and again for each smaller
    /// share the HUD asks of it at which a glyph of the device's language would drop strokes (its pixels
    /// under a screen pixel there: Unifont's kana and hangul, drawn at one texel a pixel of theirs beside
    /// our face's two or three), at the most whole pixels a font pixel not over the share. The HUD draws a
    /// text with such a glyph in that font at its own pixels, every other at its share of the font.
    /// </summary>
    public static FontGenerator[] TextFontsFor(ScreenClass screen)
    {
        var font = DeveloperAidsScene.FontFor(screen);
        var language = Platform.Device.CurrentDevice.SystemLanguage;
        var finest = GlyphSet.For(language).Wide is null ? font.Scale : Math.Min(font.Scale, UnifontGlyphs.GlyphScale(font.Style, font.Scale));
        var again = TrickShot.SmallerTextScales.Where(s => finest * s < 1f - UIMultiSprite.WholePixelTolerance)
            .Select(s => TrickShot.TextPixels(s, font.Scale)).Where(n => n < font.Scale).Distinct().Order();
        return [font, .. again.Select(n => DeveloperAidsScene.Prototype(TrickShot.TextFontId(n), n, font.Style))];
    }

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(GameScene, BuildGame);
        foreach (var screenClass in AssetScenes.ScreenClasses)
        {
            scenes.Register(AssetScenes.Name(screenClass, Resource), BuildResources);
        }

        scenes.Register(FirstEnvironment, scene => Backdrop(scene.Root));
        foreach (var level in TrickShotLevels.All)
        {
            scenes.Register(level.Name, scene => TrickShotLevels.Build(scene, level));
        }
    }

    /// <summary>Names the ball's layer once per world.</summary>
    public static void NameBallLayer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Layers.NameToLayer(BallLayerName) < 0)
        {
            world.Layers.SetLayerName(BallLayer, BallLayerName);
        }

        if (world.Layers.NameToLayer(GraffitiTouchManager.TapLayerName) < 0)
        {
            world.Layers.SetLayerName(TrickShotGadgets.TapLayer, GraffitiTouchManager.TapLayerName);
        }
    }

    private static void BuildResources(SceneBuildContext scene)
    {
        UIAssets.AddAtlas(scene, HudAtlas, HudFrames);
        var screen = ScreenClass.Of(scene.World);

        // The messages and buttons' texts: drawn for the screen, or they would stay one size from a phone to a large tablet.
        UIAssets.AddAtlas(scene, DeveloperAidsScene.AtlasName, [], TextFontsFor(screen));
        foreach (var font in FontsFor(screen))
        {
            UIAssets.AddAtlas(scene, FontManager.SHEET_PREFIX + font.FontName, [], font);
        }

        var clips = Sounds.Select(s => (EngineObject)SoundLibrary.Clip(scene.World, s)).ToArray();
        AssetScenes.AddList(scene, clips);
    }

    // ---- the HUD atlas ------------------------------------------------------------------------

    public static IEnumerable<AtlasFrame> HudFrames =>
    [
        new("emptyUp.png", 120, 44, FrameArt.Button(Palette.ActionOrange, string.Empty)),
        new("emptyDown.png", 120, 44, FrameArt.Button(Palette.ActionOrange, string.Empty, FrameArt.ButtonLook.Down)),
        new("arrow.png", 128, 128, PaintArrow),
        new("splat1.png", 96, 96, PaintSplat),
        new(KSGame.POPUP_FRAME, 320, 64, PaintBanner),
        .. Enumerable.Range(2, 4).Select(m => new AtlasFrame("multi" + m + ".png", 96, 96, canvas => PaintBadge(canvas, m))),
    ];

    // Points up and to the right, its tail at a quarter across and four fifths down, where it turns.
    private static void PaintArrow(PixelCanvas c)
    {
        var ink = Palette.AccentYellow;
        var edge = Palette.Shade(Palette.AccentYellow, 0.55f);
        for (var i = 0; i < 80; i++)
        {
            var x = 32 + i;
            var y = 102 - i;
            c.Fill(x - 5, y - 5, 11, 11, i % 10 < 2 ? edge : ink);
        }

        for (var k = 0; k < 30; k++)
        {
            c.Fill(86 + k, 10, 30 - k, 3, ink);
            c.Fill(114, 12 + k, 3, 30 - k, ink);
        }
    }

    private static void PaintSplat(PixelCanvas c)
    {
        var cx = c.Width / 2f;
        var cy = c.Height / 2f;
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                var dx = x - cx;
                var dy = y - cy;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = MathF.Atan2(dy, dx);
                var rim = 34f + (10f * MathF.Sin(a * 7f));
                if (r < rim)
                {
                    c.Set(x, y, r > rim - 3f ? Palette.Shade(Palette.AlertRed, 0.6f) : Palette.AlertRed);
                }
            }
        }
    }

    // The award pop-up's banner: a white strip with rounded ends the pop-up tints.
    private static void PaintBanner(PixelCanvas c)
    {
        var r = c.Height / 2;
        for (var y = 0; y < c.Height; y++)
        {
            var dy = MathF.Abs(y + 0.5f - r);
            var inset = (int)(r - MathF.Sqrt(MathF.Max(0f, (r * r) - (dy * dy))));
            c.Fill(inset, y, c.Width - (2 * inset), 1, Palette.White);
        }
    }

    // The size of the splat it is laid on, both placed by their top-right corners: the figure lands on the splat's middle.
    private static void PaintBadge(PixelCanvas c, int m)
    {
        c.WriteCentred("X" + m, c.Width / 2, c.Height / 2, PixelFontStyle.Title, 2, Palette.AccentYellow, Palette.NightNavy);
    }

    // ---- the game scene ------------------------------------------------------------------------

    private static void BuildGame(SceneBuildContext scene)
    {
        NameBallLayer(scene.World);
        var root = scene.Root;
        var game = root.AddComponent<TrickShot>();
        game.m_MedalThresholds = TrickShotLevels.Medals;
        root.AddComponent<LocatorManager>();

        Anchor(scene, root, "Locator_TrickShotFiringCamera", new Vector3(0f, 7f, -38f));
        Anchor(scene, root, "Locator_TrickShotIntroEnd", new Vector3(0f, 6f, -30f));
        var ballcam = Anchor(scene, root, "Locator_ballcam", new Vector3(0f, 6f, -30f));
        ballcam.AddComponent<BallFollowingCamera>();

        var dot = scene.Create("DotTemplate", root);
        FlatMesh.SphereOn(dot, 0.1f, _ => Palette.ChalkWhite, 4, 6);
        dot.SetActive(false);
        game.m_DotTemplate = dot;

        var ball = scene.Create("Ball", root);
        TrickShotLevels.MakeBall(ball, extra: true);
        ball.SetActive(false);
        var sparkle = scene.Create("SoccerNetSparkle", root);
        FlatMesh.SphereOn(sparkle, 0.5f, _ => Palette.AccentYellow, 4, 8);
        sparkle.AddComponent<LimitedLifespan>().m_Lifespan = 0.6f;
        sparkle.SetActive(false);
        var poof = scene.Create("BallDisappearParticle", root);
        FlatMesh.SphereOn(poof, 0.4f, _ => Palette.ChalkWhite, 4, 8);
        poof.AddComponent<LimitedLifespan>().m_Lifespan = 0.4f;
        poof.SetActive(false);

        var corners = scene.Create("TouchCorners", root);
        TrickShotGadgets.Corners(corners);
        corners.SetActive(false);
        var effects = new List<SpawnManager.PoolData>
        {
            new() { m_Template = ball, m_Count = 4 },
            new() { m_Template = sparkle, m_Count = 3 },
            new() { m_Template = poof, m_Count = 3 },
            new() { m_Template = corners, m_Count = 6 },
        };
        foreach (var (name, radius, color, life) in new[]
        {
            ("CollisionParticle", 0.3f, Palette.ChalkWhite, 0.25f), ("AfterTouchParticle", 0.6f, Palette.AccentYellow, 0.5f),
            ("Success", 1.2f, Palette.Gold, 0.8f), ("GBParticle", 0.8f, Palette.ActionOrange, 0.5f), ("CoinParticle", 0.4f, Palette.Gold, 0.4f),
        })
        {
            var fx = scene.Create(name, root);
            FlatMesh.SphereOn(fx, radius, _ => color, 4, 8);
            fx.AddComponent<LimitedLifespan>().m_Lifespan = life;
            fx.SetActive(false);
            effects.Add(new SpawnManager.PoolData { m_Template = fx, m_Count = 4 });
        }

        var coin = scene.Create("Coin", root);
        TrickShotGadgets.MakeCoin(coin);
        coin.SetActive(false);
        game.m_CoinTemplate = coin;

        var pools = root.AddComponent<SpawnManager>();
        pools.m_PoolData = effects.ToArray();
        pools.PopulatePools();

        var guy = scene.Create("guy", root);
        Kicker(scene, guy);
        guy.AddComponent<SoccerPlayer>();

        TrickShotOutline.Build(scene, root);
    }

    private static SceneObject Anchor(SceneBuildContext scene, SceneObject parent, string name, Vector3 position)
    {
        var o = scene.Create(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// The kicker beside the ball: the jointed footballer seen from the side, in one bent mesh on a
    /// blended material so it fades as one; its clip is the last stride, the wind-up, the strike and the follow-through.
    /// </summary>
    private static void Kicker(SceneBuildContext scene, SceneObject guy)
    {
        // The controller stands the figure 2 above the ball's centre: its boots on the floor the ball rests on.
        const float Size = 1.3f;
        guy.Transform.LocalScale = new Vector3(Size, Size, Size);
        var hips = ((-2f - TrickShotLevels.BallRadius) / Size) + PavexFigure.HipHeight - PavexStages.StageTop;
        var bones = PavexFigure.BuildOn(scene, guy, toes: false);
        // The release starts the clip; the ball leaves the kick's delay later, on the strike.
        var kick = PavexMoves.Kick(KickClip, hips, TSSoccerBall.KickDelay);
        var animation = guy.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        var clip = PavexMoves.BodyClip(scene.World, kick, PavexFigure.BonePath);
        animation.AddClip(clip);
        animation.Clip = clip;
        PavexMoves.Pose0(kick, bones);
        var shader = Shader.Find(ShaderRegistry.UnlitBlended) ?? throw new InvalidOperationException("The blended shader is not registered");
        guy.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader) { Name = "Kicker", Color = new Color(1f, 1f, 1f, 1f) };
    }

    public const string KickClip = "Kick";

    /// <summary>The sky behind every playfield, with a band of stands below it.</summary>
    public static void Backdrop(SceneObject root)
    {
        var sky = new SceneObject(root.World, "Sky");
        sky.Transform.SetParent(root.Transform, false);
        sky.Transform.Position = new Vector3(0f, 8f, 6f);
        FlatMesh.BackdropOn(sky, 90f, 60f, Palette.SkyTop, Palette.SkyBottom);
        var stands = new SceneObject(root.World, "Stands");
        stands.Transform.SetParent(root.Transform, false);
        stands.Transform.Position = new Vector3(0f, 1f, 5f);
        FlatMesh.BoxOn(stands, new Vector3(90f, 6f, 1f), Palette.PanelNavy);
    }
}
