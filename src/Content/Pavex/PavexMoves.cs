using Game;
using Platform.Animation;
using Platform.Maths;
using Platform.Scene;
using Location = Game.PXAnimation.BodyLocation;
using MoveType = Game.PXAnimation.Type;

namespace Content;

/// <summary>
/// The juggler's moves: for each clip of the catalogue, the poses of the figure over time and where
/// the ball is at each contact. The clip's bone curves come from the poses; the ball's carrier flies
/// from contact to contact on a parabola and is keyed, at each contact, where the body part touching it
/// stands in that pose, so the judged hit is where the clip shows the ball meeting the body.
/// </summary>
public static class PavexMoves
{
    /// <summary>Gravity of the ball's flights between contacts, in figure units per second squared.</summary>
    public const float Gravity = 9.8f;

    /// <summary>Where on the figure (or the floor) the ball is at a contact.</summary>
    public enum Spot
    {
        Foot,
        LeftFoot,
        Heel,
        Knee,
        Head,
        Shoulder,
        SitFoot,
        SitKnee,
        SitHead,
        Floor,
        FloorNear,
    }

    private const float R = PavexFigure.BallRadius;
    private static readonly float FloorY = PavexStages.StageTop + R;

    private static (string? Bone, Vector3 Offset) Anchor(Spot spot) => spot switch
    {
        Spot.Foot or Spot.SitFoot => ("rt_foot", new Vector3(0f, 0.03f + R, -0.08f)),
        Spot.LeftFoot => ("lt_foot", new Vector3(0f, 0.03f + R, -0.08f)),
        Spot.Heel => ("rt_foot", new Vector3(-0.04f, -0.01f, 0.08f + R)),
        Spot.Knee or Spot.SitKnee => ("rt_thigh", new Vector3(0f, -0.36f, -(0.075f + R))),
        Spot.Head or Spot.SitHead => ("head", new Vector3(0f, 0.28f + R, -0.02f)),
        Spot.Shoulder => ("rt_upperarm", new Vector3(0f, 0.07f + R, 0f)),
        Spot.Floor => (null, new Vector3(-0.11f, FloorY, -0.42f)),
        _ => (null, new Vector3(-0.11f, FloorY, -0.26f)),
    };

    // ---- poses ------------------------------------------------------------------------------------

    /// <summary>Joint angles (Euler degrees, absent ones at rest) and the hip joint's place.</summary>
    public sealed class Pose
    {
        private readonly Dictionary<string, Vector3> _angles;

        public Pose()
            : this(new Dictionary<string, Vector3>(), PavexFigure.HipHeight, 0f)
        {
        }

        private Pose(Dictionary<string, Vector3> angles, float hipY, float hipZ)
        {
            _angles = angles;
            HipY = hipY;
            HipZ = hipZ;
        }

        public float HipY { get; }

        public float HipZ { get; }

        public Vector3 this[string joint] => _angles.TryGetValue(joint, out var a) ? a : Vector3.zero;

        public Pose With(string joint, float x, float y = 0f, float z = 0f) =>
            new(new Dictionary<string, Vector3>(_angles) { [joint] = new Vector3(x, y, z) }, HipY, HipZ);

        /// <summary>The hips lowered (or raised) by dy and moved forward (-z) by forward.</summary>
        public Pose Hips(float dy, float forward = 0f) => new(new Dictionary<string, Vector3>(_angles), HipY + dy, HipZ - forward);

        /// <summary>The same pose on the other side: left and right swapped, turns about y and z reversed.</summary>
        public Pose Mirror()
        {
            var angles = new Dictionary<string, Vector3>();
            foreach (var (joint, a) in _angles)
            {
                var other = joint.StartsWith("rt_", StringComparison.Ordinal) ? "lt_" + joint[3..]
                    : joint.StartsWith("lt_", StringComparison.Ordinal) ? "rt_" + joint[3..] : joint;
                angles[other] = new Vector3(a.x, -a.y, -a.z);
            }

            return new Pose(angles, HipY, HipZ);
        }
    }

    private static readonly Pose Rest = new Pose()
        .With("rt_upperarm", 5f, 0f, -12f).With("lt_upperarm", 5f, 0f, 12f)
        .With("rt_forearm", 20f).With("lt_forearm", 20f);

