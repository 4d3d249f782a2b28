using System.Collections;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// A host for routines of callers without a component of their own, and small helpers: delayed
/// callbacks, a generic eased animation stepped by the physics step, angles, closest points, colours.
/// </summary>
public partial class Utility : Behaviour
{
    public const string OBJECT_NAME = "Utility";

    private static Utility? _I;

    /// <summary>Time delta of the first touch as last read by <see cref="InputDeltaPosition"/>.</summary>
    private float _deltaTime;

    static Utility()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>A progress value 0..1 to its eased value.</summary>
    public delegate float EasingFunc(float t);

    /// <summary>The single instance, on a new object "Utility" made on first use (and again after a scene change took it).</summary>
    public static Utility I
    {
        get
        {
            if (!_I.IsAlive())
            {
                _I = new SceneObject(OBJECT_NAME).AddComponent<Utility>();
            }

            return _I;
        }
    }

    /// <summary>True while the touch gate reports a touch.</summary>
    public bool IsInputTouched => InputManager.touchCount() > 0;

    /// <summary>How far the platform's first touch moved since the previous frame; also keeps its time delta.</summary>
    public Vector2 InputDeltaPosition
    {
        get
        {
            var input = Engine.Input;
            if (input.TouchCount == 0)
            {
                return Vector2.zero;
            }

            var touch = input.GetTouch(0);
            _deltaTime = touch.DeltaTime;
            return touch.DeltaPosition;
        }
    }

    public float InputDeltaTime => _deltaTime;

    // ---- delayed calls --------------------------------------------------------------------

    /// <summary>A routine, not started: the caller runs it on its own component. It waits game time, then calls back once.</summary>
    public static IEnumerator delay(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Delayed(time, callback);
    }

