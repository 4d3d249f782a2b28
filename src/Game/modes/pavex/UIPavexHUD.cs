using System.Collections;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The mode's in-game HUD on the root of the scene "PavexHUD": the show clock, the points text the
/// controller counts up, the pause button and the score meter. Loaded when the show first starts.
/// </summary>
public class UIPavexHUD : UIAccessors
{
    public const string UIName = "PavexHUD";

    public bool isInited;

    private static UIPavexHUD? _Instance;
    private static bool loading;

    static UIPavexHUD()
    {
        GameStatics.RegisterReset(() =>
        {
            _Instance = null;
            loading = false;
        });
    }

    /// <summary>The HUD on its scene object; none while that object does not exist.</summary>
    public static UIPavexHUD? Instance
    {
        get
        {
            if (_Instance.IsAlive())
            {
                return _Instance;
            }

            var o = SceneObject.Find(UIName);
            if (o is null)
            {
                return null;
            }

            var hud = o.GetComponent<UIPavexHUD>();
            _Instance = hud.IsAlive() ? hud : o.AddComponent<UIPavexHUD>();
            return _Instance;
        }
    }

    public static bool IsReady
    {
        get
        {
            var hud = Instance;
            return hud.IsAlive() && hud.isInited;
        }
    }

    public UITextureGO? ClockImg => GetUIGO<UITextureGO>("ClockImg");

    public UITextGO? TimeTxt => GetUIGO<UITextGO>("ClockImg/TimeTxt");

    public UITextGO? PointsTxt => GetUIGO<UITextGO>("PointsTxt");

    public UIButtonGO? PauseBtn => GetUIGO<UIButtonGO>("PauseBtn");

    /// <summary>Loads the HUD scene once, however often it is asked for while the load runs.</summary>
    public static IEnumerator Load()
    {
        var existing = SceneObject.Find(UIName);
        if (existing is not null)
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
        loading = false;
        var hud = Instance;
        if (hud.IsAlive())
        {
            hud.StartRoutine(hud.OnInit());
        }
    }

    /// <summary>The HUD goes with its sprites, which are handed back to their atlases first.</summary>
    public static void Unload()
    {
        var hud = Instance;
        if (!hud.IsAlive())
        {
            return;
        }

        hud.ReleaseSprites();
        Destroy(hud.SceneObject);
        _Instance = null;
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
        Utility.SetAnchorInChildren(SceneObject, true);
        yield return null;
        Utility.RestoreHiddenUIElementInChildren(SceneObject);
        Utility.RestoreDisabledUIElementInChildren(SceneObject);
        isInited = true;
    }

    public void Hide(bool hide)
    {
        Utility.HideUIElementInChildren(SceneObject, hide);
        SceneObject.SetActive(!hide);
    }

    /// <summary>" m:ss", the minutes only above 0; red under ten seconds.</summary>
    public void SetClockTime(int currTime)
    {
        var text = TimeTxt;
        if (text is null)
        {
            return;
        }

        text.text = BalconyShot.TimerText(currTime);
        text.setColor(currTime < 10 ? new Color(1f, 0f, 0f, 1f) : Color.white);
        text.resetText();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this))
        {
            _Instance = null;
        }

        base.OnDestroy();
    }

    private void ReleaseSprites()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<UITextGO>(true))
        {
            text.uitextI?.destroy();
            text.uitextI = null;
        }

        foreach (var image in SceneObject.GetComponentsInChildren<UITextureGO>(true))
        {
            image.texture?.destroy();
            image.texture = null;
        }

        foreach (var bar in SceneObject.GetComponentsInChildren<UIProgressBarGO>(true))
        {
            bar.progressBar?.destroy();
            bar.progressBar = null;
        }

        foreach (var button in SceneObject.GetComponentsInChildren<UIButtonGO>(true))
        {
            button.btn?.destroy();
            button.btn = null;
        }
    }
}
