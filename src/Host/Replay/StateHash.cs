using Platform.Maths;
using Platform.Scene;

namespace Host.Replay;

/// <summary>
/// A frame's state in 32 bits: every scene object's id, active flag and local pose (depth first, in
/// child order), the world's random generator and the points of the game in play. Two runs that
/// agree on it frame after frame played the same game.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static uint Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = Offset;
        var random = world.Random.State;
        h = Mix(h, random.State);
        h = Mix(h, random.Increment);
        h = Mix(h, (ulong)world.Time.FrameCount);
        foreach (var root in world.Roots)
        {
            h = Walk(h, root.Transform);
        }

        h = Mix(h, (ulong)(uint)Points(world));
        h = Mix(h, (ulong)(uint)Game.LvlCompleteState.score);
        return (uint)(h ^ (h >> 32));
    }

    /// <summary>The points of the game in play (the score manager's), 0 when there is none.</summary>
    public static int Points(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var root in world.Roots)
        {
            if (root.IsAlive() && root.Name == Game.ScoreManager.OBJECT_NAME)
            {
                var scores = root.GetComponent<Game.ScoreManager>();
                if (scores != null)
                {
                    using (world.MakeCurrent())
                    {
                        return scores.GetPoints();
                    }
                }
            }
        }

        return 0;
    }

    private static ulong Walk(ulong h, Transform t)
    {
        var o = t.SceneObject;
        h = Mix(h, (ulong)o.InstanceId);
        h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
        h = Mix(h, t.LocalPosition);
        var r = t.LocalRotation;
        h = Mix(h, Bits(r.x) | ((ulong)Bits(r.y) << 32));
        h = Mix(h, Bits(r.z) | ((ulong)Bits(r.w) << 32));
        h = Mix(h, t.LocalScale);
        foreach (var child in t.Children)
        {
            h = Walk(h, child);
        }

        return h;
    }

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(h, Bits(v.x) | ((ulong)Bits(v.y) << 32)), Bits(v.z));

    private static ulong Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    // FNV-1a over the eight bytes of the value
    private static ulong Mix(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }

        return h;
    }
}
