/*
 * Turns requests for named clips into two queues, one of clips and one of ring requests, and works
 * them off in OnLateUpdate. Play, PlayNow, PlayIdle and PlayTransitionTo end in PlayAtTime, which
 * takes the clip's record from the catalogue in m_Instance and appends entries stamped with game
 * time. StartClip then makes the due clip current, and GetEndOfAnimations reads the queue, or else
 * the current clip, to place the next one. Set has to supply a catalogue before idles, transitions
 * or the figure itself can exist; the figure is made on first need by GetGuy.
 */
using System.Globalization;
using Platform.Animation;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The figure's clip scheduler: a time-ordered schedule of clips on game time, each started when due
/// with a cross-fade, and for every ball hit of a scheduled clip a ring request one ring preface before
/// the hit. It fills idle time with idles and transitions and plays the flub, drop and stand-up clips.
/// </summary>
public partial class PXAnimationPlayer : Behaviour
{
    public const string OBJECT_NAME = "PXAnimationPlayer";
    public const string STAND_UP = "Rt_Foot_2_Floor";
    public const string FLUB_STANDING = "Rt_Foot_Flubbin";
    public const string FLUB_SITTING = "Sit_Flubbin";
    /// <summary>
    /// Caps each of the two schedules and each of the two pools. PlayAtTime refuses entries beyond
    /// it, so raising it makes room for longer queues and more hits.
    /// </summary>
    public const int POOL_SIZE = 25;
    public const string TINT_COLOR = "_TintColor";

    public class Poolable
    {
        /// <summary>
        /// Clip and ring entries draw their numbers from the same counter, so an ID is not a
        /// position in either queue.
        /// </summary>
        public int m_ID;
        /// <summary>
        /// The moment on Clock.Time at which the entry falls due, not a duration.
        /// </summary>
        public float m_Time;

        public override string ToString() => $"ID: {m_ID} Time: {m_Time}";
    }

    public class AnimationEntry : Poolable
    {
        public float m_Blend;
        public float m_Speed = 1f;
        public PXAnimation.AnimationInfo? m_Info;

        public override string ToString() => $"{base.ToString()} {m_Info} Blend: {m_Blend} Speed: {m_Speed}";
    }

    public class JuggleEntry : Poolable
    {
        /// <summary>
        /// The m_ID of the clip entry whose hit made this ring request.
        /// </summary>
        public int m_AnimationID;
        /// <summary>
        /// Held in the figure's own space; OnLateUpdate turns it into a world position when the
        /// request goes out.
        /// </summary>
        public Vector3 m_Position;

        public override string ToString() => $"{base.ToString()} Ani: {m_AnimationID} Pos: {m_Position}";
    }

    private static PXAnimationPlayer? _instance;

    public PXAnimation? m_Instance;
    public PXAnimation.AnimationInfo? m_Current;
    public AnimationState? m_CurrentState;
    /// <summary>
    /// Negative infinity equals no clock time, so the test for a clip started in this very frame
    /// fails until StartClip has run once.
    /// </summary>
    public float m_AnimationSetTime = float.NegativeInfinity;

    // The schedule holds at most POOL_SIZE entries of each kind; entries are recycled through the pools.
    private readonly List<AnimationEntry> m_PendingAnimations = new(POOL_SIZE);
    private readonly List<JuggleEntry> m_PendingJuggles = new(POOL_SIZE);
    private readonly Stack<AnimationEntry> m_AnimationPool = new(Enumerable.Range(0, POOL_SIZE).Select(_ => new AnimationEntry()));
    private readonly Stack<JuggleEntry> m_JugglePool = new(Enumerable.Range(0, POOL_SIZE).Select(_ => new JuggleEntry()));
    private TrailRenderer? m_GuyLFoot;
    private TrailRenderer? m_GuyRFoot;

