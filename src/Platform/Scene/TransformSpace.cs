/*
 * Keeps a transform's pose as local position, rotation and scale, and derives the world pose from
 * these through the parent chain. Setters store only local values, first converting world ones
 * through the parent, and then call MarkWorldDirty to flag this transform and its descendants.
 * World getters call EnsureWorld, which rebuilds stale caches from the parent down, so even a read
 * can write state. Moving, turning and aiming methods are built on those properties. SetParent
 * calls CapturePose before it relinks and RestorePose after.
 */
using Platform.Maths;

namespace Platform.Scene;

/// <summary>The frame a translation or rotation is given in.</summary>
public enum Space
{
    /// <summary>
    /// World is the zero value, yet Translate and Rotate take Self when no space is passed.
    /// </summary>
    World,
    Self,
}

public sealed partial class Transform
{
    private Vector3 _localPosition;
    /// <summary>
    /// Identity and a scale of one are set explicitly, because the zero defaults of these structs
    /// would not give a neutral pose.
    /// </summary>
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    // World pose, rebuilt on demand. Invariant: when a transform is dirty, so is every descendant.
    private bool _worldDirty = true;
    /// <summary>
    /// Has its own flag so that the matrix is inverted only when WorldToLocalMatrix is read, not on
    /// each rebuild of the world pose.
    /// </summary>
    private bool _inverseDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.identity;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;

    public Vector3 LocalPosition
    {
        get
        {
            ThrowIfDestroyed();
            return _localPosition;
        }
        set
        {
            ThrowIfDestroyed();
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            ThrowIfDestroyed();
            return _localRotation;
        }
        set
        {
            ThrowIfDestroyed();
            // Normalized on write because EnsureWorld uses it as a unit rotation in TRS and in the
            // product with the parent's rotation.
            _localRotation = value.normalized;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            ThrowIfDestroyed();
            return _localScale;
        }
        set
        {
            ThrowIfDestroyed();
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return _position;
        }
        set
        {
            ThrowIfDestroyed();
            // The stored position is in the parent's frame. Under an unrotated parent at (10, 0,
            // 0) with scale 2, world (14, 0, 0) is stored as (2, 0, 0).
            _localPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
            MarkWorldDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return _rotation;
        }
        set
        {
            ThrowIfDestroyed();
            // World rotation is parent * local, so the parent's part is cancelled from the left;
            // quaternion products depend on order.
            var local = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
            _localRotation = local.normalized;
            MarkWorldDirty();
        }
    }

    /// <summary>World scale, approximate under rotated non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            // Undoing the rotation leaves the scale on the diagonal. For a child turned 45 degrees
            // about z under a parent scaled (2, 1, 1), x and y both read 1.5, and the off-diagonal
            // shear is dropped.
            var m = Matrix4x4.Rotate(Quaternion.Inverse(_rotation)) * _localToWorld;
            return new Vector3(m.m00, m.m11, m.m22);
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => LocalRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>The object's x axis in world space.</summary>
    public Vector3 Right
    {
        get => Rotation * Vector3.right;
        // Measured from the world axis, not from the current rotation, so the previous rotation is
        // replaced entirely, including any roll.
        set => Rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The object's y axis in world space.</summary>
    public Vector3 Up
    {
        get => Rotation * Vector3.up;
        set => Rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>The object's z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            ThrowIfDestroyed();
            EnsureWorld();
            // Checked after EnsureWorld, since a rebuild there sets this flag again.
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two setters convert through the parent only, so neither disturbs the other's result.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        ThrowIfDestroyed();
        _localPosition = localPosition;
        _localRotation = localRotation.normalized;
        MarkWorldDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);

    /// <summary>
    /// Divides scale out, unlike InverseTransformDirection: on an unrotated root with scale 2, (2,
    /// 0, 0) becomes (1, 0, 0) here and stays (2, 0, 0) there.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Only rotation is applied to a Self translation, so its length is in world units whatever
        // the object's scale.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler angles (z, then x, then y) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns about the object's own axes; on the left, as below,
            // about the world's.
            LocalRotation = LocalRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Rotation = relativeTo == Space.Self ? Rotation * q : q * Rotation;
    }

    /// <summary>Turns the object about a world axis through a world point, moving it along.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point, then adds the point back. Half a turn about y through
        // (1, 0, 0) takes (3, 0, 0) to (-1, 0, 0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Transform target) => LookAt(target, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Points the forward axis at the position; nothing happens when it is the object's own position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var forward = worldPosition - Position;
        // Compares squared length, so targets nearer than about 1e-6 units count as the same
        // position and give no usable direction.
        if (forward.sqrMagnitude < 1e-12f)
        {
            return;
        }

        Rotation = Quaternion.LookRotation(forward, worldUp);
    }

    /// <summary>
    /// Copies neither the parent nor the cached world pose, which depends on the parent.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkWorldDirty();
    }

    /// <summary>
    /// Must follow every change to a local field or to the parent, or world getters keep returning
    /// the old pose.
    /// </summary>
    internal void MarkWorldDirty()
    {
        _inverseDirty = true;
        // By the invariant the descendants are already dirty, so repeated writes between reads
        // don't walk the subtree again.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkWorldDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _localToWorld = local;
        }
        else
        {
            // The parent must be clean before this transform is: a clean child under a dirty
            // parent would be skipped by MarkWorldDirty's early return and stay stale.
            _parent.EnsureWorld();
            _position = _parent._localToWorld.MultiplyPoint3x4(_localPosition);
            // Normalized at each level so rounding errors don't build up down a deep hierarchy.
            _rotation = (_parent._rotation * _localRotation).normalized;
            _localToWorld = _parent._localToWorld * local;
        }

        _worldDirty = false;
        _inverseDirty = true;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private void CapturePose(bool keepWorld, out Pose pose)
    {
        // Has to run while the old parent is still linked, as these getters read through it. The
        // default pose is a filler that RestorePose ignores.
        pose = keepWorld ? new Pose(Position, Rotation, LossyScale) : default;
    }

    private void RestorePose(bool keepWorld, Pose pose)
    {
        if (!keepWorld)
        {
            MarkWorldDirty();
            return;
        }

        if (_parent is null)
        {
            _localScale = pose.Scale;
        }
        else
        {
            var parentScale = _parent.LossyScale;
            // World scale 6 under a parent scale of 2 gives local 3 on that axis.
            _localScale = new Vector3(Divide(pose.Scale.x, parentScale.x), Divide(pose.Scale.y, parentScale.y), Divide(pose.Scale.z, parentScale.z));
        }

        MarkWorldDirty();
        // The parent link is already the new one, so these setters convert the saved world pose
        // into its frame.
        Position = pose.Position;
        Rotation = pose.Rotation;
    }

    /// <summary>
    /// A zero parent scale keeps the world value as the local one, avoiding infinity or NaN.
    /// </summary>
    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}
