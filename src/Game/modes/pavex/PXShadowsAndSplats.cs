/*
 * Draws a flattened shadow of a renderer, runs pooled paint splats and places a backdrop during
 * scene transitions. PlaneShadows builds a second object with the same mesh once, then each late
 * update moves it onto its source and hands the shaders a projection matrix. A splat's OnSpawn
 * resets its size, alpha and birth time; PaintSplatBase then reads two curves by Age in OnUpdate
 * and writes the colour in OnLateUpdate, so the alpha must be stored first. TransitionSplat works
 * alone, measuring its distance when enabled and following the camera until its renderer is
 * switched off.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The flattened copy of its renderer on the stage plane, along the light; fed to the shader each frame.</summary>
public partial class PlaneShadows
{
    public Material? shadowMaterial;
    public SceneObject? _objShadow;
    public Material? _shadowMaterial;
    public float c;
    public float d;
    public Vector3 E;
    public Vector3 L;
    public Matrix4x4 mat = Matrix4x4.identity;
    public Vector3 n;
    public Renderer? objToProjectRenderer;

    /// <summary>
    /// Says that SetUp ran, not that it found a renderer; it is set first so a failed search is not
    /// repeated each frame.
    /// </summary>
    private bool _built;

    public Transform? plane => m_Plane;

    public Transform? source => m_Light;

    public Camera? cam => m_Camera;

    /// <summary>The projection along <paramref name="light"/> onto the plane through <paramref name="point"/> with normal -<paramref name="minusUp"/>.</summary>
    public static Matrix4x4 Projection(Vector3 light, Vector3 minusUp, Vector3 point)
    {
        // A point P lands at P + light * (cc - P·minusUp) / dd, the division coming from w. With
        // light (1,-1,0), minusUp (0,-1,0) and the plane through the origin, dd is 1 and cc is 0,
        // so (0,2,0) lands at (2,0,0). The light must not run parallel to the plane: dd would be 0
        // and leave nothing to divide by.
        var dd = Vector3.Dot(light, minusUp);
        var cc = Vector3.Dot(point, minusUp);
        var m = Matrix4x4.zero;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                m[i, j] = (i == j ? dd : 0f) - (minusUp[j] * light[i]);
            }

            m[i, 3] = cc * light[i];
        }

        // The rest of the bottom row stays zero, so w is dd for every point with w of 1.
        m[3, 3] = dd;
        return m;
    }

    public void SetUp()
    {
        _built = true;
        objToProjectRenderer = SceneObject.GetComponent<Renderer>();
        if (!objToProjectRenderer.IsAlive())
        {
            // A bare carrier (the ball's object holds its mesh on a child) casts its mesh's shadow.
            objToProjectRenderer = SceneObject.GetComponentInChildren<Renderer>();
        }

        if (!objToProjectRenderer.IsAlive())
        {
            return;
        }

        var copy = new SceneObject(SceneObject.Name + " shadow");
        _objShadow = copy;
        Renderer r;
        if (objToProjectRenderer is MeshRenderer)
        {
            var filter = objToProjectRenderer.SceneObject.GetComponent<MeshFilter>();
            copy.AddComponent<MeshFilter>().SharedMesh = filter.IsAlive() ? filter.SharedMesh : null;
            r = copy.AddComponent<MeshRenderer>();
        }
        else if (objToProjectRenderer is SkinnedMeshRenderer skinned)
        {
            var s = copy.AddComponent<SkinnedMeshRenderer>();
            s.SharedMesh = skinned.SharedMesh;
            // The copy is skinned by the source's own bones, so it takes the same pose without an
            // animation of its own.
            s.Bones = skinned.Bones;
            r = s;
        }
        else
        {
            return;
        }

        r.SharedMaterial = shadowMaterial;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        // The material is not cloned, so the plane normal set later reaches whatever else uses
        // this material.
        _shadowMaterial = shadowMaterial;
    }

    protected override void OnLateUpdate()
    {
        // Building waits for the first late update after m_IsSetUp turns true.
        if (m_IsSetUp && !_built)
        {
            SetUp();
        }

        if (!_objShadow.IsAlive() || !m_Light.IsAlive() || !m_Plane.IsAlive() || !objToProjectRenderer.IsAlive())
        {
            return;
        }

        var from = objToProjectRenderer.Transform;
        // The copy is not parented to its source, so position, rotation and scale are carried over
        // in world terms each frame.
        _objShadow.Transform.SetPositionAndRotation(from.Position, from.Rotation);
        _objShadow.Transform.LocalScale = from.LossyScale;

        L = m_Light.Forward;
        n = -m_Plane.Up;
        E = m_Plane.Position;
        // d and c are the same terms Projection works out for itself; changing them here does not
        // alter mat.
        d = Vector3.Dot(L, n);
        c = Vector3.Dot(E, n);
        mat = Projection(L, n, E);

        var g = Graphics.Current;
        g.SetGlobalMatrix("_projectionMatrix", mat);
        if (m_Camera.IsAlive())
        {
            g.SetGlobalMatrix("_viewInv", m_Camera.CameraToWorldMatrix);
            g.SetGlobalMatrix("_view", m_Camera.WorldToCameraMatrix);
        }

        if (_shadowMaterial is not null && _shadowMaterial.HasProperty("_planeNormal"))
        {
            // The shader gets the plane's up, the opposite sign of n.
            var up = m_Plane.Up;
            _shadowMaterial.SetVector("_planeNormal", new Vector4(up.x, up.y, up.z, 0f));
        }
    }

    protected override void OnDestroy()
    {
        // The copy does not go with this object by itself, so it is destroyed here.
        if (_objShadow.IsAlive())
        {
            Destroy(_objShadow);
        }

        _objShadow = null;
        _shadowMaterial = null;
        objToProjectRenderer = null;
        m_Camera = null;
        m_Plane = null;
        m_Light = null;
    }
}

/// <summary>Shared timing of the splats: grow and fade along two curves, then back to the pool.</summary>
public abstract class PaintSplatBase : Spawnable
{
    public TweakableAnimationCurve? m_Scale;
    public TweakableAnimationCurve? m_Alpha;
    public float m_AlphaValue = 1f;
    public float m_BirthTime;
    public Material? m_OriginalMaterial;
    public float m_RandomScale = 1f;

    /// <summary>How long the splat lives: to the last key of the longer curve.</summary>
    public float Lifetime => m_Scale is null || m_Alpha is null ? 0f : Math.Max(m_Scale.GetTimeLength(), m_Alpha.GetTimeLength());

    /// <summary>
    /// Position along the curves, compared with Lifetime; a subclass may run it faster or slower
    /// than the clock.
    /// </summary>
    protected abstract float Age { get; }

    protected abstract void ApplyScale(float s);

    public virtual void SetAlpha(float alpha)
    {
        var r = SceneObject.GetComponent<Renderer>();
        // Only the first call that finds a material clones it, so fading one splat leaves the
        // shared original alone. Later calls, also after a respawn, just store the alpha.
        if (m_OriginalMaterial is null && r.IsAlive() && r.SharedMaterial is not null)
        {
            m_OriginalMaterial = r.SharedMaterial;
            r.SharedMaterial = new Material(m_OriginalMaterial);
        }

        m_AlphaValue = alpha;
    }

    protected override void OnUpdate()
    {
        // A splat without both curves would never leave; it goes back to its pool at once.
        if (m_Scale is null || m_Alpha is null)
        {
            Despawn();
            return;
        }

        var age = Age;
        if (age > Lifetime)
        {
            Despawn();
            return;
        }

        ApplyScale(m_Scale.m_Curve.Evaluate(age) * m_RandomScale);
        SetAlpha(m_Alpha.m_Curve.Evaluate(age));
    }

    protected override void OnLateUpdate()
    {
        var r = SceneObject.GetComponent<Renderer>();
        if (m_OriginalMaterial is not null && r.IsAlive() && r.SharedMaterial is not null)
        {
            // Red, green and blue come from the original, but its alpha is replaced, not
            // multiplied: an original alpha of 0.5 with a curve value of 0.8 gives 0.8.
            var o = m_OriginalMaterial.Color;
            r.SharedMaterial.Color = new Color(o.r, o.g, o.b, m_AlphaValue);
        }
    }
}

/// <summary>A paint splat that lands flat on whatever is under it, except the ball and the feet.</summary>
public class FloorPaintSplat : PaintSplatBase
{
    /// <summary>
    /// Each read draws a new angle. The tip by 90 degrees applies first and the turn about world up
    /// second, so the sheet stays flat at any angle.
    /// </summary>
    public static Quaternion DEFAULT_ROTATION => Quaternion.AngleAxis(World.Current.Random.Range(0f, 360f), Vector3.up) * Quaternion.Euler(90f, 0f, 0f);

    protected override float Age => Clock.Time - m_BirthTime;

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_RandomScale = World.Random.Range(0.5f, 1.5f);
        // Zero size hides the splat until the first OnUpdate scales it from the curve.
        Transform.LocalScale = Vector3.zero;
        var p = Transform.Position;
        // Starting one unit up lets the ray find a floor level with the splat or slightly above
        // it.
        var hits = PhysicsWorld.RaycastAll(p + Vector3.up, Vector3.down);
        Transform.Rotation = DEFAULT_ROTATION;
        // The highest accepted hit wins, whatever order the hits come in. With a foot at 0.4 and
        // floors at 0 and -1, the splat lands at 0; with no accepted hit it stays where it
        // spawned.
        var best = float.NegativeInfinity;
        foreach (var h in hits)
        {
            var o = h.Collider.SceneObject;
            if (o.GetComponent<PavexBall>().IsAlive() || IsFoot(o))
            {
                continue;
            }

            best = Math.Max(best, h.Point.y);
        }

        if (!float.IsNegativeInfinity(best))
        {
            Transform.Position = new Vector3(p.x, best, p.z);
        }

        SetAlpha(1f);
        m_BirthTime = Clock.Time;
    }

    private static bool IsFoot(SceneObject o)
    {
        foreach (var b in o.GetComponents<Behaviour>())
        {
            // Matches the exact type name, so renaming PavexFoot or deriving from it would let
            // splats land on feet.
            if (b.GetType().Name == "PavexFoot")
            {
                return true;
            }
        }

        return false;
    }

    protected override void ApplyScale(float s) => Transform.LocalScale = Vector3.one * s;
}

/// <summary>A paint splat in the air, with an optional decal child that grows with it.</summary>
public class AirPaintSplat : PaintSplatBase
{
    public float m_Rate = 1f;
    public Material? m_ChildMaterial;
    public Material? m_ChildOriginalMaterial;
    public Transform? m_ChildTransform;
    public Material? m_Material;

    /// <summary>
    /// With m_Rate 2 and a Lifetime of 3, the splat is gone after 1.5 seconds.
    /// </summary>
    protected override float Age => (Clock.Time - m_BirthTime) * m_Rate;

    public override void OnSpawn()
    {
        base.OnSpawn();
        Transform.LocalScale = Vector3.zero;
        SetAlpha(1f);
        m_BirthTime = Clock.Time;
    }

    public override void SetAlpha(float alpha)
    {
        // Must be read before the base call, which fills m_OriginalMaterial; it limits the child's
        // cloning to the call that cloned the parent's material.
        var first = m_OriginalMaterial is null;
        base.SetAlpha(alpha);
        if (first && m_OriginalMaterial is not null)
        {
            m_Material = SceneObject.GetComponent<Renderer>().OrNull()?.SharedMaterial;
            if (Transform.ChildCount > 0)
            {
                m_ChildTransform = Transform.GetChild(0);
                var cr = m_ChildTransform.SceneObject.GetComponent<Renderer>();
                if (cr.IsAlive() && cr.SharedMaterial is not null)
                {
                    m_ChildOriginalMaterial = cr.SharedMaterial;
                    m_ChildMaterial = new Material(m_ChildOriginalMaterial);
                    cr.SharedMaterial = m_ChildMaterial;
                }
            }
        }
    }

    protected override void ApplyScale(float s)
    {
        // Flipping both y and z amounts to a half turn about x, not a mirror image.
        Transform.LocalScale = new Vector3(1f, -1f, -1f) * s;
        if (m_ChildTransform.IsAlive())
        {
            // This scale sits inside the parent's, so the child's world size goes with s squared:
            // at s = 0.5 it is a quarter.
            m_ChildTransform.LocalScale = Vector3.one * s;
        }
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (m_ChildOriginalMaterial is not null && m_ChildMaterial is not null)
        {
            var o = m_ChildOriginalMaterial.Color;
            m_ChildMaterial.Color = new Color(o.r, o.g, o.b, m_AlphaValue);
        }
    }
}

/// <summary>A backdrop that faces the camera five units behind the figure during a scene transition.</summary>
public class TransitionSplat : Behaviour
{
    public Transform? backSplat;
    public Transform? transitionMsg;
    public Transform? camTrans;
    public float distanceToPlayer;
    public Transform? player;

    protected override void OnEnable()
    {
        var screen = GameManager.GetDeviceUIIdentifierWithIPhone4();
        if (transitionMsg.IsAlive() && (screen == GameManager.deviceID.IPHONE || screen == GameManager.deviceID.IPHONE2X))
        {
            transitionMsg.Position = new Vector3(-4998.9f, -0.3f, 0f);
        }

        var main = Camera.Main;
        camTrans = main.IsAlive() ? main.Transform : null;
        var guy = SceneObject.Find("Kestova_Guy");
        player = guy.IsAlive() ? guy.Transform : null;
        if (camTrans.IsAlive() && player.IsAlive())
        {
            // Depth along the view, not straight-line distance: a figure at (3,0,4) from a camera
            // looking along z gives 4, not 5. It is measured only on enabling, so later movement
            // of the figure does not change it.
            distanceToPlayer = Vector3.Dot(player.Position - camTrans.Position, camTrans.Forward);
        }

        Place();
    }

    protected override void OnUpdate()
    {
        var r = SceneObject.GetComponent<Renderer>();
        // The renderer's Enabled flag keeps the transition going; once it is off, the backdrop and
        // then this object are deactivated, which also ends these updates.
        if (r.IsAlive() && r.Enabled)
        {
            Place();
            return;
        }

        if (backSplat.IsAlive())
        {
            backSplat.SceneObject.SetActive(false);
        }

        SceneObject.SetActive(false);
    }

    private void Place()
    {
        if (!backSplat.IsAlive() || !camTrans.IsAlive())
        {
            return;
        }

        backSplat.Forward = -camTrans.Forward;
        // Stays on the camera's centre line, so a depth of 4 puts the backdrop 9 units ahead.
        backSplat.Position = camTrans.Position + (camTrans.Forward * (distanceToPlayer + 5f));
    }
}