    // The trails' own materials, taken once: reading them from the renderer copies the array.
    private Material?[]? m_LFootMaterials;
    private Material?[]? m_RFootMaterials;
    /// <summary>
    /// Scratch list for PlayIdle, reused so that drawing an idle allocates no new list. Its content
    /// means nothing between calls.
    /// </summary>
    private readonly List<PXAnimation.BodyLocation> temp = new(1);
    private int m_NextID;
    private SceneObject? _Guy;
    private Animation? _animation;
    private PavexBall? _Ball;

    static PXAnimationPlayer()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static PXAnimationPlayer? Instance => Singleton.Find(ref _instance, static () => World.Current.FindObjectOfType<PXAnimationPlayer>());

    public static PavexVariables? Tweak => PavexVariables.Instance;

    /// <summary>
    /// Stands in wherever a caller passes a negative blend. Without the tuning object it is 0.03
    /// seconds.
    /// </summary>
    public float BLEND_TIME => Tweak.OrNull()?.m_BlendTime ?? 0.03f;

    /// <summary>
    /// A one-in-N chance of moving to another location instead of idling: 2 means every second draw
    /// on average. QueueUpIdleAnimations raises values below 1 to 1, which makes the draw succeed
    /// each time.
    /// </summary>
    public int TRANSFER_CHANCE => Tweak.OrNull()?.m_JuggleTransfer ?? 2;

    public int PendingAnimationCount => m_PendingAnimations.Count;

    public IReadOnlyList<AnimationEntry> PendingAnimations => m_PendingAnimations;

    public IReadOnlyList<JuggleEntry> PendingJuggles => m_PendingJuggles;

    public PXAnimation? GetCore() => m_Instance;

    public SceneObject? GetRingTemplate() => m_Instance.OrNull()?.m_RingTemplate;

    public SceneObject? GetHoldTemplate() => m_Instance.OrNull()?.m_HoldTemplate;

    public SceneObject? GetRingMasterTemplate() => m_Instance.OrNull()?.m_RingMasterTemplate;

    public SceneObject? GetThumbTargetTemplate() => m_Instance.OrNull()?.m_ThumbTargetTemplate;

    public SceneObject? GetLineTemplate() => m_Instance.OrNull()?.m_LineTemplate;

    public SceneObject? GetThumbTemplate() => m_Instance.OrNull()?.m_ThumbTemplate;

    public SceneObject? GetTapTemplate() => m_Instance.OrNull()?.m_TapTemplate;

    public SceneObject? GetBonusTemplate() => m_Instance.OrNull()?.m_BonusTemplate;

    public SceneObject? GetStarTemplate() => m_Instance.OrNull()?.m_StarTemplate;

    /// <summary>The figure's clip component, looked up while a figure exists.</summary>
    public Animation? animation
    {
        get
        {
            // Reading this property can create the figure, because GetGuy runs when none is held.
            // Queries such as GetEndOfAnimations and isFinished can therefore have that effect
            // too.
            if (!_animation.IsAlive())
            {
                var guy = _Guy.IsAlive() ? _Guy : GetGuy();
                _animation = guy.IsAlive() ? guy.GetComponent<Animation>() ?? guy.GetComponentInChildren<Animation>() : null;
            }

            return _animation.IsAlive() ? _animation : null;
        }
    }

    // ---- the figure --------------------------------------------------------------------------

