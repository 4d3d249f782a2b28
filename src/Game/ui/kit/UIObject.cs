using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A thing of the sprite UI: a plain object that drives one scene object, its client, whose
/// transform gives it position, rotation and scale. The client carries a <see cref="UIElement"/>
/// that links back. Moves, turns and scalings are announced through <see cref="onTransformChanged"/>;
/// child UI objects listen to their parent and redraw.
/// </summary>
public class UIObject : IPositionable
{
    public Transform? clientTransform;

    /// <summary>When set, scaling the object re-applies its anchor position.</summary>
    public bool autoRefreshPositionOnScaling = true;

    public float _width;

    public float _height;

    /// <summary>Free for the owner; the kit never reads it.</summary>
    public object? userData;

    protected UIAnchorInfo _anchorInfo;

    protected SceneObject? _client;

    protected UIObject? _parentUIObject;

    // Plain UI objects only store their colour; it starts all zero.
    private Color _objectColor;

    private Action? _onTransformChanged;

    // This object's handler on its parent's announcements, made at the first parenting and kept, so leaving
    // a parent (a pop-up's glyphs at its removal) makes no delegate.
    private Action? _followParent;

    /// <summary>A new client scene object named after the class, on the default UI layer.</summary>
    public UIObject()
    {
        _client = new SceneObject(GetType().Name);
        _client.Layer = UI.DefaultLayer;
        var element = _client.AddComponent<UIElement>();
        element.uiObject = this;
        clientTransform = _client.Transform;
        _anchorInfo = UIAnchorInfo.DefaultAnchorInfo();
    }

    /// <summary>An object on an existing element's scene object (the element itself is not changed).</summary>
    public UIObject(UIElement existingElement, float width, float height, UIAnchorInfo anchorInfo)
    {
        ArgumentNullException.ThrowIfNull(existingElement);
        _client = existingElement.SceneObject;
        clientTransform = _client.Transform;
        _width = width;
        _height = height;
        _anchorInfo = anchorInfo;
    }

    /// <summary>Announced after the object moved, turned or was scaled.</summary>
    public event Action? onTransformChanged
    {
        add => _onTransformChanged += value;
        remove => _onTransformChanged -= value;
    }

    public SceneObject? client
    {
        get => _client;
        set
        {
            _client = value;
            clientTransform = value.IsAlive() ? value.Transform : null;
        }
    }

    public UIAnchorInfo anchorInfo
    {
        get => _anchorInfo;
        set => _anchorInfo = value;
    }

    public virtual Vector3 position
    {
        get => ClientTransform.Position;
        set
        {
            ClientTransform.Position = value;
            announceTransformChanged();
        }
    }

    public virtual Vector3 localPosition
    {
        get => ClientTransform.LocalPosition;
        set
        {
            ClientTransform.LocalPosition = value;
            announceTransformChanged();
        }
    }

    /// <summary>World rotation angles in degrees.</summary>
    public virtual Vector3 eulerAngles
    {
        get => ClientTransform.EulerAngles;
        set
        {
            ClientTransform.EulerAngles = value;
            announceTransformChanged();
        }
    }

    public virtual Vector3 localScale
    {
        get => ClientTransform.LocalScale;
        set
        {
            ClientTransform.LocalScale = value;
            if (autoRefreshPositionOnScaling)
            {
                this.refreshPosition();
            }
            else
            {
                announceTransformChanged();
            }
        }
    }

    /// <summary>The local scale times the parent UI objects' scales, component by component.</summary>
    public virtual Vector3 scale
    {
        get
        {
            var s = localScale;
            return _parentUIObject is null ? s : Vector3.Scale(s, _parentUIObject.scale);
        }
        set
        {
            var s = _parentUIObject is null ? value : Divide(value, _parentUIObject.scale);
            ClientTransform.LocalScale = s;
            if (autoRefreshPositionOnScaling)
            {
                this.refreshPosition();
            }
            else
            {
                announceTransformChanged();
            }
        }
    }

    /// <summary>The client's parent transform; setting it keeps the world pose and announces nothing.</summary>
    public virtual Transform? parent
    {
        get => ClientTransform.Parent;
        set => ClientTransform.SetParent(value, worldPositionStays: true);
    }