    // Standing on the left leg, knees soft, arms out for balance.
    private static readonly Pose Balance = Rest
        .With("lt_thigh", 10f).With("lt_shin", -16f).With("lt_foot", 6f).Hips(-0.02f)
        .With("rt_upperarm", 10f, 0f, -32f).With("lt_upperarm", 10f, 0f, 30f)
        .With("rt_forearm", 35f).With("lt_forearm", 30f).With("head", -12f).With("spine_3", 0f, 0f, -5f);

    private static readonly Pose FootUp = Balance.With("rt_thigh", 45f).With("rt_shin", -45f).With("rt_foot", 2f).With("spine_3", -4f, 0f, -6f)
        .With("rt_upperarm", 15f, 0f, -40f).With("rt_forearm", 45f);
    private static readonly Pose FootDown = Balance.With("rt_thigh", 18f).With("rt_shin", -30f).With("rt_foot", -8f).With("head", -8f);
    private static readonly Pose LeftUp = FootUp.Mirror();
    private static readonly Pose LeftDown = FootDown.Mirror();
    private static readonly Pose HeelUp = Balance.With("rt_thigh", -12f, 0f, -14f).With("rt_shin", -115f).With("rt_foot", 25f).With("spine_3", -10f).With("head", 10f);
    private static readonly Pose KneeUp = Balance.With("rt_thigh", 88f).With("rt_shin", -92f).With("rt_foot", -12f).With("head", -22f)
        .With("rt_upperarm", 25f, 0f, -55f).With("lt_upperarm", 20f, 0f, 50f).With("rt_forearm", 55f).With("lt_forearm", 50f).With("spine_3", 6f, 0f, -9f).With("head", -30f, 0f, 6f);
    private static readonly Pose KneeHalf = Balance.With("rt_thigh", 45f).With("rt_shin", -60f).With("rt_foot", -10f).With("spine_3", 0f, 0f, 3f);

    // Knees bent under the ball, head back to meet it.
    private static readonly Pose HeadUp = Rest
        .With("rt_thigh", 10f).With("rt_shin", -14f).With("lt_thigh", 10f).With("lt_shin", -14f)
        .With("rt_foot", 4f).With("lt_foot", 4f).Hips(-0.015f)
        .With("spine_3", 8f).With("head", 22f)
        .With("rt_upperarm", -10f, 0f, -40f).With("lt_upperarm", -10f, 0f, 40f).With("rt_forearm", 40f).With("lt_forearm", 40f);

    private static readonly Pose HeadReady = HeadUp
        .With("rt_thigh", 28f).With("rt_shin", -52f).With("lt_thigh", 28f).With("lt_shin", -52f)
        .With("rt_foot", 24f).With("lt_foot", 24f).Hips(-0.07f).With("head", 10f).With("spine_3", 0f);

    // The right arm out level: the ball sits on the shoulder, the head leans away.
    private static readonly Pose ShoulderShelf = HeadReady.Hips(0.04f)
        .With("rt_upperarm", 0f, 0f, -80f).With("rt_forearm", 10f).With("head", 0f, 0f, 18f).With("spine_3", 0f, 0f, 8f);

    // Sitting on the stage, leaning back on the hands, the right leg up to keep the ball going.
    private static readonly Pose Sit = new Pose().Hips(0.13f - PavexFigure.HipHeight + PavexStages.StageTop)
        .With("spine_1", -12f).With("spine_3", 30f).With("head", -28f)
        .With("lt_thigh", 102f).With("lt_shin", -40f).With("lt_foot", -55f)
        .With("rt_upperarm", -45f, 0f, -18f).With("lt_upperarm", -45f, 0f, 18f).With("rt_forearm", 0f).With("lt_forearm", 0f);

    private static readonly Pose SitFootUp = Sit.With("rt_thigh", 122f).With("rt_shin", -30f).With("rt_foot", -80f);
    private static readonly Pose SitFootDown = Sit.With("rt_thigh", 100f).With("rt_shin", -22f).With("rt_foot", -70f);
    private static readonly Pose SitKneeUp = Sit.With("rt_thigh", 150f).With("rt_shin", -110f).With("rt_foot", -30f).With("head", -10f);
    private static readonly Pose SitHeader = Sit.With("spine_3", 5f).With("head", 25f).With("rt_thigh", 100f).With("rt_shin", -22f).With("rt_foot", -70f)
        .With("rt_upperarm", -30f, 0f, -40f).With("lt_upperarm", -30f, 0f, 40f);