    /// <summary>
    /// The figure: taken by its template's name when it is in the scene (as when the controller kept it
    /// over a replay), else made from the template; it hangs under this player at double size.
    /// </summary>
    public SceneObject? GetGuy()
    {
        // A live figure is handed back unchanged. Without one, a catalogue and its figure template
        // are both needed, otherwise the answer is null.
        if (_Guy.IsAlive() || !m_Instance.IsAlive() || !m_Instance.m_GuyTemplate.IsAlive())
        {
            return _Guy.IsAlive() ? _Guy : null;
        }

        var template = m_Instance.m_GuyTemplate;
        // The template is renamed before the search because its name is the key for Find, and a
        // figure already in the scene is taken only when the names agree.
        template.Name = NameFix.CleanName(template.Name);
        var guy = SceneObject.Find(template.Name) ?? template.Instantiate();

        // The player is at double size before the figure joins it, so the figure keeps the size it had in the scene.
        Transform.LocalScale = new Vector3(2f, 2f, 2f);
        guy.Transform.SetParent(Transform);
        guy.SetActive(true);
        // Must be set before the animation property is read below: that property calls GetGuy
        // while no figure is held, so the two would call each other without end.
        _Guy = guy;
        _animation = null;
        _Ball = World.FindObjectOfType<PavexBall>();

        // Every clip's state and blend targets made with the figure, so a clip's first start in the show makes none.
        var anim = animation;
        if (anim.IsAlive())
        {
            anim.Prepare();
        }

        PXGestureManager.PrepareRingMaster();
        return _Guy;
    }

    /// <summary>False while the controller keeps the figure under itself for a replay of the same level.</summary>
    public bool GuyExists()
    {
        if (!_Guy.IsAlive())
        {
            return false;
        }

        // The parent tells who holds the figure. While it hangs under the controller, Set does not
        // destroy it, so it can outlive a change of catalogue.
        var game = Pavex.Instance;
        return !game.IsAlive() || !ReferenceEquals(_Guy.Transform.Parent, game.Transform);
    }

    public void Set(PXAnimation? obj)
    {
        // The old figure goes before the catalogue is swapped. The new one is not made here but by
        // the next GetGuy call, from the new catalogue's template.
        if (GuyExists())
        {
            Destroy(_Guy);
            _Guy = null;
            _animation = null;
        }

        m_Instance = obj;
        camera.Activate(true, "Cam1");
    }

    // ---- the schedule ------------------------------------------------------------------------

    public void Play(string key, float blend, float speed, float offset) => PlayAtTime(GetEndOfAnimations(blend), key, blend, speed, offset);

    public void PlayNow(string key, float blend, float speed, float offset)
    {
        // Rings already handed to the gesture hub and entries still waiting here are separate, so
        // both are cleared. The clip then stands at the head of an empty queue and starts in the
        // next OnLateUpdate, not inside this call.
        var hub = PXGestureManager.Existing;
        if (hub.IsAlive())
        {
            hub.ClearRings();
        }

        ClearAnimations();
        PlayAtTime(Clock.Time, key, blend, speed, offset);
    }

    /// <summary>Schedules one clip and a ring request one ring preface before each of its hits.</summary>
    public void PlayAtTime(float time, string key, float blend, float speed, float offset)
    {
        // A negative blend asks for the default, while 0 is kept and means a hard cut.
        if (blend < 0f)
        {
            blend = BLEND_TIME;
        }

        // A full schedule is a content error: the entry is refused, said so, and nothing leaks from the pool.
        if (m_PendingAnimations.Count >= POOL_SIZE)
        {
            Engine.Log.Error($"PXAnimationPlayer: the clip schedule is full ({POOL_SIZE}); '{key}' was not scheduled");
            return;
        }

        // Without a catalogue the clip still gets a default record: one second long and with no
        // hits, so it makes no rings.
        var info = m_Instance.IsAlive() ? m_Instance.GetInfo(key) : new PXAnimation.AnimationInfo { m_Name = key };
        var entry = m_AnimationPool.Count > 0 ? m_AnimationPool.Pop() : new AnimationEntry();
        entry.m_ID = m_NextID++;
        entry.m_Blend = blend;
        entry.m_Speed = speed;
        // The offset moves the due time back. If that time is already past, StartClip enters the
        // clip by the difference: at time 10 with offset 1 the entry is due at 9 and starts one
        // second in.
        entry.m_Time = time - offset;
        entry.m_Info = info;
        // Appended without sorting, and OnLateUpdate looks at the head alone. Callers have to add
        // clips in rising time, or an early entry waits behind a later one.
        m_PendingAnimations.Add(entry);
        // Zero or negative speeds count as 1 in the timing sums, which avoids a division by zero;
        // the entry itself keeps the speed it was given.
        var s = speed > 0f ? speed : 1f;
        foreach (var hit in info.m_Hits)
        {
            if (m_PendingJuggles.Count >= POOL_SIZE)
            {
                Engine.Log.Error($"PXAnimationPlayer: the ring schedule is full ({POOL_SIZE}); a ball hit of '{key}' makes no ring");
                // The clip stays scheduled; just this hit goes without a ring.
                continue;
            }

            var juggle = m_JugglePool.Count > 0 ? m_JugglePool.Pop() : new JuggleEntry();
            juggle.m_ID = m_NextID++;
            juggle.m_AnimationID = entry.m_ID;
            // Hit times are stored for speed 1, so they shrink as speed grows. A clip due at 10
            // with speed 2 and a hit at 0.8 meets the ball at 10.4, and the request falls due one
            // preface before that.
            juggle.m_Time = entry.m_Time + (hit.m_Time / s) - PXRingGesture.PREFACE_TIME;
            juggle.m_Position = hit.m_Position;
            m_PendingJuggles.Add(juggle);
        }
    }

