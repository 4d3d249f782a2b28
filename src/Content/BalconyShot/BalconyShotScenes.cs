using Content.Audio;
using Game;
using Platform.Audio;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The Balcony Shot mode's scenes: the resource scene with the mode's atlases, fonts and sounds, the
/// game scene with the controller, its tuning, sound bank and pools, the HUD scene, and the five levels.
/// </summary>
public static class BalconyShotScenes
{
    public const string Layer = "UIMosaicLayer+2";

    /// <summary>The layer of the gauge's glow: the 3D UI camera's first, below the menus' layers.</summary>
    public const string GlowLayer = FrontEndScenes.Back;

    /// <summary>Effect name, then its files; each file is a silent clip of the given length.</summary>
    public static readonly (string Effect, string[] Files)[] Sounds =
    [
        ("Ambient", ["bs_city_ambience"]),
        ("EndOfGame", ["bs_whistle_end"]),
        ("TenSecondsLeft", ["bs_clock_tick"]),
        ("StreakFail", ["bs_streak_fail"]),
        ("CheerQuiet", ["bs_cheer_quiet"]),
        ("CheerLoud", ["bs_cheer_loud"]),
        ("GotMultiplier", ["bs_multiplier"]),
        ("Kick", ["bs_kick1", "bs_kick2", "bs_kick3"]),
        ("HardKick", ["bs_hard_kick"]),
        ("TripleBanner", ["bs_banner_triple"]),
        ("FireBanner", ["bs_banner_fire"]),
        ("RapidFireBanner", ["bs_banner_rapid"]),
        ("SplitBanner", ["bs_banner_split"]),
        ("HitWires", ["bs_wires"]),
        ("HitCar1", ["bs_car_hit1"]),
        ("HitCar2", ["bs_car_hit2"]),
        ("ClothesHit", ["bs_clothes"]),
        ("ShoesHit", ["bs_shoes"]),
        ("GarbageCanHit", ["bs_garbage_can"]),
        ("AwesomeShot", ["bs_awesome"]),
        ("BallHitPole", ["bs_pole"]),
        ("GroundHit", ["bs_bounce1", "bs_bounce2"]),
        ("BuildingImpact", ["bs_wall_hit"]),
        ("FireShotExplode", ["bs_explode"]),
        ("TimeBanner", ["bs_banner_time"]),
        ("BalconyGot", ["bs_balcony_got"]),
        ("BalloonPop", ["bs_balloon_pop"]),
        ("BottleBreak", ["bs_bottle_break"]),
        ("VaseBreak", ["bs_vase_break"]),
        ("CactusBreak", ["bs_cactus_break"]),
        ("FlowerPotBreak", ["bs_pot_break"]),
        ("CrowTaunt", ["bs_crow_taunt"]),
        ("CrowFlyAway", ["bs_crow_fly"]),
        ("CarZoom", ["bs_car_zoom"]),
        ("CarHonk", ["bs_car_honk"]),
        ("BallHitTree", ["bs_tree"]),
    ];

    public static void Register(SceneRegistry scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var screenClass in AssetScenes.ScreenClasses)
        {
            scenes.Register(AssetScenes.Name(screenClass, BalconyShotState.RESOURCE_NAME), BuildResources);
        }

