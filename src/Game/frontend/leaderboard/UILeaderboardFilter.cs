using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>One time or scope filter of the leaderboard: a radio item with a title.</summary>
public class UILeaderboardFilter : UIAccessors
{
    [NonSerialized]
    private UITextGO? _title;

    public UITextGO? Title => _title.IsAlive() ? _title : _title = SceneObject.GetComponentInChildren<UITextGO>();

    public void SetTitle(string text)
    {
        if (Title.OrNull() is { } title)
        {
            title.text = text;
            title.resetText();
        }
    }

    public virtual void InitArrayItem(UIArray.UIItem item)
    {
        EnsurePanel(ignoreSameSelection: false);
        OffsetVertically(GetComponent<UIAnchor>(), item);
    }

    /// <summary>The parent's radio panel; one is added when missing.</summary>
    protected UIRadioPanel? EnsurePanel(bool ignoreSameSelection)
    {
        var parent = Transform.Parent.OrNull()?.SceneObject;
        if (parent is null)
        {
            return null;
        }

        var panel = parent.GetComponent<UIRadioPanel>();
        if (panel is null)
        {
            panel = parent.AddComponent<UIRadioPanel>();
            panel.ignoreSameSelection = ignoreSameSelection;
        }

        return panel;
    }

    /// <summary>With percentage precision the i-th of n items moves down by i / n; pixel anchors stay.</summary>
    public static void OffsetVertically(UIAnchor? anchor, UIArray.UIItem item)
    {
        if (anchor is not null && anchor.AnchorPrecision == UIPrecision.Percentage && item.count > 0)
        {
            anchor.AnchorOffset += new Vector3(0f, item.index * (1f / item.count), 0f);
        }
    }

    protected override void OnDestroy()
    {
        _title = null;
        base.OnDestroy();
    }
}
