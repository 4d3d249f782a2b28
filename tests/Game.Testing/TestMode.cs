using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// A small mode on the shared state machine: it loads, flies the camera in, plays for a few seconds
/// adding points and launching pooled balls, flies out, and hands over to the summary screens. Each
/// game scores more than the one before, so a retry sets a new best.
/// </summary>
public sealed class TestMode : KSStateBasedGame
{
    public const string SCENE = "TestModeGame";
    public const string GAME_NAME = "TestMode";
    public const string LEVEL = "Arena";
    public const string BALL = "Ball";
    public const float PLAY_SECONDS = 2f;

    public List<string> Visited { get; } = new();

    public int Games { get; private set; }

    public int BallsLaunched { get; private set; }

    public int Pauses { get; private set; }

    public int Unpauses { get; private set; }

    /// <summary>The mode's game scene: its controller, a pool of balls, the camera and three anchors.</summary>
    public static void Register(ContentSetup content) => content.Scenes.Register(SCENE, Build);

    public override string GetGameName() => GAME_NAME;

    public override string GetLevelName() => LEVEL;

    public override void OnLoadingBegin()
    {
        Visited.Add("Loading");
        SetCamera("Start");
    }

    public override void OnLoadingUpdate()
    {
        if (stateTime >= 0.5f)
        {
            SetState(State.Intro);
        }
    }

    public override void OnIntroBegin()
    {
        Visited.Add("Intro");
        base.OnIntroBegin();
        Games++;
        scoreManager.StartGame(GetGameName(), GetLevelName());
        TransitionCameraTo("Play", 1f, null, false);
    }

    public override void OnIntroUpdate()
    {
        if (IsCameraTransitionFinished())
        {
            SetStateAndUpdate(State.Playing);
        }
    }

    public override void OnPlayingBegin() => Visited.Add("Playing");

    public override void OnPlayingUpdate()
    {
        AddPoints(10 * Games);
        if (spawnPool?.Fetch(BALL, new Vector3(0f, 1f, 0f)) is not null)
        {
            BallsLaunched++;
        }

        if (stateTime >= PLAY_SECONDS)
        {
            SetState(State.Outro);
        }
    }

    public override void OnOutroBegin()
    {
        Visited.Add("Outro");
        scoreManager.AwardMedal(GetMedal());
        TransitionCameraTo("End", 0.5f, null, false);
    }

    public override void OnOutroUpdate()
    {
        if (IsCameraTransitionFinished())
        {
            SetState(State.SummaryScreen);
        }
    }

    public override void OnSummaryScreenBegin()
    {
        Visited.Add("SummaryScreen");
        ShowSummaryScreen(GetLevelName(), ["[TOTAL POINTS]"], [GetPoints()]);
    }

    public override void OnResetBegin() => Visited.Add("ResetGame");

    public override void OnPause() => Pauses++;

    public override void OnUnpause() => Unpauses++;

    private static void Build(SceneBuildContext scene)
    {
        var root = scene.Root;
        root.AddComponent<TestMode>();

        var camera = scene.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        Anchor(scene, "Locator_Start", new Vector3(0f, 10f, -20f));
        Anchor(scene, "Locator_Play", new Vector3(0f, 3f, -8f));
        Anchor(scene, "Locator_End", new Vector3(0f, 20f, -30f));

        // Balls live half a second: a copy comes back about every thirty frames.
        var template = scene.Create(BALL);
        template.AddComponent<LimitedLifespan>().m_Lifespan = 0.5f;
        template.SetActive(false);
        var pools = root.AddComponent<SpawnManager>();
        pools.m_PoolData = [new SpawnManager.PoolData { m_Template = template, m_Count = 3 }];
        pools.PopulatePools();
    }

    private static void Anchor(SceneBuildContext scene, string name, Vector3 position) =>
        scene.Create(name).Transform.Position = position;
}
