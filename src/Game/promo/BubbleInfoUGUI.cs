using System.Collections;
using System.Globalization;
using Platform.Canvas;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The toast: a label that rises 80 units and fades over 1 s of real time, or one reward icon with its
/// count over 2 s. The first one made lives for the run; no later one takes over once it is gone.
/// </summary>
public class BubbleInfoUGUI : Behaviour
{
    public static BubbleInfoUGUI? Instance;
    public static bool bInit;

    public Label? m_Text;
    public SceneObject[] m_TextAndIcons = [];

    static BubbleInfoUGUI()
    {
        GameStatics.RegisterReset(() =>
        {
            Instance = null;
            bInit = false;
        });
    }

    public static void s_ShowText(string str)
    {
        if (Instance.IsAlive())
        {
            Instance!.ShowText(str);
        }
    }

    public virtual void ShowText(string str)
    {
        if (!m_Text.IsAlive())
        {
            return;
        }

        var label = m_Text!;
        label.Rect.LocalPosition = Vector3.zero;
        label.SceneObject.SetActive(true);
        StopAllRoutines();
        label.Content = str ?? "";
        label.Alpha = 1f;
        Tween.MoveLocal(label.Rect, new Vector3(0f, 80f, 0f), 1f, CanvasEase.InCubic);
        Tween.Fade(label, 0f, 1f, CanvasEase.InCubic);
        StartRoutine(DeactivateAfter(label.SceneObject, 1f + 0.05f));
    }

    public void ShowTextAndIcon(int[] coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        for (var i = 0; i < m_TextAndIcons.Length && i < coins.Length; i++)
        {
            if (coins[i] < 1)
            {
                continue;
            }

            var icon = m_TextAndIcons[i];
            if (!icon.IsAlive())
            {
                return;
            }

            var rect = icon.GetComponent<RectTransform>() ?? icon.AddComponent<RectTransform>();
            rect.LocalPosition = Vector3.zero;
            icon.SetActive(true);
            var group = icon.GetComponent<CanvasGroup>() ?? icon.AddComponent<CanvasGroup>();
            group.Alpha = 1f;
            var label = icon.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null)
            {
                label.Content = "+" + coins[i].ToString(CultureInfo.InvariantCulture);
            }

            Tween.MoveLocal(rect, new Vector3(0f, 80f, 0f), 2f, CanvasEase.InCubic);
            Tween.Fade(group, 0f, 2f, CanvasEase.InCubic);
            StartRoutine(DeactivateAfter(icon, 2f + 0.05f));
            return;
        }
    }

    protected override void OnCreate()
    {
        if (bInit)
        {
            return;
        }

        Instance = this;
        bInit = true;
        g.txt.GTXTManager.GetInstance().Init();
        SceneObject.Transform.Root.SceneObject.KeepAcrossSceneChanges = true;
    }

    // The flag stays set: the toast lives for the run, and no later one takes over once it is gone.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static IEnumerator DeactivateAfter(SceneObject target, float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        if (target.IsAlive())
        {
            target.SetActive(false);
        }
    }
}
