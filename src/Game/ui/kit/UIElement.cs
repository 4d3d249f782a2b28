using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Game;

/// <summary>
/// The component on every UI object's client: the link back to the UI object and its hidden state,
/// with a remembered state that a screen can restore.
/// </summary>
public class UIElement : Behaviour
{
    /// <summary>The UI object whose client carries this element; the element does not own it.</summary>
    [NonSerialized]
    public UIObject? uiObject;

    public bool wasDisabled;

    public bool wasHidden;

    /// <summary>When set, Hide, Disable, RestoreHidden and RestoreDisabled do nothing.</summary>
    public bool ignoreDisableOrHideChanges;

    public bool _hidden;

    public Vector3 oldSize;

    // Only a disable saves the collider size; an enable that follows none keeps the editor's size.
    [NonSerialized]
    private bool _sizeSaved;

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
                case UITouchableObject area:
                    // Touch areas follow their element so that a hidden screen takes no touches through them.
                    area.hidden = value;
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

    public void Disable(bool disable)
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        wasDisabled = disable;
        Enabled = !disable;
    }

    /// <summary>With <paramref name="backup"/> the touchable's current disabled flag is remembered instead.</summary>
    public void Disable(bool disable, bool backup)
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        if (backup)
        {
            BackupDisabled();
        }
        else
        {
            wasDisabled = disable;
        }

        Enabled = !disable;
    }

    /// <summary>Remembers a touchable sprite's or text's disabled flag; other elements keep what they had.</summary>
    public void BackupDisabled()
    {
        switch (uiObject)
        {
            case UITouchableSprite sprite:
                wasDisabled = sprite.disabled;
                break;
            case UITouchableText text:
                wasDisabled = text.disabled;
                break;
        }
    }

    public void RestoreDisabled()
    {
        if (ignoreDisableOrHideChanges)
        {
            return;
        }

        Enabled = !wasDisabled;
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

    protected override void OnEnable()
    {
        SetTouchableDisabled(false);
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = true;
            if (_sizeSaved)
            {
                box.Size = oldSize;
                _sizeSaved = false;
            }
        }
    }

    protected override void OnDisable()
    {
        SetTouchableDisabled(true);
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = false;
            if (!_sizeSaved)
            {
                oldSize = box.Size;
                _sizeSaved = true;
            }

            box.Size = Vector3.zero;
        }
    }

    protected override void OnDestroy() => uiObject = null;

    private void SetTouchableDisabled(bool value)
    {
        switch (uiObject)
        {
            case UITouchableSprite sprite:
                sprite.disabled = value;
                break;
            case UITouchableText text:
                text.disabled = value;
                break;
            case UITouchableObject area:
                area._disabled = value;
                break;
        }
    }
}