    /// <summary>
    /// The UI object this one follows. Setting it keeps this object where it is (the anchor offsets
    /// are recomputed); clearing it puts the client back under its atlas.
    /// </summary>
    public UIObject? parentUIObject
    {
        get => _parentUIObject;
        set
        {
            if (ReferenceEquals(value, _parentUIObject))
            {
                return;
            }

            if (_parentUIObject is not null)
            {
                _parentUIObject.onTransformChanged -= _followParent;
            }

            _parentUIObject = value;
            if (value is not null)
            {
                if (Movable(clientTransform) && Movable(value.clientTransform))
                {
                    clientTransform.SetParent(value.clientTransform, worldPositionStays: true);
                }

                value.onTransformChanged += _followParent ??= transformChanged;
            }
            else if (Movable(clientTransform))
            {
                // A client taken down with its scene stays where it is.
                var atlas = AtlasTransform;
                clientTransform.SetParent(Movable(atlas) ? atlas : null, worldPositionStays: true);
            }

            var ai = _anchorInfo;
            ai.ParentUIObject = value;
            _anchorInfo = ai;
            if (value is not null)
            {
                this.refreshAnchorInformation();
            }
        }
    }

    public virtual float width => _width;

    public virtual float height => _height;

    /// <summary>The client's world z; setting it keeps x and y and announces nothing.</summary>
    public virtual float zIndex
    {
        get => ClientTransform.Position.z;
        set
        {
            var p = ClientTransform.Position;
            ClientTransform.Position = new Vector3(p.x, p.y, value);
        }
    }

    public virtual Color color
    {
        get => _objectColor;
        set => _objectColor = value;
    }

    /// <summary>The transform a client goes back under when it leaves its parent UI object.</summary>
    protected virtual Transform? AtlasTransform => null;

    private static bool Movable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) =>
        t.IsAlive() && !t.SceneObject.IsBeingDestroyed;

    private Transform ClientTransform =>
        clientTransform.OrNull() ?? throw new InvalidOperationException($"{GetType().Name}: the UI object has no client any more");

    /// <summary>Moves the object onto an existing element's scene object, destroying the client it had.</summary>
    public void ChangeClient(UIElement existingClient)
    {
        ArgumentNullException.ThrowIfNull(existingClient);
        if (clientTransform.IsAlive())
        {
            clientTransform.DetachChildren();
        }

        if (_client.IsAlive())
        {
            var oldElement = _client.GetComponent<UIElement>();
            if (oldElement is not null)
            {
                oldElement.uiObject = null;
            }

            EngineObject.Destroy(_client);
        }

        existingClient.uiObject = this;
        _client = existingClient.SceneObject;
        clientTransform = _client.Transform;
        transformChanged();
    }

    /// <summary>Forgets the client (sprites and multi-sprites also leave their atlas).</summary>
    public virtual void destroy() => clientTransform = null;

    /// <summary>What the object does when its parent UI object moved; nothing for a plain object.</summary>
    public virtual void transformChanged()
    {
    }

    protected void announceTransformChanged() => _onTransformChanged?.Invoke();

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
}

/// <summary>Local-to-world matrices of UI clients, without rebuilding the client's own world pose.</summary>
internal static class UIClientMatrix
{
    /// <summary>
    /// The client's local-to-world matrix. Most clients sit unturned and unscaled under their atlas
    /// or parent, so their matrix is the parent's moved to the client: that skips rebuilding the
    /// client's world pose for every quad written (the same numbers either way).
    /// </summary>
    public static Matrix4x4 Of(Transform t)
    {
        var parent = t.Parent;
        if (parent is null || t.LocalRotation != Quaternion.identity || t.LocalScale != Vector3.one)
        {
            return t.LocalToWorldMatrix;
        }

        var m = parent.LocalToWorldMatrix;
        var p = m.MultiplyPoint3x4(t.LocalPosition);
        m.m03 = p.x;
        m.m13 = p.y;
        m.m23 = p.z;
        return m;
    }
}