    public static IEnumerator delay<T1>(float time, Action<T1> callback, T1 arg1)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Delayed(time, () => callback(arg1));
    }

    public static IEnumerator delay<T1, T2>(float time, Action<T1, T2> callback, T1 arg1, T2 arg2)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Delayed(time, () => callback(arg1, arg2));
    }

    public static IEnumerator delay<T1, T2, T3>(float time, Action<T1, T2, T3> callback, T1 arg1, T2 arg2, T3 arg3)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Delayed(time, () => callback(arg1, arg2, arg3));
    }

    // ---- eased animation ------------------------------------------------------------------

    /// <summary>
    /// Calls back with easing(0) at once, then once per physics step until easing(1), and callback_end one
    /// step after that. Runs on <paramref name="holder"/>, or on <see cref="I"/> when none is given, and
    /// ends with its host.
    /// </summary>
    public static void AnimateGeneric(float duration, EasingFunc easing, Action<float> callback, Action? callback_end, Behaviour? holder)
    {
        ArgumentNullException.ThrowIfNull(easing);
        ArgumentNullException.ThrowIfNull(callback);
        callback(easing(0f));
        Behaviour host = holder is null ? I : holder;
        if (!host.IsAlive() || !host.SceneObject.ActiveInHierarchy)
        {
            // The host is gone before the animation began: it ends where it is, like one whose host goes later.
            Engine.Log.Warning("Utility.AnimateGeneric: the holder is destroyed or inactive; the animation does not run");
            return;
        }

        var run = EasedRun.Take(duration, easing, callback, callback_end);
        RunEased(host, run);
    }

    /// <summary>
    /// As <see cref="AnimateGeneric(float, EasingFunc, Action{float}, Action?, Behaviour?)"/> on the host's own
    /// kept run (see <see cref="PrepareEased"/>), made on first use. One asked for while the kept one still runs
    /// (or from its end) runs beside it on one from the pool: each animation runs whole and calls its own end.
    /// A caller that wants only the newest stops the host's runs first.
    /// </summary>
    internal static void AnimateGeneric(float duration, EasingFunc easing, Action<float> callback, Action? callback_end, Behaviour holder, ref EasedRun? kept)
    {
        if (kept is not null && kept.m_Routine is not null && !kept.m_Routine.IsDone)
        {
            AnimateGeneric(duration, easing, callback, callback_end, holder);
            return;
        }

        ArgumentNullException.ThrowIfNull(easing);
        ArgumentNullException.ThrowIfNull(callback);
        callback(easing(0f));
        if (!holder.IsAlive() || !holder.SceneObject.ActiveInHierarchy)
        {
            Engine.Log.Warning("Utility.AnimateGeneric: the holder is destroyed or inactive; the animation does not run");
            return;
        }

        kept ??= new EasedRun(kept: true);
        kept.Set(duration, easing, callback, callback_end);
        RunKept(holder, kept);
    }

    // A kept run goes again under one of its two handles: stopped in this frame (its host's runs stopped for a
    // newer one), its handle cannot run again until the frame is over, and the other one takes it.
    private static void RunKept(Behaviour host, EasedRun kept)
    {
        if (kept.m_Routine is { IsDone: true } routine && ReferenceEquals(routine.Owner, host) && host.RestartRoutine(routine))
        {
            return;
        }

        if (kept.m_Spare is { IsDone: true } spare && ReferenceEquals(spare.Owner, host) && host.RestartRoutine(spare))
        {
            (kept.m_Routine, kept.m_Spare) = (spare, kept.m_Routine);
            return;
        }

        RunEased(host, kept);
    }

    /// <summary>Makes a host's own eased run and its routine now, so that its first animation makes nothing.</summary>
    internal static void PrepareEased(Behaviour host, ref EasedRun? kept)
    {
        kept ??= new EasedRun(kept: true);
        kept.m_Routine ??= host.PrepareRoutine(kept);
        kept.m_Spare ??= host.PrepareRoutine(kept);
    }

    // A run keeps the handle it last ran under: on the same host it runs again under it.
    private static void RunEased(Behaviour host, EasedRun run) =>
        run.m_Routine = run.m_Routine is not null && ReferenceEquals(run.m_Routine.Owner, host) ? Rerun(host, run.m_Routine, run) : host.StartRoutine(run);

    /// <summary>
    /// Runs a routine of <paramref name="host"/> again from the top once it has ended (or was made by
    /// <see cref="Behaviour.PrepareRoutine"/>), else stops it and starts <paramref name="steps"/> anew (asked
    /// for again before it finished, or in the frame it ended): one routine object for each use, made once.
    /// </summary>
    public static Routine Rerun(Behaviour host, Routine? routine, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(steps);
        if (routine is not null && routine.IsDone && host.RestartRoutine(routine))
        {
            return routine;
        }

        host.StopRoutine(routine);
        steps.Reset();
        return host.StartRoutine(steps);
    }

    /// <summary>
    /// Two copies of one host's steps taking turns, each with a routine made with the host: asked for again
    /// while the last run still goes, the other copy starts from the top and the last one stops, where a
    /// rerun would make a new routine. Only a third ask before the stopped copy's frame is over makes one.
    /// </summary>
    internal sealed class RunPair
    {
        private readonly Behaviour m_Host;
        private readonly IEnumerator[] m_Steps;
        private readonly Routine?[] m_Runs;
        private int m_Last;

        public RunPair(Behaviour host, IEnumerator first, IEnumerator second)
        {
            ArgumentNullException.ThrowIfNull(host);
            ArgumentNullException.ThrowIfNull(first);
            ArgumentNullException.ThrowIfNull(second);
            if (ReferenceEquals(first, second))
            {
                throw new ArgumentException("The two copies must be two objects: each keeps its own place.", nameof(second));
            }

            m_Host = host;
            m_Steps = [first, second];
            m_Runs = [host.PrepareRoutine(first), host.PrepareRoutine(second)];
        }

        private int NextIndex => m_Runs[m_Last] is { IsDone: false } ? 1 - m_Last : m_Last;

        /// <summary>The copy the next <see cref="Run"/> starts, to be set up before it.</summary>
        public IEnumerator Next => m_Steps[NextIndex];

        /// <summary>Whether a run is going now.</summary>
        public bool IsRunning => m_Runs[m_Last] is { IsDone: false };

        /// <summary>Starts <see cref="Next"/> from the top, stopping the other copy if it still runs.</summary>
        public Routine Run()
        {
            var next = NextIndex;
            var other = 1 - next;
            if (m_Runs[other] is { IsDone: false } running)
            {
                m_Host.StopRoutine(running);
            }

            m_Last = next;
            return m_Runs[next] = Rerun(m_Host, m_Runs[next], m_Steps[next]);
        }

        /// <summary>Stops the run that goes now, if any.</summary>
        public void Stop() => m_Host.StopRoutine(m_Runs[m_Last]);
    }

    /// <summary>
    /// <see cref="AnimateGenericRoutine"/> as a routine object handed out from a pool and given back when it
    /// ends, so an animation started with kept callbacks makes nothing; one stopped on the way is dropped.
    /// </summary>
    internal sealed class EasedRun : IEnumerator
    {
        [ThreadStatic]
        private static Stack<EasedRun>? t_free;

        // A host's own run, never in the pool.
        private readonly bool m_Kept;

        public EasedRun(bool kept) => m_Kept = kept;

        private EasingFunc? m_Easing;
        private Action<float>? m_Callback;
        private Action? m_End;
        private float m_T;
        private float m_Inc;
        private bool m_AtEnd;

        // The handle this run last ran under, and a kept run's second one for a run asked for in the frame the
        // first was stopped in.
        internal Routine? m_Routine;
        internal Routine? m_Spare;

        public object? Current => Wait.PhysicsStep;

        public static EasedRun Take(float duration, EasingFunc easing, Action<float> callback, Action? end)
        {
            var free = t_free ??= new Stack<EasedRun>();
            var run = free.Count > 0 ? free.Pop() : new EasedRun(kept: false);
            run.Set(duration, easing, callback, end);
            return run;
        }

        public void Set(float duration, EasingFunc easing, Action<float> callback, Action? end)
        {
            m_Easing = easing;
            m_Callback = callback;
            m_End = end;
            m_T = 0f;

            // A negative duration counts as 0, else t would never reach 1.
            m_Inc = Platform.Timing.Clock.FixedDeltaTime / MathF.Max(duration, 0f);
            m_AtEnd = false;
        }

        public bool MoveNext()
        {
            if (m_Callback is null || m_Easing is null)
            {
                return false;
            }

            if (m_T < 1f)
            {
                m_Callback(m_Easing(m_T));
                m_T += m_Inc;
                return true;
            }

            if (!m_AtEnd)
            {
                m_AtEnd = true;
                m_Callback(m_Easing(1f));
                return true;
            }

            // The end runs before this goes back, so an animation it starts takes another one.
            m_End?.Invoke();

            m_Easing = null;
            m_Callback = null;
            m_End = null;
            if (!m_Kept)
            {
                (t_free ??= new Stack<EasedRun>()).Push(this);
            }

            return false;
        }

        // Take sets the run up: a restart under its kept handle starts where Take left it.
        public void Reset()
        {
        }
    }

    public IEnumerator AnimateGenericRoutine(float duration, EasingFunc easing, Action<float> callback, Action? callback_end)
    {
        var t = 0f;

        // A negative duration counts as 0, else t would never reach 1.
        var inc = Platform.Timing.Clock.FixedDeltaTime / MathF.Max(duration, 0f);
        while (true)
        {
            if (t < 1f)
            {
                callback(easing(t));
                t += inc;
                yield return Wait.PhysicsStep;
            }
            else
            {
                callback(easing(1f));
                yield return Wait.PhysicsStep;
                callback_end?.Invoke();
                yield break;
            }
        }
    }

    // ---- angles and geometry --------------------------------------------------------------

    /// <summary>The angle wrapped into [0, max) with floor, so negative angles come out positive.</summary>
    public static float angleFrom0ToMax(float angle, float max) => angle - (MathF.Floor(angle / max) * max);

    public static float angleFrom0To360(float angle) => angleFrom0ToMax(angle, 360f);

    public static float Cross(Vector2 A, Vector2 B) => (A.x * B.y) - (A.y * B.x);

    /// <summary>The point of the line AB nearest to P, kept within the segment when asked; A itself when A equals B.</summary>
    public static Vector2 GetClosestPoint(Vector2 A, Vector2 B, Vector2 P, bool segmentClamp)
    {
        var ab = B - A;
        var lengthSquared = ab.sqrMagnitude;
        if (lengthSquared == 0f)
        {
            return A;
        }

        var t = Vector2.Dot(P - A, ab) / lengthSquared;
        if (segmentClamp)
        {
            t = t < 0f ? 0f : t > 1f ? 1f : t;
        }

        return A + (ab * t);
    }

    public static Vector3 GetClosestPoint(Vector3 A, Vector3 B, Vector3 P, bool segmentClamp) =>
        A + ((B - A) * GetClosestPointFloat(A, B, P, segmentClamp));

    /// <summary>Where along AB (0 at A, 1 at B) the point nearest to P lies; 0 when A equals B.</summary>
    public static float GetClosestPointFloat(Vector3 A, Vector3 B, Vector3 P, bool segmentClamp)
    {
        var ab = B - A;
        var lengthSquared = ab.sqrMagnitude;
        if (lengthSquared == 0f)
        {
            return 0f;
        }

        var t = Vector3.Dot(P - A, ab) / lengthSquared;
        if (segmentClamp)
        {
            t = t < 0f ? 0f : t > 1f ? 1f : t;
        }

        return t;
    }

    /// <summary>
    /// The point of segment AB nearest to segment P1P2: the crossing when they cross, else the nearer of the
    /// points of AB closest to P1 and to P2. Parallel segments take the second way; the clamp flag is not used.
    /// </summary>
    public static Vector2 GetClosestPoint(Vector2 A, Vector2 B, Vector2 P1, Vector2 P2, bool segmentClamp)
    {
        _ = segmentClamp;
        var d = B - A;
        var e = P2 - P1;
        var f = P1 - A;
        var denominator = Cross(d, e);
        if (denominator != 0f)
        {
            var u = -Cross(d, f) / denominator;
            var s = Cross(f, e) / denominator;
            if (u >= 0f && u <= 1f && s >= 0f && s <= 1f)
            {
                return A + (d * s);
            }
        }

        var c1 = GetClosestPoint(A, B, P1, true);
        var c2 = GetClosestPoint(A, B, P2, true);
        return (c1 - P1).sqrMagnitude < (c2 - P2).sqrMagnitude ? c1 : c2;
    }

    // ---- colours and components -----------------------------------------------------------

    /// <summary>
    /// Moves the two smaller channels toward the largest by <paramref name="amount"/> (1 is grey at the largest
    /// channel's level); tied largest channels stay where they are. Alpha is kept.
    /// </summary>
    public static Color Desaturate(Color c, float amount)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        c.r += (max - c.r) * amount;
        c.g += (max - c.g) * amount;
        c.b += (max - c.b) * amount;
        return c;
    }

    /// <summary>
    /// Writes one quad of <paramref name="size"/> centred on the origin into the caller's arrays at
    /// sub-mesh <paramref name="submesh"/>'s slot (four vertices from submesh * 4) and sets them on the mesh.
    /// Corners run left-bottom, right-bottom, right-top, left-top along the bases, with the texture's
    /// top row (v 0) on the top edge.
    /// </summary>
    public static Mesh MakeCenteredMesh(Mesh mesh, int submesh, float size, Vector3 leftBasis, Vector3 topBasis, int[] triangles, Vector3[] verts, Vector2[] uvs)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(verts);
        ArgumentNullException.ThrowIfNull(uvs);
        var half = size / 2f;
        var L = leftBasis * half;
        var T = topBasis * half;
        var b = submesh * 4;
        if (submesh < 0 || verts.Length < b + 4 || uvs.Length < b + 4 || triangles.Length < 6)
        {
            throw new ArgumentException($"MakeCenteredMesh: sub-mesh {submesh} needs {b + 4} vertices and coordinates and 6 indices; got {verts.Length}, {uvs.Length} and {triangles.Length}.");
        }

        triangles[0] = b;
        triangles[1] = b + 1;
        triangles[2] = b + 3;
        triangles[3] = b + 2;
        triangles[4] = b + 3;
        triangles[5] = b + 1;
        verts[b] = L - T;
        verts[b + 1] = -L - T;
        verts[b + 2] = -L + T;
        verts[b + 3] = L + T;
        uvs[b] = new Vector2(0f, 1f);
        uvs[b + 1] = new Vector2(1f, 1f);
        uvs[b + 2] = new Vector2(1f, 0f);
        uvs[b + 3] = new Vector2(0f, 0f);
        mesh.Vertices = verts;
        mesh.Uv = uvs;
        mesh.SetTriangles(triangles, submesh);
        return mesh;
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Switches every script component of the object.</summary>
    public static void EnableComponents(SceneObject obj, bool state)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var b in obj.GetComponents<Behaviour>())
        {
            if (IsScript(b))
            {
                b.Enabled = state;
            }
        }
    }

    /// <summary>Switches every script component of the object and its active descendants.</summary>
    public static void EnableComponentsInChildren(SceneObject obj, bool state)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var b in obj.GetComponentsInChildren<Behaviour>())
        {
            if (IsScript(b))
            {
                b.Enabled = state;
            }
        }
    }

    // The platform's own behaviours (cameras, sources, ...) are engine parts, not scripts.
    private static bool IsScript(Behaviour b) => b.GetType().Assembly != typeof(Behaviour).Assembly;

    private static IEnumerator Delayed(float time, Action callback)
    {
        yield return new WaitSeconds(time);
        callback();
    }

    private static void ResetStatics()
    {
        _I = null;
        inChildrenOnly = false;
    }
}