    // Sitting, the right leg stretched out over the stage after a ball that got away, and drawn back in under it.
    private static readonly Pose SitReach = Sit.With("spine_1", 0f).With("spine_3", 12f).With("head", 10f)
        .With("rt_thigh", 70f).With("rt_shin", -8f).With("rt_foot", -30f).With("rt_upperarm", 30f, 0f, -30f);

    private static readonly Pose SitRake = Sit.With("rt_thigh", 85f).With("rt_shin", -70f).With("rt_foot", -45f);

    // Half way between standing and sitting, leaning over the knees.
    private static readonly Pose Crouch = Rest.Hips(-0.42f, 0.05f)
        .With("spine_1", 20f).With("spine_3", -25f).With("head", 20f)
        .With("rt_thigh", 95f).With("rt_shin", -125f).With("rt_foot", 30f)
        .With("lt_thigh", 95f).With("lt_shin", -125f).With("lt_foot", 30f)
        .With("rt_upperarm", 40f, 0f, -20f).With("lt_upperarm", 40f, 0f, 20f).With("rt_forearm", 30f).With("lt_forearm", 30f);

    // Off balance: leaning, one arm flung up, the other down.
    private static readonly Pose Stumble = Balance.With("spine_3", -10f, 0f, 18f).With("head", 10f, 0f, -10f)
        .With("rt_upperarm", 20f, 0f, -120f).With("lt_upperarm", -30f, 0f, 40f).With("rt_thigh", 35f, 0f, -20f).With("rt_shin", -70f);

    // The end pose: the right boot on the ball, both arms up.
    private static readonly Pose Victory = Rest
        .With("rt_thigh", 52f).With("rt_shin", -42f).With("rt_foot", -10f)
        .With("lt_thigh", 4f).With("lt_shin", -8f)
        .With("rt_upperarm", 0f, 0f, -150f).With("lt_upperarm", 0f, 0f, 150f).With("rt_forearm", 10f).With("lt_forearm", 10f)
        .With("spine_3", 6f).With("head", 12f);

    // Ready over the ball on the floor, the right sole on it.
    private static readonly Pose Trap = Balance.With("rt_thigh", 50f).With("rt_shin", -44f).With("rt_foot", -8f).With("head", -30f);
    private static readonly Pose DragBack = Balance.With("rt_thigh", 30f).With("rt_shin", -40f).With("rt_foot", -15f).With("head", -30f);

    private static Pose Contact(Spot s) => s switch
    {
        Spot.Foot => FootUp,
        Spot.LeftFoot => LeftUp,
        Spot.Heel => HeelUp,
        Spot.Knee => KneeUp,
        Spot.Head => HeadUp,
        Spot.Shoulder => ShoulderShelf,
        Spot.SitFoot => SitFootUp,
        Spot.SitKnee => SitKneeUp,
        Spot.SitHead => SitHeader,
        Spot.Floor => Trap,
        _ => DragBack,
    };

    private static Pose Ready(Spot s) => s switch
    {
        Spot.Foot or Spot.Heel => FootDown,
        Spot.LeftFoot => LeftDown,
        Spot.Knee => KneeHalf,
        Spot.Head or Spot.Shoulder => HeadReady,
        Spot.SitFoot or Spot.SitKnee or Spot.SitHead => SitFootDown,
        _ => Balance,
    };

    // ---- the moves ----------------------------------------------------------------------------------

    /// <summary>A ball event: at time t the ball is at the spot; a hit is judged there; carried means it stayed with the spot since the last event.</summary>
    public readonly record struct Ball(float T, Spot Spot, bool Hit = false, bool Carried = false);

    /// <summary>One clip: its catalogue entry, the poses keyed over it and the ball's contacts.</summary>
    public sealed record Move(string Name, Location Start, Location End, MoveType Type, float Length, (float T, Pose Pose)[] Keys, Ball[] Balls)
    {
        public IEnumerable<float> Hits => Balls.Where(b => b.Hit).Select(b => b.T);
    }