    private void Return(AnimationEntry entry)
    {
        // Drops the link to the record, so anything still needing it must read it before the entry
        // is returned. OnLateUpdate therefore calls StartClip first.
        entry.m_Info = null;
        if (m_AnimationPool.Count < POOL_SIZE)
        {
            m_AnimationPool.Push(entry);
        }
    }

    private void Return(JuggleEntry entry)
    {
        if (m_JugglePool.Count < POOL_SIZE)
        {
            m_JugglePool.Push(entry);
        }
    }

    public bool PlayIdle(float speed)
    {
        if (!m_Instance.IsAlive())
        {
            return false;
        }

        // The one allowed end is the location where the queue will leave the figure, so the drawn
        // clip begins and ends there. An empty name means that the catalogue has no such clip, and
        // the caller is told by false.
        temp.Clear();
        var loc = GetQueuedEndPosition();
        temp.Add(loc);
        var idle = m_Instance.GetRandomAnimation(loc, PXAnimation.Type.Normal, temp);
        if (string.IsNullOrEmpty(idle))
        {
            return false;
        }

        Play(idle, -1f, speed, 0f);
        return true;
    }

    public void PlayTransitionTo(PXAnimation.BodyLocation loc, float speed)
    {
        if (!m_Instance.IsAlive())
        {
            return;
        }

        // Starts from where the queued clips will end, not from where the figure is now. With no
        // transition between the two locations, or with either one unknown, nothing is scheduled.
        var transition = m_Instance.GetTransition(GetQueuedEndPosition(), loc);
        if (!string.IsNullOrEmpty(transition))
        {
            Play(transition, -1f, 1f, 0f);
        }
    }

