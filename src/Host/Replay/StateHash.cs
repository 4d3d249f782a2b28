using Platform.Maths;
using Platform.Scene;

namespace Host.Replay;

/// <summary>
/// A frame's state in 32 bits: the id, active flag and local pose of every scene object in the active
/// part of the scene (depth first, in child order; an inactive object counts, what hangs below it
/// does not: nothing there runs), the world's random generator and the points of the game in play.
/// Two runs that agree on it frame after frame played the same game.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    public static uint Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = Offset;
        var random = world.Random.State;
        h = Mix(h, random.State);
        h = Mix(h, random.Increment);
        h = Mix(h, (ulong)world.Time.FrameCount);
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            h = Walk(h, roots[i].Transform);
        }

        h = Mix(h, (ulong)(uint)Points(world));
        h = Mix(h, (ulong)(uint)Game.LvlCompleteState.score);
        h = Mix(h, 0UL);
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
        if (!o.ActiveSelf)
        {
            return h;
        }

        foreach (var child in t.Children)
        {
            h = Walk(h, child);
        }

        return h;
    }

    private static ulong Mix(ulong h, Vector3 v) => Mix(Mix(h, Bits(v.x) | ((ulong)Bits(v.y) << 32)), Bits(v.z));

    private static ulong Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    // a word at a time: multiply, then fold the high bits down so every bit reaches the next word's mix
    private static ulong Mix(ulong h, ulong value)
    {
        h = (h ^ value) * Golden;
        return h ^ (h >> 29);
    }
}
