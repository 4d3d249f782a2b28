/*
 * Works out a widget's width and height on demand, with no stored result. Each getter takes the
 * first rule that applies: the live UI object's size, the pixel value, the aspect ratio, a
 * fraction of the reference size, then a fraction of the parent or screen. A parent's size comes
 * from its own getters, so a read can climb a chain of resizers. Reading the parent also rewrites
 * the remembered name and id, which steer the next lookup.
 */
using Platform.Scene;

namespace Game;

/// <summary>
/// The width and height its object's widgets are built with: pixels, or fractions of the parent
/// resizer, of the screen or of a reference size (keeping the reference aspect when one side is 0).
/// </summary>
public class UIResizer : Behaviour
{
    public static bool testWidthStretching = true;
    public static bool testHeightStretching = true;

    public float widthEditor = 1f;
    public float heightEditor = 1f;
    public UIPrecision precision = UIPrecision.Percentage;
    public bool relativeToParent = true;
    public SceneObject? ParentEditor;
    /// <summary>
    /// Non-empty text makes ParentResizer look up parentInstanceID instead of walking the
    /// ancestors; the text itself is not searched for.
    /// </summary>
    public string parentName = string.Empty;
    public int parentInstanceID;
    public bool byPassResizer;
    public float originalWidth;
    public float originalHeight;
    public bool relativeToScreen;

    // Written by TestStretching for inspection only.
    public float dWidthStretching;
    public float dHeightStretching;
    public float pWidthStretching;
    public float pHeightStretching;

    public bool liveEdit;
    public bool liveEditRecusively;

    [NonSerialized]
    private UIResizer? _ParentResizer;

    public float width
    {
        get
        {
            if (byPassResizer)
            {
                return GetComponent<UIElementGO>()?.uiObject?.width ?? 0f;
            }

            if (precision == UIPrecision.Pixel)
            {
                return widthEditor;
            }

            // With reference 200x100, widthEditor 0 and a height of 50, the width is 200 * 50 /
            // 100 = 100. Requiring a non-zero heightEditor stops the two getters from calling each
            // other endlessly; when both are 0, the rules below give 0.
            if (widthEditor == 0f && heightEditor != 0f && originalHeight != 0f)
            {
                return originalWidth * height / originalHeight;
            }

            if (!relativeToParent && !relativeToScreen)
            {
                return originalWidth * widthEditor;
            }

            // relativeToScreen wins over relativeToParent, and a missing parent also falls back to
            // the screen size.
            var parent = relativeToScreen ? null : ParentResizer;
            return parent is not null ? parent.width * widthEditor : UI.Screen_width * widthEditor;
        }
    }

    public float height
    {
        get
        {
            if (byPassResizer)
            {
                return GetComponent<UIElementGO>()?.uiObject?.height ?? 0f;
            }

            if (precision == UIPrecision.Pixel)
            {
                return heightEditor;
            }

            // Mirror of the width rule: it needs a non-zero widthEditor, so the width getter it
            // calls cannot call back here.
            if (heightEditor == 0f && widthEditor != 0f && originalWidth != 0f)
            {
                return originalHeight * width / originalWidth;
            }

            if (!relativeToParent && !relativeToScreen)
            {
                return originalHeight * heightEditor;
            }

            var parent = relativeToScreen ? null : ParentResizer;
            return parent is not null ? parent.height * heightEditor : UI.Screen_height * heightEditor;
        }
    }

    /// <summary>Looked up on every read: the editor's parent, the remembered one, else the nearest ancestor's.</summary>
    public UIResizer? ParentResizer
    {
        get
        {
            if (ParentEditor.IsAlive())
            {
                _ParentResizer = ParentEditor.GetComponent<UIResizer>();
            }
            else if (!string.IsNullOrEmpty(parentName))
            {
                var found = SceneObjectExtensions.FindDependency(parentInstanceID);
                // When the id finds nothing, the resizer from the previous read stays and is still
                // checked for being alive below.
                if (found is not null)
                {
                    _ParentResizer = found.GetComponent<UIResizer>();
                }
            }
            else
            {
                _ParentResizer = null;
                for (var t = Transform.Parent; t is not null && _ParentResizer is null; t = t.Parent)
                {
                    _ParentResizer = t.SceneObject.GetComponent<UIResizer>();
                }
            }

            if (_ParentResizer.IsAlive())
            {
                // Remembering an ancestor found by the walk lets later reads go by id while the
                // name is non-empty.
                parentInstanceID = _ParentResizer.SceneObject.HasDependency();
                parentName = _ParentResizer.SceneObject.Name;
            }
            else
            {
                _ParentResizer = null;
                // Clearing the name makes the next read walk the ancestors again, unless
                // ParentEditor is set.
                parentName = string.Empty;
            }

            return _ParentResizer;
        }
    }

    /// <summary>Gives the object's image the current size.</summary>
    public void RefreshResize() => GetComponent<UITextureGO>()?.Resize();

    /// <summary>How far the built size is from the frame's own; for inspection.</summary>
    public void TestStretching(UITextureInfo textureInfo)
    {
        ArgumentNullException.ThrowIfNull(textureInfo);
        // Read once each, since every read may repeat the parent lookup.
        float w = width, h = height;
        dWidthStretching = w - textureInfo.frame.width;
        dHeightStretching = h - textureInfo.frame.height;
        // Float division: a frame side of 0 gives infinity or NaN, not an exception.
        pWidthStretching = w / textureInfo.frame.width;
        pHeightStretching = h / textureInfo.frame.height;
    }
}