    /// <summary>Keeps the schedule filled a short horizon ahead; stops as soon as nothing more can be added.</summary>
    public void QueueUpIdleAnimations(float speed)
    {
        // The time is read once, so differences between passes of the loop come from added clips
        // alone.
        var now = Clock.Time;
        var remaining = GetEndOfAnimations(-1f) - now;
        var horizon = MathF.Min(3f, PXGestureManager.JuggleTimeToShowHint + 0.1f);
        var allowed = Tweak.OrNull()?.m_AllowedJuggleLocations ?? [PXAnimation.BodyLocation.Foot];
        var random = World.Current.Random;
        while (remaining <= horizon)
        {
            var loc = GetQueuedEndPosition();
            var hub = PXGestureManager.Existing;
            var posture = hub.IsAlive() ? hub.m_CurrentPosture : PXComboSequence.ComboPosture.Standing;
            // On the ground, or on the way there, the figure gets idles alone; the transfers to
            // other locations below belong to the standing postures.
            if (posture is PXComboSequence.ComboPosture.Ground or PXComboSequence.ComboPosture.StandingToGround)
            {
                PlayIdle(speed);
            }
            else if (loc != PXAnimation.BodyLocation.Foot)
            {
                // Away from the foot, the figure idles on only if the location is an allowed one
                // and the draw is not 0; otherwise it goes back to the foot. With a chance of 2
                // that is about half the time.
                if (AllowedIdle(loc) && random.Range(0, Math.Max(1, TRANSFER_CHANCE)) != 0)
                {
                    PlayIdle(speed);
                }
                else
                {
                    PlayTransitionTo(PXAnimation.BodyLocation.Foot, speed);
                }
            }
            else if (allowed.Length >= 2 && random.Range(0, Math.Max(1, TRANSFER_CHANCE)) == 0)
            {
                var i = random.Range(0, allowed.Length);
                // A draw of Foot is replaced by the next entry, so that the transfer leads
                // somewhere else. With Foot, Knee, Head, draws 0 and 1 both give Knee and draw 2
                // gives Head. If Foot is the last entry it stays, and a foot-to-foot clip is asked
                // for.
                var to = allowed[i] == PXAnimation.BodyLocation.Foot && i + 1 < allowed.Length ? allowed[i + 1] : allowed[i];
                PlayTransitionTo(to, speed);
            }
            else if (!PlayIdle(speed))
            {
                PlayTransitionTo(PXAnimation.BodyLocation.Foot, speed);
            }

            var next = GetEndOfAnimations(-1f) - now;
            // An unchanged end means that this pass added nothing, because a clip was missing or
            // the schedule was full. Without the break the loop could spin forever.
            if (next == remaining)
            {
                break;
            }

            remaining = next;
        }
    }

    /// <summary>
    /// Due one second before the queue ends. If the last clip ends at 10, it falls due at 9 and
    /// cuts in there; if nothing is playing, it starts at once, one second into the clip.
    /// </summary>
    public void SwitchToStand() => PlayAtTime(GetEndOfAnimations(0f), STAND_UP, 0f, 1f, 1f);

    public void Flub(PXComboSequence.ComboPosture posture)
    {
        // Any posture other than Standing takes the sitting clip, including the one between
        // standing and ground.
        PlayNow(posture == PXComboSequence.ComboPosture.Standing ? FLUB_STANDING : FLUB_SITTING, 0.1f, 1f, 0f);
        Pavex.ssound.OrNull()?.Play("FlubStart", 1f, 1f);
    }

    public void DropBall()
    {
        // Detaching the ball below makes this test true, so repeated calls do not restart the clip
        // or the sound until GrabBall attaches it again. Without a live ball the test is false and
        // the clip plays on each call.
        if (IsBallDropped())
        {
            return;
        }

        if (_Ball.IsAlive())
        {
            _Ball.DetachBall();
        }

        PlayNow(STAND_UP, 0.1f, 1f, 0f);
        var hub = PXGestureManager.Existing;
        if (hub.IsAlive())
        {
            hub.ClearRings();
        }

        Pavex.ssound.OrNull()?.Play("DropBall", 1f, 1f);
    }

    public void GrabBall()
    {
        if (_Ball.IsAlive())
        {
            _Ball.AttachBall();
        }
    }

    public bool IsBallDropped() => _Ball.IsAlive() && !_Ball.IsBallAttached();

    public void ClearAnimations()
    {
        // Entries go back to the pools before the lists are emptied, or they would be lost to
        // reuse. The clip already playing is not stopped, and m_Current stays, so the next idle
        // still knows where the figure is.
        foreach (var e in m_PendingAnimations)
        {
            Return(e);
        }

        foreach (var e in m_PendingJuggles)
        {
            Return(e);
        }

        m_PendingAnimations.Clear();
        m_PendingJuggles.Clear();
    }

