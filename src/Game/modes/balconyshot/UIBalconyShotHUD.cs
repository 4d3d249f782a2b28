using System.Collections;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The in-game HUD: pause button, points, the clock face with its time, and the streak bar that follows
/// the winged-ball gauge. Loaded when Playing first begins and destroyed when the mode is left.
/// </summary>
public class UIBalconyShotHUD : UIAccessors
{
    public const string UIName = "BalconyShotHUD";

    public bool isInited;
    public float StreakThreshold = 0.9f;

    private static UIBalconyShotHUD? instance;
    private static bool loading;

    private BallFlapControl? _bfc;

    // Looked up through the accessor cache once; its key is a built text, too dear for every frame.
    private UIProgressBarGO? _bar;

    static UIBalconyShotHUD()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            loading = false;
        });
    }

    /// <summary>The HUD on the scene object of its name; none while that object does not exist.</summary>
    public static UIBalconyShotHUD? Instance => Singleton.OnHost(ref instance, static () => SceneObject.Find(UIName));

    public static bool IsReady => Instance.OrNull() is { isInited: true };

    public UIButtonGO? PauseBtn => GetUIGO<UIButtonGO>("PauseBtn");

    public UITextGO? PointsTxt => GetUIGO<UITextGO>("PointsTxt");

    public UITextureGO? TimeFace => GetUIGO<UITextureGO>("ClockImg");

    public UITextGO? TimeTxt => GetUIGO<UITextGO>("ClockImg/TimeTxt");

    public UIProgressBarGO? StreakBar => GetUIGOByName<UIProgressBarGO>("StreakBar");

    public UITextureGO? StreakBarEmpty => GetUIGO<UITextureGO>("StreakBarEmpty");

    public UIAnchor? StreakBall => GetUIGOByName<UIAnchor>("StreakBall");

    public BallFlapControl? ballFlap => _bfc.IsAlive() ? _bfc : _bfc = World.FindObjectOfType<BallFlapControl>();

    /// <summary>Loads the HUD scene once, however often it is asked for while the load runs.</summary>
    public static IEnumerator Load()
    {
        if (SceneObject.Find(UIName) is { } existing)
        {
            OnLoad(existing);
            yield break;
        }

        if (loading)
        {
            yield break;
        }

        loading = true;
        yield return LoadFromScene.Request(UIName, UIName, OnLoad, false, true);
        loading = false;
    }

    public static void OnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        loading = false;
        if (Instance.OrNull() is { } hud)
        {
            hud.StartRoutine(hud.OnInit());
        }
    }

    public static void Unload()
    {
        if (Instance.OrNull() is { } hud)
        {
            Destroy(hud.SceneObject);
            instance = null;
        }
    }

    public IEnumerator OnInit()
    {
        if (isInited)
        {
            yield break;
        }

        yield return null;
        Utility.CreateUIInChildren(SceneObject);
        yield return null;
        if (StreakBar.OrNull() is { } bar)
        {
            bar.onProgressBarChanged -= OnStreakBarChanged;
            bar.onProgressBarChanged += OnStreakBarChanged;
        }

        Utility.SetAnchorInChildren(SceneObject, true);
        yield return null;
        Utility.RestoreHiddenUIElementInChildren(SceneObject);
        Utility.RestoreDisabledUIElementInChildren(SceneObject);

        // Play asks for these parts (the clock's face turns red late in the game): look each up once now,
        // and keep the points' and the clock's texts room for what play writes into them.
        _ = PauseBtn;
        _ = TimeFace;
        _ = StreakBarEmpty;
        _ = StreakBall;
        PointsTxt.OrNull()?.reserveGlyphs(BalconyShot.POINTS_TEXT_LENGTH);
        TimeTxt.OrNull()?.reserveGlyphs(BalconyShot.CLOCK_TEXT_LENGTH);

        // The award pop-ups' backing frame comes with the HUD's atlas, so the mode makes them now.
        World.FindObjectOfType<BalconyShot>().OrNull()?.PrepareAchievementPopups();
        isInited = true;
    }

    public void SetStreakBar(float amount)
    {
        if (ballFlap.OrNull() is { } gauge)
        {
            gauge.m_DesiredHeight = amount;
        }
    }

    public void HideStreakBar(bool hide)
    {
        if (StreakBarEmpty.OrNull() is { } empty)
        {
            Utility.HideUIElementInChildren(empty.SceneObject, hide);
        }

        ballFlap.OrNull()?.Hide(hide);
    }

    /// <summary>The HUD stays up until a front-end state covers the mode.</summary>
    public void Hide(bool hide)
    {
        _ = hide;
    }

    private UIAnchor? _marker;

    public void OnStreakBarChanged(UIProgressBarGO sender, float fillValue)
    {
        // Called every frame the bar moves: the marker is looked up once, the accessor builds its key each time.
        if (!_marker.IsAlive())
        {
            _marker = StreakBall;
        }

        if (_marker.OrNull() is { } marker)
        {
            marker.RotationInited = false;
            marker.AnchorInited = false;
            marker.PositionInited = false;
            marker.SetAnchor();
        }
    }

    protected override void OnUpdate()
    {
        if (!isInited || ballFlap.OrNull() is not { } gauge)
        {
            return;
        }

        gauge.m_CanUpdate = true;
        var fill = gauge.GetCurrentHeight();
        if (!_bar.IsAlive())
        {
            _bar = StreakBar;
        }

        if (_bar.OrNull() is { } bar)
        {
            if (bar.fillValue != fill)
            {
                bar.fillValue = fill;
            }

            var pulse = gauge.GetPulse();
            var g = fill * pulse * pulse;
            // The kit rebuilds the bar's colours on every write, so an unchanged grey is not written again.
            if (bar.progressBar is { } sprite && sprite.color.r != g)
            {
                sprite.color = new Color(g, g, g, 1f);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}

/// <summary>Bounces a ball sprite when asked.</summary>
public class UIBallScript : Behaviour
{
    public const string BOUNCE_CLIP = "ballbounce";

    public Platform.Animation.Animation? anim;

    protected override void OnStart() => anim = GetComponent<Platform.Animation.Animation>() ?? SceneObject.AddComponent<Platform.Animation.Animation>();

    public void PlayIntroAnim()
    {
        if (GetComponent<Platform.Rendering.Renderer>() is { } look)
        {
            look.Enabled = true;
        }

        anim.OrNull()?.Play(BOUNCE_CLIP);
    }

    /// <summary>The once-a-frame entry of the ball sprite: it has no subscreens to attach.</summary>
    public void AttachSubscreens()
    {
    }

    protected override void OnDestroy() => anim = null;
}
