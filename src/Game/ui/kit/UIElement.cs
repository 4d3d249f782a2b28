using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The component on every UI object's client: the link back to the UI object and its hidden state,
/// with a remembered state that a screen can restore.
/// </summary>
public class UIElement : Behaviour
{
    /// <summary>The UI object whose client carries this element; the element does not own it.</summary>
    public UIObject? uiObject;

    public bool wasDisabled;

    public bool wasHidden;

    /// <summary>When set, Hide and RestoreHidden do nothing.</summary>
    public bool ignoreDisableOrHideChanges;

    public bool _hidden;

    public Vector3 oldSize;

    /// <summary>The sprite's or text's hidden state; the element's own flag for other UI objects.</summary>
    public bool hidden
    {
        get => uiObject switch
        {
            UISprite sprite => sprite.hidden,
            UITextInstance text => text.hidden,
            _ => _hidden,
        };
        set
        {
            switch (uiObject)
            {
                case UISprite sprite:
                    sprite.hidden = value;
                    break;
                case UITextInstance text:
                    text.hidden = value;
                    break;
            }

            _hidden = value;
        }
    }

    public bool isHidden() => hidden;

    public void Hide(bool hide)
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        wasHidden = hide;
        hidden = hide;
    }

    /// <summary>With <paramref name="backup"/> the current state is remembered instead of the new one.</summary>
    public void Hide(bool hide, bool backup)
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        wasHidden = backup ? hidden : hide;
        hidden = hide;
    }

    public void RestoreHidden()
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        hidden = wasHidden;
    }

    /// <summary>Redraws a sprite or multi-sprite from its client's transform.</summary>
    public void updateTransform()
    {
        switch (uiObject)
        {
            case UISprite sprite:
                sprite.updateTransform();
                break;
            case UIMultiSprite multi:
                multi.updateTransform();
                break;
        }
    }

    protected override void OnDestroy() => uiObject = null;
}