    /// <summary>
    /// A juggling move: the ball starts at the first spot and ends at the last; each spot in between
    /// is a judged hit. The body part meets the ball at each contact and gets ready between.
    /// </summary>
    private static Move Juggle(string name, Location start, Location end, MoveType type, float length, bool endIsHit, params (float T, Spot S)[] contacts)
    {
        var keys = new List<(float, Pose)>();
        var balls = new List<Ball>();
        for (var i = 0; i < contacts.Length; i++)
        {
            var (t, s) = contacts[i];
            var hit = i > 0 && (i < contacts.Length - 1 || endIsHit);
            balls.Add(new Ball(t, s, hit));
            keys.Add((t, Contact(s)));
            if (i + 1 < contacts.Length)
            {
                keys.Add(((t + contacts[i + 1].T) / 2f, Ready(contacts[i + 1].S)));
            }
        }

        return new Move(name, start, end, type, length, [.. keys], [.. balls]);
    }

    // Around the world: between kicks the right foot circles out, over and back in round the rising ball.
    private static Move AroundTheWorld()
    {
        var keys = new List<(float, Pose)> { (0f, FootUp) };
        var balls = new List<Ball> { new(0f, Spot.Foot) };
        for (var k = 1; k <= 3; k++)
        {
            var t0 = (k - 1) * 0.8f;
            keys.Add((t0 + 0.2f, FootDown.With("rt_thigh", 30f, -20f, -30f).With("spine_1", 0f, 10f)));
            keys.Add((t0 + 0.38f, FootDown.With("rt_thigh", 62f, -10f, -28f).With("rt_shin", -80f).With("spine_1", 0f, 14f)));
            keys.Add((t0 + 0.56f, FootDown.With("rt_thigh", 55f, 10f, 12f).With("rt_shin", -70f).With("spine_1", 0f, -6f)));
            keys.Add((t0 + 0.8f, FootUp));
            balls.Add(new Ball(t0 + 0.8f, Spot.Foot, Hit: true));
        }

        return new Move("Rt_Foot_ATW", Location.Foot, Location.Foot, MoveType.Trick, 2.4f, [.. keys], [.. balls]);
    }