    /// <summary>Automatic rings that fall within a combo gesture's span are kept: both are asked of the player.</summary>
    public void ClearJuggles(float start, float end)
    {
    }

    public void SetSpeed(float speed)
    {
        // Changes the playing clip alone; clips still waiting keep the speed they were scheduled
        // with.
        if (m_CurrentState is not null)
        {
            m_CurrentState.Speed = speed;
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>When the next clip may start: the blend before the end of the last scheduled or playing clip, else now.</summary>
    public float GetEndOfAnimations(float blendTime)
    {
        if (blendTime < 0f)
        {
            blendTime = BLEND_TIME;
        }

        var now = Clock.Time;
        if (m_PendingAnimations.Count > 0)
        {
            var last = m_PendingAnimations[^1];
            var speed = last.m_Speed > 0f ? last.m_Speed : 1f;
            // Works from the last queued clip, since the ones before it are assumed to lead up to
            // it. Due at 10, length 2, speed 2 and blend 0.03 give 10 + 1 - 0.03 = 10.97.
            return last.m_Time + ((last.m_Info?.m_Length ?? 1f) / speed) - blendTime;
        }

        var anim = animation;
        // A clip set in this frame counts even if the component does not yet report that it is
        // playing; otherwise a clip added in the same frame would be placed on top of it.
        if (m_CurrentState is not null && (m_AnimationSetTime == now || (anim.IsAlive() && anim.IsPlaying)))
        {
            var speed = m_CurrentState.Speed > 0f ? m_CurrentState.Speed : 1f;
            // With length 2, time 0.5, speed 1.5 and blend 0.03, the next clip may start 0.97
            // seconds from now. Once the rest is shorter than the blend, the answer is simply now.
            var r = ((m_CurrentState.Length - m_CurrentState.Time) / speed) - blendTime;
            if (r > 0f)
            {
                return now + r;
            }
        }

        return now;
    }

    /// <summary>What <see cref="GetEndOfAnimations"/> is working from, for reading in a log.</summary>
    public string GetEndOfAnimationsDetails(float blendTime)
    {
        if (blendTime < 0f)
        {
            blendTime = BLEND_TIME;
        }

        var now = Clock.Time;
        var text = "EOA: " + m_PendingAnimations.Count.ToString(CultureInfo.InvariantCulture) + " ";
        // Follows the same branches as GetEndOfAnimations, so a change to the rules there has to
        // be repeated here for the log to stay true.
        if (m_PendingAnimations.Count > 0)
        {
            var last = m_PendingAnimations[^1];
            return text + string.Format(CultureInfo.InvariantCulture, "Last Ani: t: {0} l: {1} s: {2} b: {3}", last.m_Time, last.m_Info?.m_Length ?? 1f, last.m_Speed, BLEND_TIME);
        }

        var anim = animation;
        if (m_CurrentState is not null && (m_AnimationSetTime == now || (anim.IsAlive() && anim.IsPlaying)))
        {
            var speed = m_CurrentState.Speed > 0f ? m_CurrentState.Speed : 1f;
            var r = ((m_CurrentState.Length - m_CurrentState.Time) / speed) - blendTime;
            // When the remainder is zero or less, the text goes on to the closing part, so one
            // line can hold both.
            text += "Remaining Time " + r.ToString(CultureInfo.InvariantCulture);
            if (r > 0f)
            {
                return text;
            }
        }

        return text + "No Animations -- Real Time: " + now.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds left in the current clip at its speed; 0 once it is over.</summary>
    public float GetRemainingTimeInAnimation()
    {
        if (isFinished(0f) || m_CurrentState is null)
        {
            return 0f;
        }

        var speed = m_CurrentState.Speed > 0f ? m_CurrentState.Speed : 1f;
        return (m_CurrentState.Length / speed) - m_CurrentState.Time;
    }

    public bool isFinished(float crossFadeTime)
    {
        // A waiting clip means there is more to come, whatever the current one is doing. With an
        // empty queue, a missing figure counts as finished.
        if (m_PendingAnimations.Count > 0)
        {
            return false;
        }

        if (m_CurrentState is not null && m_CurrentState.Speed > 0f && m_CurrentState.Time > m_CurrentState.Length / m_CurrentState.Speed)
        {
            return true;
        }

        var anim = animation;
        return !anim.IsAlive() || !anim.IsPlaying;
    }

    public bool isPlaying(string name) =>
        m_CurrentState is not null
        && (string.IsNullOrEmpty(name) || string.Equals(name, m_CurrentState.Name, StringComparison.Ordinal))
        && m_CurrentState.Enabled
        && m_CurrentState.Speed > 0f
        && m_CurrentState.Time <= m_CurrentState.Length / m_CurrentState.Speed;

    public PXAnimation.BodyLocation GetStartPosition() => m_Current?.m_Start ?? PXAnimation.BodyLocation.Meh;

    public PXAnimation.BodyLocation GetEndPosition() => m_Current?.m_End ?? PXAnimation.BodyLocation.Meh;

    /// <summary>
    /// Where the figure will be once the queue has played out, which is the start for the next idle
    /// or transition. An empty queue falls back to the current clip, and before the first clip the
    /// answer is Meh.
    /// </summary>
    public PXAnimation.BodyLocation GetQueuedEndPosition() =>
        m_PendingAnimations.Count > 0 ? m_PendingAnimations[^1].m_Info?.m_End ?? PXAnimation.BodyLocation.Meh : GetEndPosition();

    public string GetCurrentAnimationName() => m_Current?.m_Name ?? string.Empty;

    public string GetEndAnimationName() => m_PendingAnimations.Count > 0 ? m_PendingAnimations[^1].m_Info?.m_Name ?? string.Empty : GetCurrentAnimationName();

    public bool AllowedIdle(PXAnimation.BodyLocation loc) => Tweak.OrNull()?.m_AllowedJuggleLocations?.Contains(loc) ?? false;

    // ---- per frame ---------------------------------------------------------------------------

    /// <summary>At most one clip starts and one ring request goes out per frame, each from the head of its queue.</summary>
    protected override void OnLateUpdate()
    {
        var now = Clock.Time;
        TintFootTrails();
        if (m_PendingAnimations.Count > 0 && m_PendingAnimations[0].m_Time <= now)
        {
            var entry = m_PendingAnimations[0];
            m_PendingAnimations.RemoveAt(0);
            StartClip(entry, now);
            Return(entry);
        }

        if (m_PendingJuggles.Count > 0 && m_PendingJuggles[0].m_Time <= now)
        {
            var juggle = m_PendingJuggles[0];
            m_PendingJuggles.RemoveAt(0);
            var guy = GetGuy();
            // A request that comes up too late, by more than the hint time less the move time, is
            // dropped without a ring. Its entry still goes back to the pool, and the hit position
            // is placed with the figure's transform of this frame.
            if (guy.IsAlive() && now <= juggle.m_Time + PXGestureManager.JuggleTimeToShowHint - PXGestureManager.JuggleTimeToStartMove)
            {
                PXGestureManager.PreBallHitEvent(guy.Transform.TransformPoint(juggle.m_Position), juggle.m_Time);
            }

            Return(juggle);
        }
    }

    public TrailRenderer? _GuyLFoot
    {
        get
        {
            if (!m_GuyLFoot.IsAlive())
            {
                m_GuyLFoot = FootTrail("lt_foot");
                m_LFootMaterials = null;
            }

            return m_GuyLFoot;
        }
    }

    public TrailRenderer? _GuyRFoot
    {
        get
        {
            if (!m_GuyRFoot.IsAlive())
            {
                m_GuyRFoot = FootTrail("rt_foot");
                // A new trail has materials of its own, so the array kept from the old one is
                // dropped and Tint reads it afresh.
                m_RFootMaterials = null;
            }

            return m_GuyRFoot;
        }
    }

    private TrailRenderer? FootTrail(string foot)
    {
        var guy = GetGuy();
        var trail = !guy.IsAlive() ? null : guy.FindChildByName(foot).OrNull()?.FindChildByName("Foot Trail");
        return trail.IsAlive() ? trail.GetComponent<TrailRenderer>() : null;
    }

    // The trails brighten as the meter climbs to the top tier.
    private void TintFootTrails()
    {
        var game = Pavex.Instance;
        var hub = PXGestureManager.Existing;
        if (!game.IsAlive() || !game.IsPlayingState() || !hub.IsAlive())
        {
            return;
        }

        // The fourth threshold is the top of the scale; with fewer than four, 4500 serves. A top
        // of zero or less gives full progress instead of a division by zero.
        var top = Tweak.OrNull()?.m_progressionThresholds is { Length: >= 4 } t ? t[3] : 4500;
        var p = top > 0 ? Math.Clamp((float)hub.m_progression / top, 0f, 1f) : 1f;
        // Eased progress from 0 to 1 gives an opacity from 0.2 to 0.5, so the trails can be seen
        // even at the start.
        var alpha = (Easing.Sinusoidal.easeOut(p) * 0.3f) + 0.2f;
        // Both getters run before Tint, because they may clear the kept materials when they find a
        // new trail.
        var left = _GuyLFoot;
        var right = _GuyRFoot;
        Tint(left, ref m_LFootMaterials, alpha);
        Tint(right, ref m_RFootMaterials, alpha);
    }

    private static void Tint(TrailRenderer? trail, ref Material?[]? materials, float alpha)
    {
        if (!trail.IsAlive())
        {
            materials = null;
            return;
        }

        materials ??= trail.Materials;
        foreach (var material in materials)
        {
            if (material.IsAlive() && material.HasProperty(TINT_COLOR))
            {
                var c = material.GetColor(TINT_COLOR);
                // Just the alpha is replaced; the colour set on the material is read back and
                // kept.
                material.SetColor(TINT_COLOR, new Color(c.r, c.g, c.b, alpha));
            }
        }
    }

    private void ShowFootTrails(bool show)
    {
        var left = _GuyLFoot;
        var right = _GuyRFoot;
        if (left.IsAlive())
        {
            left.Enabled = show;
        }

        if (right.IsAlive())
        {
            right.Enabled = show;
        }
    }

    protected override void OnDestroy()
    {
        // The static reference is cleared only if it points to this player, so destroying an older
        // one does not unhook its successor.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        ClearAnimations();
        m_Instance = null;
        _Guy = null;
        _animation = null;
        _Ball = null;
        m_Current = null;
        m_CurrentState = null;
    }

    private void StartClip(AnimationEntry entry, float now)
    {
        if (entry.m_Info is null)
        {
            return;
        }

        // Set before the clip is looked up, so the body location moves on even when the figure
        // lacks the clip. In that case there is no current state, and GetEndOfAnimations answers
        // now while the queue is empty.
        m_Current = entry.m_Info;
        m_AnimationSetTime = now;
        var anim = animation;
        if (!anim.IsAlive() || anim.GetClip(entry.m_Info.m_Name) is null)
        {
            m_CurrentState = null;
            return;
        }

        ShowFootTrails(entry.m_Info.m_useFootTrail);
        anim.CrossFade(entry.m_Info.m_Name, entry.m_Blend);
        var state = anim[entry.m_Info.m_Name];
        m_CurrentState = state;
        if (state is not null)
        {
            state.Speed = entry.m_Speed;
            // Carries the delay since the due time into the clip, so a late frame does not push
            // the motion behind its rings. An entry due at 9.98 and started at 10 begins at 0.02.
            state.Time = now - entry.m_Time;
        }
    }
}
