/*
 * Ties UI objects to scene objects. UIElementGO looks up its anchor and hides itself in OnCreate,
 * then OnStart runs Create unless it has already run; Create makes a plain object or a touch area
 * only if no widget is held yet, and then works out the corners. Touch areas are also registered
 * with the atlas of the object's layer and removed again on destruction. UIMosaicChild looks up an
 * atlas through its ancestors or by object name, and UISpriteGO passes one setting to a sprite
 * given to it.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The element an editor places: a plain, invisible UI object sized by its resizer and placed by its
/// anchor, or a touch area. Widget components hand their widget to it instead.
/// </summary>
public class UIElementGO : UIElement
{
    public bool isTouchable;

    public bool drawVertices;

    public bool drawOnlyThisOne;

    [NonSerialized]
    public UIAnchor? uiAnchor;

    public bool liveUpdateTransform;

    [NonSerialized]
    public bool created;

    public Vector3 v1;
    public Vector3 v2;
    public Vector3 v3;
    public Vector3 v4;

    [NonSerialized]
    private UITouchableGO? _Touchable;

    /// <summary>
    /// A disabled anchor counts as none, and Create then uses the default anchor info.
    /// </summary>
    public bool usingAnchor => uiAnchor.IsAlive() && uiAnchor.Enabled;

    public UITouchableGO? Touchable => _Touchable.IsAlive() ? _Touchable : _Touchable = GetComponent<UITouchableGO>();

    public float Width => uiObject?.width ?? 0f;

    public float Height => uiObject?.height ?? 0f;

    /// <summary>The object's element, added when it has none.</summary>
    public static UIElementGO GO2UIElementGO(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<UIElementGO>() ?? obj.AddComponent<UIElementGO>();
    }

    public virtual void Create()
    {
        // An object that is already there is kept as it is; only the corners and the created flag
        // are brought up to date.
        if (uiObject is null)
        {
            var resizer = GetComponent<UIResizer>();
            // Without a resizer the element has zero size, and its four corners fall on one point.
            var width = resizer is null ? 0f : resizer.width;
            var height = resizer is null ? 0f : resizer.height;
            var info = usingAnchor ? uiAnchor!.anchorInfo : UIAnchorInfo.DefaultAnchorInfo();
            if (isTouchable)
            {
                var area = new UITouchableObject(this, width, height, info);
                uiObject = area;
                area.hidden = _hidden;
                var touchable = Touchable;
                if (touchable is null)
                {
                    Engine.Log.Error($"UIElementGO: '{SceneObject.Name}' is touchable but has no UITouchableGO; it gets no handler");
                }
                else
                {
                    touchable.touchable = area;
                    // A delegate of another type is passed over without a log.
                    if (touchable.CallbackDelegate is Action<UITouchableObject> handler)
                    {
                        area.onTouch += handler;
                    }
                }

                drawVertices = false;
                // Looked up by layer alone, since a touch area has no frame name. Without an atlas
                // the area still exists as uiObject but is not registered.
                var atlas = UI.instance.IsAlive() ? UI.instance.getMosaic(SceneObject.Layer) : null;
                if (atlas is null)
                {
                    Engine.Log.Error($"UIElementGO: no atlas on layer {SceneObject.Layer} takes the touch area of '{SceneObject.Name}'");
                }
                else
                {
                    atlas.addTouchable(area);
                }
            }
            else
            {
                uiObject = new UIObject(this, width, height, info);
            }
        }

        updateVertPositions();
        created = true;
    }

    /// <summary>The rectangle's corners relative to the object's position (top-left, top-right, bottom-right, bottom-left).</summary>
    public void updateVertPositions()
    {
        var ui = uiObject;
        if (ui is null)
        {
            return;
        }

        float w = ui.width, h = ui.height;
        // The origin anchor decides where the position lies in the rectangle, with y pointing up.
        // For 100 by 40 anchored at the centre, x is -50 and y is 20, so the corners are (-50,
        // 20), (50, 20), (50, -20) and (-50, -20).
        var x = ui.anchorInfo.OriginUIxAnchor switch { UIxAnchor.Right => -w, UIxAnchor.Center => -w / 2f, _ => 0f };
        var y = ui.anchorInfo.OriginUIyAnchor switch { UIyAnchor.Bottom => h, UIyAnchor.Center => h / 2f, _ => 0f };
        v1 = new Vector3(x, y, 0f);
        v2 = v1 + new Vector3(w, 0f, 0f);
        v3 = v2 + new Vector3(0f, -h, 0f);
        v4 = v3 + new Vector3(-w, 0f, 0f);
    }

    protected override void OnCreate()
    {
        // Found here because Create, which OnStart may call, reads it through usingAnchor.
        uiAnchor = GetComponent<UIAnchor>();
        hidden = true;
    }

    protected override void OnStart()
    {
        if (!created)
        {
            Create();
        }
    }

    protected override void OnUpdate()
    {
        if (liveUpdateTransform)
        {
            updateTransform();
        }
    }

    protected override void OnDestroy()
    {
        // The atlas is looked up by layer again, so the layer must still be the one the area was
        // registered under.
        if (uiObject is UITouchableObject area && UI.instance.IsAlive())
        {
            UI.instance.getMosaic(SceneObject.Layer).OrNull()?.removeTouchable(area);
        }

        base.OnDestroy();
    }
}

/// <summary>Finds the atlas an object belongs to: its nearest ancestor's, or the one on a named object.</summary>
public class UIMosaicChild : Behaviour
{
    [NonSerialized]
    public UIMosaic? mosaic;

    public string mosaicName = string.Empty;

    public bool useParentMosaic = true;

    public void SetMosaic()
    {
        var parent = Transform.Parent;
        // Once the parent search is chosen, the name is not tried, even if no ancestor has an
        // atlas; an object without a parent goes straight to the name.
        if (useParentMosaic && parent is not null)
        {
            for (var t = parent; t is not null; t = t.Parent)
            {
                // Overwritten at each step, so a search that finds nothing leaves null and not an
                // earlier atlas.
                mosaic = t.SceneObject.GetComponent<UIMosaic>();
                if (mosaic is not null)
                {
                    return;
                }
            }

            return;
        }

        if (!string.IsNullOrEmpty(mosaicName))
        {
            var holder = SceneObject.Find(mosaicName);
            if (holder is null)
            {
                Engine.Log.Error("For " + SceneObject.Name + " cannot find UIMosaic Object:" + mosaicName);
                return;
            }

            // Null, without a log, when the named object exists but has no atlas.
            mosaic = holder.GetComponent<UIMosaic>();
        }
    }

    protected override void OnStart() => SetMosaic();

    protected override void OnDestroy()
    {
        mosaic = null;
        mosaicName = string.Empty;
    }
}

/// <summary>Holds a sprite made in code for its scene object.</summary>
public class UISpriteGO : Behaviour
{
    [NonSerialized]
    public UISprite? sprite;

    public bool useAbsoluteCoordinates = true;

    protected override void OnStart()
    {
        // Read once, so the sprite must be assigned before OnStart for the setting to reach it.
        if (sprite is not null)
        {
            sprite.autoRefreshPositionOnScaling = !useAbsoluteCoordinates;
        }
    }

    /// <summary>
    /// Only the reference is dropped; the sprite is not destroyed here.
    /// </summary>
    protected override void OnDestroy() => sprite = null;
}