    /// <summary>Every clip of the figure, in catalogue order; the foot idle comes first, so it is the Foot-to-Foot transition.</summary>
    public static readonly Move[] Moves =
    [
        Juggle("Rt_Foot_Idle", Location.Foot, Location.Foot, MoveType.Normal, 1f, true, (0f, Spot.Foot), (0.5f, Spot.Foot), (1f, Spot.Foot)),
        Juggle("Knee_Idle", Location.Knee, Location.Knee, MoveType.Normal, 1f, true, (0f, Spot.Knee), (0.5f, Spot.Knee), (1f, Spot.Knee)),
        Juggle("Head_Idle", Location.Head, Location.Head, MoveType.Normal, 1.2f, true, (0f, Spot.Head), (0.6f, Spot.Head), (1.2f, Spot.Head)),
        Juggle("Sit_Idle", Location.Sit, Location.Sit, MoveType.Normal, 1.2f, true, (0f, Spot.SitFoot), (0.6f, Spot.SitFoot), (1.2f, Spot.SitFoot)),
        Juggle("Foot_2_Knee", Location.Foot, Location.Knee, MoveType.Normal, 0.6f, true, (0f, Spot.Foot), (0.6f, Spot.Knee)),
        Juggle("Knee_2_Foot", Location.Knee, Location.Foot, MoveType.Normal, 0.6f, true, (0f, Spot.Knee), (0.6f, Spot.Foot)),
        Juggle("Foot_2_Head", Location.Foot, Location.Head, MoveType.Normal, 0.8f, true, (0f, Spot.Foot), (0.8f, Spot.Head)),
        Juggle("Head_2_Foot", Location.Head, Location.Foot, MoveType.Normal, 0.8f, true, (0f, Spot.Head), (0.8f, Spot.Foot)),
        new("Sit_2_Foot", Location.Sit, Location.Foot, MoveType.Normal, 1.2f,
            [(0f, SitFootUp), (0.3f, SitFootDown), (0.65f, Crouch), (1.2f, FootUp)],
            [new(0f, Spot.SitFoot), new(1.2f, Spot.Foot)]),
        new("Floor_2_Foot", Location.Floor, Location.Foot, MoveType.Normal, 1.2f,
            [(0f, Trap), (0.5f, DragBack), (0.8f, FootDown), (1.2f, FootUp)],
            [new(0f, Spot.Floor), new(0.5f, Spot.FloorNear, Carried: true), new(1.2f, Spot.Foot)]),

        // The stand-up that opens a show is also the drop: the ball goes down to the stage and is scooped back up.
        new("Rt_Foot_2_Floor", Location.Foot, Location.Foot, MoveType.Flourish, 1.5f,
            [(0f, FootUp), (0.35f, FootDown), (0.6f, Trap), (0.95f, DragBack), (1.2f, FootDown), (1.5f, FootUp)],
            [new(0f, Spot.Foot), new(0.6f, Spot.Floor), new(0.95f, Spot.FloorNear, Carried: true), new(1.5f, Spot.Foot)]),
        new("Rt_Foot_Flubbin", Location.Foot, Location.Foot, MoveType.Flourish, 1.4f,
            [(0f, FootUp), (0.4f, Stumble), (0.7f, LeftUp), (1.05f, Stumble.Mirror()), (1.4f, FootUp)],
            [new(0f, Spot.Foot), new(0.7f, Spot.LeftFoot), new(1.4f, Spot.Foot)]),
        // A flub sitting stays sitting: the ball rolls off the boot, the leg reaches out and rakes it back in, and it is flicked up again.
        new("Sit_Flubbin", Location.Sit, Location.Sit, MoveType.Flourish, 1.4f,
            [(0f, SitFootUp), (0.3f, SitFootDown.With("rt_upperarm", 40f, 0f, -90f)), (0.65f, SitReach), (1.0f, SitRake), (1.4f, SitFootUp)],
            [new(0f, Spot.SitFoot), new(0.5f, Spot.Floor), new(0.65f, Spot.Floor, Carried: true), new(1.0f, Spot.FloorNear, Carried: true), new(1.4f, Spot.SitFoot)]),
        new("Floor_End_Good", Location.Foot, Location.Floor, MoveType.Flourish, 2f,
            [(0f, FootUp), (0.3f, FootDown), (0.6f, Trap), (1.1f, Victory), (2f, Victory)],
            [new(0f, Spot.Foot), new(0.6f, Spot.Floor), new(2f, Spot.Floor, Carried: true)]),

        Juggle("Rt_Foot_Knee_Up", Location.Foot, Location.Foot, MoveType.Trick, 1.6f, true, (0f, Spot.Foot), (0.8f, Spot.Knee), (1.6f, Spot.Foot)),
        Juggle("Rt_Foot_Heel_Flick", Location.Foot, Location.Foot, MoveType.Trick, 1.6f, true, (0f, Spot.Foot), (0.8f, Spot.Heel), (1.6f, Spot.Foot)),
        Juggle("Rt_Foot_Head_Bounce", Location.Foot, Location.Foot, MoveType.Trick, 2f, true, (0f, Spot.Foot), (0.7f, Spot.Head), (1.4f, Spot.Head), (2f, Spot.Foot)),
        Juggle("Rt_Foot_Shoulder_Stall", Location.Foot, Location.Foot, MoveType.Trick, 2f, true, (0f, Spot.Foot), (0.7f, Spot.Shoulder), (1.4f, Spot.Head), (2f, Spot.Foot)),
        Juggle("Rt_Foot_Crossover", Location.Foot, Location.Foot, MoveType.Trick, 2f, true, (0f, Spot.Foot), (0.6f, Spot.LeftFoot), (1.3f, Spot.Foot), (2f, Spot.Foot)),
        AroundTheWorld(),

        // The ground tricks: down to the stage, juggling sitting, and back up.
        new("Rt_Foot_Sit_Down", Location.Foot, Location.Sit, MoveType.Trick, 1.8f,
            [(0f, FootUp), (0.45f, FootDown), (0.9f, FootUp), (1.3f, Crouch), (1.8f, SitFootUp)],
            [new(0f, Spot.Foot), new(0.9f, Spot.Foot, Hit: true), new(1.8f, Spot.SitFoot, Hit: true)]),
        Juggle("Sit_Foot_Juggle", Location.Sit, Location.Sit, MoveType.Trick, 1.6f, true, (0f, Spot.SitFoot), (0.55f, Spot.SitFoot), (1.1f, Spot.SitFoot), (1.6f, Spot.SitFoot)),
        Juggle("Sit_Knee_Juggle", Location.Sit, Location.Sit, MoveType.Trick, 1.6f, true, (0f, Spot.SitFoot), (0.8f, Spot.SitKnee), (1.6f, Spot.SitFoot)),
        Juggle("Sit_Head_Juggle", Location.Sit, Location.Sit, MoveType.Trick, 1.8f, true, (0f, Spot.SitFoot), (0.9f, Spot.SitHead), (1.8f, Spot.SitFoot)),
        new("Sit_Kick_Up", Location.Sit, Location.Foot, MoveType.Trick, 1.8f,
            [(0f, SitFootUp), (0.3f, SitFootDown), (0.6f, SitFootUp), (1.1f, Crouch), (1.5f, FootDown), (1.8f, FootUp)],
            [new(0f, Spot.SitFoot), new(0.6f, Spot.SitFoot, Hit: true), new(1.8f, Spot.Foot, Hit: true)]),
    ];