        scenes.Register(BalconyShotState.GAME_SCENE, BuildGame);
        scenes.Register(UIBalconyShotHUD.UIName, BuildHud);
        BalconyShotLevels.Register(scenes);
    }

    // ---- resources ----------------------------------------------------------------------------

    private static void BuildResources(SceneBuildContext scene)
    {
        UIAssets.AddAtlas(scene, BalconyShotArt.HudAtlas, BalconyShotArt.HudFrames);
        UIAssets.AddAtlas(scene, BalconyShotArt.FeAtlas, BalconyShotArt.FeFrames);
        FontTable.AddModeFonts(scene);

        var clips = Sounds.SelectMany(s => s.Files.Select(f => (EngineObject)SoundLibrary.Clip(scene.World, f))).ToArray();
        AssetScenes.AddList(scene, clips);
    }

    // ---- the game scene --------------------------------------------------------------------------

    private static void BuildGame(SceneBuildContext scene)
    {
        var root = scene.Root;
        var game = root.AddComponent<BalconyShot>();
        game.m_BSTweak = Tuning(scene.World);
        game.m_BSSounds = Bank(scene.World);
        (game.m_PopUpTextColors, game.m_PopUpBckgndColors) = (Palette.PopUpTexts, Palette.PopUpSplats);
        (game.m_MultiplierTextColors, game.m_MultiplierBckgndColors) = (Palette.PopUpTexts, Palette.PopUpSplats);

        var pools = root.AddComponent<SpawnManager>();
        pools.m_PoolData =
        [
            Pool(Template<BLDrag>(scene, root, BalconyShot.DRAG_TEMPLATE), 1),
            Pool(Template<TargetSpawner>(scene, root, BalconyShot.SPAWNER_TEMPLATE), 1),
            Pool(Template<TargetLocation>(scene, root, TargetSpawner.SLOT_TEMPLATE), 48),
            Pool(Ball(scene, root), 24),
            .. BalconyShotSpecials.Templates(scene, root),
        ];
        pools.PopulatePools();
    }

    /// <summary>The given values of the tuning, with playable entries for the power-up drapes and the specials past the first three.</summary>
    public static BalconyShotVariables Tuning(World world)
    {
        using var current = world.MakeCurrent();
        return new BalconyShotVariables
        {
            // Car, clothing, trash can and shoes are street props: they pay on a hit but are never spawned.
            m_SpecialPoints = [25, 50, 50, 40, 20, 30, 40, 30, 30, 40, 40],
            m_SpecialReward =
            [
                BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.Multiplier, BalconyShot.Reward.None, BalconyShot.Reward.None,
                BalconyShot.Reward.Multiplier, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None,
            ],
            m_SpecialLife = [30, 30, 30, 0, 0, 20, 20, 0, 0, 20, 20],

            // Power-up drapes pay a little and hang from the second floor up, each as rare as the top drape.
            m_DrapePoints = [3, 30, 50, 75, 100, 20, 20, 20, 20],
            m_DrapeReward =
            [
                BalconyShot.Reward.TimeBonus, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None,
                BalconyShot.Reward.TripleShot, BalconyShot.Reward.FireShot, BalconyShot.Reward.RapidFire, BalconyShot.Reward.SplitShot,
            ],
            m_DrapeMinFloor = [1, 1, 3, 5, 6, 2, 3, 2, 3],
            m_DrapeMaxFloor = [7, 2, 4, 6, 7, 7, 7, 7, 7],
            m_DrapeWeights = [1, 4, 3, 2, 1, 1, 1, 1, 1],

            // Rapid fire's balls scatter about the crosshair by less than a balcony's width, so a stream
            // aimed at a balcony mostly lands; the given two units sent most of them past it and broke the
            // streak (tuned with the scripted players).
            m_RapidFireSpread = 0.7f,
        };
    }

    public static BalconyShotSounds Bank(World world)
    {
        var bank = new BalconyShotSounds(world, "BalconyShotSounds");
        foreach (var (effect, files) in Sounds)
        {
            bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = effect, m_Files = [.. files] });
        }

        return bank;
    }

    private static SpawnManager.PoolData Pool(SceneObject template, int count) => new() { m_Template = template, m_Count = count };

    private static SceneObject Template<T>(SceneBuildContext scene, SceneObject root, string name)
        where T : Behaviour, new()
    {
        var o = scene.Create(name, root);
        o.AddComponent<T>();
        o.SetActive(false);
        return o;
    }

    // A white ball with black patches, on a body that flies through thin triggers.
    private static SceneObject Ball(SceneBuildContext scene, SceneObject root)
    {
        var o = scene.Create(BallLauncher.BALL_TEMPLATE, root);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 0.45f;
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        o.AddComponent<SoccerBall>();
        o.AddComponent<FabTrail>();
        new FlatMesh().Sphere(Vector3.zero, 0.25f, 6, n => MathF.Abs(n.x) > 0.75f || MathF.Abs(n.y) > 0.8f || MathF.Abs(n.z) > 0.8f ? StreetPalette.Black : Palette.ChalkWhite).Attach(scene, "Mesh", o);
        o.SetActive(false);
        return o;
    }

    // ---- the HUD scene -----------------------------------------------------------------------

    private static void BuildHud(SceneBuildContext scene)
    {
        var root = scene.Root;
        var layer = scene.World.Layers.NameToLayer(Layer);
        root.Layer = layer;
        OwnedMosaic.Add(scene, root, BalconyShotArt.HudAtlas, Layer);
        root.AddComponent<UIBalconyShotHUD>();

        SceneObject Child(string name, SceneObject? parent = null)
        {
            var o = scene.Create(name, parent.OrNull() ?? root);
            o.Layer = layer;
            return o;
        }

        AddHudTopRow(Child, "PauseState.PushMe", 124f, 40f);

        // The streak bar sits in the bottom-left corner: the ball waits at the bottom centre and must never be under it.
        const float BarX = 160f;
        var empty = Child("StreakBarEmpty");
        Place(empty, UIxAnchor.Left, UIyAnchor.Bottom, BarX, 44f);
        empty.AddComponent<UITextureGO>().filename = BalconyShotArt.BarEmpty;

        var bar = Child("StreakBar");
        Place(bar, UIxAnchor.Left, UIyAnchor.Bottom, BarX, 48f, false);
        var progress = bar.AddComponent<UIProgressBarGO>();
        (progress.filename, progress.fillValue) = (BalconyShotArt.BarFill, 0.07f);

        var marker = Child("StreakBall");
        Place(marker, UIxAnchor.Left, UIyAnchor.Bottom, BarX + 160f, 44f);

        var gauge = Child("BallFlap");
        Place(gauge, UIxAnchor.Left, UIyAnchor.Bottom, BarX + 160f, 44f);
        foreach (var (wing, dx, dy) in new[] { ("LWP", 138f, 36f), ("LWGP", 140f, 52f), ("RWP", 182f, 36f), ("RWGP", 180f, 52f) })
        {
            var w = Child(wing, gauge);
            Place(w, UIxAnchor.Left, UIyAnchor.Bottom, BarX + dx, dy);
            w.AddComponent<UITextureGO>().filename = BalconyShotArt.Wing;
        }

        // The glow the gauge shows at a full streak is drawn by the 3D UI camera, under the HUD's 2D parts and
        // under every menu a game shows over it: the gauge keeps it lit while the talking head or the level
        // complete covers the street, and drawn in the HUD's own layer it lay over their buttons.
        OwnedMosaic.Add(scene, root, BalconyShotArt.HudAtlas, GlowLayer);
        var glow = Child("Glow", gauge);
        glow.Layer = scene.World.Layers.NameToLayer(GlowLayer);
        var glowAnchor = Place(glow, UIxAnchor.Left, UIyAnchor.Bottom, BarX + 160f, 44f);
        glowAnchor.UIzAnchor = UIzAnchor.Back;
        glowAnchor.AnchorOffset = new Vector3(glowAnchor.AnchorOffset.x, glowAnchor.AnchorOffset.y, -4f);
        glow.AddComponent<UITextureGO>().filename = BalconyShotArt.Glow;
        var ball = Child("Ball", gauge);
        Place(ball, UIxAnchor.Left, UIyAnchor.Bottom, BarX + 160f, 44f);
        ball.AddComponent<UITextureGO>().filename = BalconyShotArt.Ball;
        gauge.AddComponent<BallFlapControl>().m_Data = FlapData(scene.World);
    }

    /// <summary>Flap rises, glide falls, the others hold; the glow pulses on a loop.</summary>
    public static BallFlapControlSO FlapData(World world)
    {
        var data = new BallFlapControlSO(world, "BallFlapControlSO");
        var up = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        var down = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, -1f));
        var beat = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        for (var i = 0; i < BallFlapControlSO.ACTION_COUNT; i++)
        {
            var d = data.m_ActionDetails[i];
            d.m_Curve = beat;
            d.m_Length = i == (int)BallFlapControl.Action.Flapping ? 0.5f : 0.6f;
        }

        data.m_ActionDetails[(int)BallFlapControl.Action.Flap].m_HorzontalMovement = up;
        data.m_ActionDetails[(int)BallFlapControl.Action.Glide].m_HorzontalMovement = down;
        data.m_GlowPulse = new Curve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.75f), new Keyframe(1f, 1f)) { preWrapMode = CurveWrap.Loop, postWrapMode = CurveWrap.Loop };
        return data;
    }

    /// <summary>
    /// The top row both modes' HUDs share: the pause button at the top left, the points panel with its text at
    /// (panelX, panelY), the clock with its time at the top right.
    /// </summary>
    internal static void AddHudTopRow(Func<string, SceneObject?, SceneObject> child, string pauseCallback, float panelX, float panelY)
    {
        var pause = child("PauseBtn", null);
        Place(pause, UIxAnchor.Left, UIyAnchor.Top, 40f, 38f);
        pause.AddComponent<UITouchableGO>().Callback = pauseCallback;
        var button = pause.AddComponent<UIButtonGO>();
        button.BtnUp = BalconyShotArt.PauseUp;
        button.BtnDown = BalconyShotArt.PauseDown;

        var panel = child("PointsPanel", null);
        Place(panel, UIxAnchor.Left, UIyAnchor.Top, panelX, panelY);
        panel.AddComponent<UITextureGO>().filename = BalconyShotArt.PointsPanel;

        // The points in the middle of the panel's height, clear of its border.
        var points = child("PointsTxt", null);
        Place(points, UIxAnchor.Left, UIyAnchor.Top, panelX + 18f, panelY + 12f);
        var pointsText = points.AddComponent<UITextGO>();
        pointsText.fontID = "BalconyShotLarge";
        pointsText.text = "0 [POINTS]";
        pointsText.textColor = Palette.AccentYellow;

        var clock = child("ClockImg", null);
        Place(clock, UIxAnchor.Right, UIyAnchor.Top, 40f, 40f);
        clock.AddComponent<UITextureGO>().filename = BalconyShotArt.Clock;
        var time = child("TimeTxt", clock);
        Place(time, UIxAnchor.Right, UIyAnchor.Top, 56f, 56f);
        var timeText = time.AddComponent<UITextGO>();
        timeText.fontID = "BalconyShotLarge";
        timeText.text = " 1:00";
        timeText.textAlignMode = UITextAlignMode.Right;
    }

    // Pixel offsets count double on HD screens; the layout is written in screen pixels of a 1024-wide screen.
    internal static UIAnchor Place(SceneObject o, UIxAnchor x, UIyAnchor y, float dx, float dy, bool centred = true)
    {
        var a = o.AddComponent<UIAnchor>();
        a.UIxAnchor = x;
        a.UIyAnchor = y;
        a.ParentUIxAnchor = x;
        a.ParentUIyAnchor = y;
        a.OriginUIxAnchor = centred ? UIxAnchor.Center : x;
        a.OriginUIyAnchor = centred ? UIyAnchor.Center : y;
        var screen = ScreenClass.Of(o.World);
        a.AnchorOffset = new Vector3(screen.Offset(dx), screen.Offset(dy), 0f);
        return a;
    }
}

/// <summary>An atlas that lives with the scene object holding it, not under the kit root: registered when built, let go when destroyed.</summary>
public sealed class OwnedMosaic : Behaviour
{
    public UIMosaic? mosaic;

    public static UIMosaic? Add(SceneBuildContext scene, SceneObject parent, string atlasName, string layerName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = UI.instance;
        if (!root.IsAlive())
        {
            return null;
        }

        var o = scene.Create(atlasName, parent);
        o.SetActive(false);
        var m = o.AddComponent<UIMosaic>();
        m.texturePackerConfigName = atlasName;
        m.material = UISpriteManager.NewMaterial(alphaEnabled: true);
        root.addMosaic(m, layerName);
        o.AddComponent<OwnedMosaic>().mosaic = m;
        o.SetActive(true);
        return m;
    }

    protected override void OnDestroy()
    {
        if (UI.instance.IsAlive() && mosaic is not null)
        {
            UI.instance.removeMosaic(mosaic);
        }

        mosaic = null;
    }
}