    // ---- clips ------------------------------------------------------------------------------------

    private static readonly TransformProperty[] Turns = [TransformProperty.LocalRotationX, TransformProperty.LocalRotationY, TransformProperty.LocalRotationZ];

    /// <summary>The bone curves of a move: every joint keyed at every pose (so a cross-fade always blends whole poses).</summary>
    private static Dictionary<(string Bone, TransformProperty Property), Curve> BoneCurves(Move move)
    {
        var curves = new Dictionary<(string, TransformProperty), Curve>();
        foreach (var bone in PavexFigure.Bones)
        {
            for (var axis = 0; axis < 3; axis++)
            {
                var curve = new Curve();
                foreach (var (t, pose) in move.Keys)
                {
                    curve.AddKey(t, pose[bone.Name][axis]);
                }

                curves[(bone.Name, Turns[axis])] = curve;
            }
        }

        var hipY = new Curve();
        var hipZ = new Curve();
        foreach (var (t, pose) in move.Keys)
        {
            hipY.AddKey(t, pose.HipY);
            hipZ.AddKey(t, pose.HipZ);
        }

        curves[("spine_1", TransformProperty.LocalPositionY)] = hipY;
        curves[("spine_1", TransformProperty.LocalPositionZ)] = hipZ;
        return curves;
    }

    /// <summary>Where each bone stands in the figure at time t of the move, from its curves.</summary>
    private static Dictionary<string, (Vector3 Position, Quaternion Rotation)> Posed(Dictionary<(string, TransformProperty), Curve> curves, float t)
    {
        var posed = new Dictionary<string, (Vector3, Quaternion)>();
        foreach (var bone in PavexFigure.Bones)
        {
            var local = Quaternion.Euler(
                curves[(bone.Name, TransformProperty.LocalRotationX)].Evaluate(t),
                curves[(bone.Name, TransformProperty.LocalRotationY)].Evaluate(t),
                curves[(bone.Name, TransformProperty.LocalRotationZ)].Evaluate(t));
            var offset = bone.Offset;
            if (bone.Parent is null)
            {
                offset = new Vector3(offset.x, curves[(bone.Name, TransformProperty.LocalPositionY)].Evaluate(t), curves[(bone.Name, TransformProperty.LocalPositionZ)].Evaluate(t));
                posed[bone.Name] = (offset, local);
            }
            else
            {
                var (pp, pr) = posed[bone.Parent];
                posed[bone.Name] = (pp + (pr * offset), pr * local);
            }
        }

        return posed;
    }

    private static Vector3 SpotAt(Dictionary<(string, TransformProperty), Curve> curves, Spot spot, float t)
    {
        var (bone, offset) = Anchor(spot);
        if (bone is null)
        {
            return offset;
        }

        var (p, r) = Posed(curves, t)[bone];
        return p + (r * offset);
    }

    /// <summary>The ball's hits of a move: time and place in the figure, as the catalogue records them.</summary>
    public static IEnumerable<(float T, Vector3 Position)> Hits(Move move)
    {
        ArgumentNullException.ThrowIfNull(move);
        var curves = BoneCurves(move);
        return move.Balls.Where(b => b.Hit).Select(b => (b.T, SpotAt(curves, b.Spot, b.T))).ToList();
    }

    /// <summary>Where the ball rests on the figure before any clip plays: on the raised right boot.</summary>
    public static Vector3 CarrierRest() => SpotAt(BoneCurves(Moves[0]), Spot.Foot, 0f);

    /// <summary>The move as a clip: its bone curves and the ball carrier's flight from contact to contact.</summary>
    public static AnimationClip Clip(World world, Move move, string carrierPath)
    {
        ArgumentNullException.ThrowIfNull(move);
        var clip = BodyClip(world, move, PavexFigure.PathOf);
        var curves = BoneCurves(move);

        var keys = new[] { new List<Keyframe>(), new List<Keyframe>(), new List<Keyframe>() };
        for (var i = 0; i + 1 < move.Balls.Length; i++)
        {
            var (from, to) = (move.Balls[i], move.Balls[i + 1]);
            if (to.Carried)
            {
                Carry(keys, curves, to.Spot, from.T, to.T);
            }
            else
            {
                Fly(keys, SpotAt(curves, from.Spot, from.T), from.T, SpotAt(curves, to.Spot, to.T), to.T);
            }
        }

        TransformProperty[] along = [TransformProperty.LocalPositionX, TransformProperty.LocalPositionY, TransformProperty.LocalPositionZ];
        for (var axis = 0; axis < 3; axis++)
        {
            clip.SetCurve(carrierPath, along[axis], new Curve([.. keys[axis]]));
        }

        return clip;
    }

    /// <summary>The move's bone curves alone, on the bone paths given (for a figure with no ball to carry).</summary>
    public static AnimationClip BodyClip(World world, Move move, Func<string, string> pathOf)
    {
        ArgumentNullException.ThrowIfNull(move);
        ArgumentNullException.ThrowIfNull(pathOf);
        var clip = new AnimationClip(world, move.Name, move.Length);
        foreach (var ((bone, property), curve) in BoneCurves(move))
        {
            clip.SetCurve(pathOf(bone), property, curve);
        }

        return clip;
    }

    /// <summary>Sets the bones to the move's first pose, so the figure stands in it before the clip plays.</summary>
    public static void Pose0(Move move, IReadOnlyDictionary<string, SceneObject> bones)
    {
        ArgumentNullException.ThrowIfNull(move);
        ArgumentNullException.ThrowIfNull(bones);
        var pose = move.Keys[0].Pose;
        foreach (var bone in PavexFigure.Bones)
        {
            bones[bone.Name].Transform.LocalRotation = Quaternion.Euler(pose[bone.Name]);
        }

        bones["spine_1"].Transform.LocalPosition = new Vector3(0f, pose.HipY, pose.HipZ);
    }

    // ---- the Trick Shot kicker ------------------------------------------------------------------

    /// <summary>
    /// The kicker's clip, from the finger's release: the last stride with the right leg drawn back,
    /// the leg drawn further back, the strike at <paramref name="strikeAt"/> seconds (when the ball
    /// leaves), the follow-through high with the body leaning back, then landing and a fist raised as
    /// the ball flies. The figure faces +x; the hips sit at the given height.
    /// </summary>
    public static Move Kick(string name, float hipY, float strikeAt)
    {
        Pose Side(Pose p) => p.With("spine_1", p["spine_1"].x, p["spine_1"].y - 90f, p["spine_1"].z).Hips(hipY - PavexFigure.HipHeight);
        var stride = Rest.With("lt_thigh", 35f).With("lt_shin", -20f).With("lt_foot", -5f)
            .With("rt_thigh", -35f).With("rt_shin", -80f).With("rt_foot", -20f)
            .With("rt_upperarm", 40f, 0f, -30f).With("lt_upperarm", -40f, 0f, 30f).With("spine_3", -10f).With("head", -15f).Hips(-0.06f);
        var windUp = Rest.With("lt_thigh", 30f).With("lt_shin", -25f).With("lt_foot", -5f)
            .With("rt_thigh", -50f).With("rt_shin", -95f).With("rt_foot", -25f)
            .With("rt_upperarm", 50f, 0f, -35f).With("lt_upperarm", -50f, 0f, 35f).With("spine_3", -14f).With("head", -15f).Hips(-0.07f);
        var strike = Rest.With("lt_thigh", 20f).With("lt_shin", -25f)
            .With("rt_thigh", 12f).With("rt_shin", -8f).With("rt_foot", -30f)
            .With("rt_upperarm", -30f, 0f, -50f).With("lt_upperarm", 30f, 0f, 55f).With("spine_3", -5f).With("head", -20f).Hips(-0.08f);
        var follow = Rest.With("lt_thigh", 5f).With("lt_shin", -10f).With("lt_foot", 10f)
            .With("rt_thigh", 95f).With("rt_shin", -10f).With("rt_foot", -20f)
            .With("rt_upperarm", -50f, 0f, -60f).With("lt_upperarm", 50f, 0f, 60f).With("spine_3", 18f).With("head", 5f).Hips(-0.02f);
        var land = Rest.With("lt_thigh", -15f).With("lt_shin", -30f).With("rt_thigh", 25f).With("rt_shin", -20f)
            .With("rt_upperarm", 10f, 0f, -25f).With("lt_upperarm", -10f, 0f, 25f).With("spine_3", 4f).With("head", 10f).Hips(-0.05f);
        var cheer = Rest.With("rt_upperarm", 0f, 0f, -160f).With("rt_forearm", 30f).With("lt_upperarm", 10f, 0f, 20f).With("head", 15f);
        var t = strikeAt;
        return new Move(name, Location.Meh, Location.Meh, MoveType.Flourish, t + 2.12f,
            [(0f, Side(stride)), (t * 0.6f, Side(windUp)), (t, Side(strike)), (t + 0.22f, Side(follow)), (t + 0.57f, Side(land)), (t + 1.12f, Side(cheer)), (t + 2.12f, Side(cheer))],
            []);
    }

    // A free flight: straight across, a parabola up and down, keyed with the tangents that make the curve that parabola.
    private static void Fly(List<Keyframe>[] keys, Vector3 p0, float t0, Vector3 p1, float t1)
    {
        var span = t1 - t0;
        var across = (p1 - p0) / span;
        var up = ((p1.y - p0.y) / span) + (Gravity * span / 2f);
        Key(keys[0], t0, p0.x, across.x);
        Key(keys[1], t0, p0.y, up);
        Key(keys[2], t0, p0.z, across.z);
        var apex = up / Gravity;
        if (apex > 0.02f && apex < span - 0.02f)
        {
            Key(keys[0], t0 + apex, p0.x + (across.x * apex), across.x);
            Key(keys[1], t0 + apex, p0.y + (up * apex) - (Gravity * apex * apex / 2f), 0f);
            Key(keys[2], t0 + apex, p0.z + (across.z * apex), across.z);
        }

        Key(keys[0], t1, p1.x, across.x);
        Key(keys[1], t1, p1.y, up - (Gravity * span));
        Key(keys[2], t1, p1.z, across.z);
    }

    // Carried or rolled: the ball keeps to its spot, sampled often enough that it never leaves the body part.
    private static void Carry(List<Keyframe>[] keys, Dictionary<(string, TransformProperty), Curve> curves, Spot spot, float t0, float t1)
    {
        const float Step = 1f / 20f;
        var n = Math.Max(1, (int)MathF.Ceiling((t1 - t0) / Step));
        for (var k = 0; k <= n; k++)
        {
            var t = t0 + ((t1 - t0) * k / n);
            var p = SpotAt(curves, spot, t);
            var before = SpotAt(curves, spot, Math.Max(t0, t - 0.01f));
            var after = SpotAt(curves, spot, Math.Min(t1, t + 0.01f));
            var slope = (after - before) / Math.Max(1e-4f, Math.Min(t1, t + 0.01f) - Math.Max(t0, t - 0.01f));
            Key(keys[0], t, p.x, slope.x);
            Key(keys[1], t, p.y, slope.y);
            Key(keys[2], t, p.z, slope.z);
        }
    }

    // A key; at the time of the last key it only sets the slope leaving it (the slope arriving stays).
    private static void Key(List<Keyframe> keys, float t, float value, float slope)
    {
        if (keys.Count > 0 && MathF.Abs(keys[^1].time - t) < 1e-5f)
        {
            var last = keys[^1];
            keys[^1] = new Keyframe(last.time, value, last.inTangent, slope);
            return;
        }

        keys.Add(new Keyframe(t, value, slope, slope));
    }
}
