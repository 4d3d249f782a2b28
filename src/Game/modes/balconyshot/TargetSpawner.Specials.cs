/*
 * Spawns and clears the timed extras of a balcony level, and animates the drapes hung over its
 * targets. SpawnSpecialLists has to run first: it collects the spawn points and the active lists
 * that the later steps read. UpdateSpecialSpawning then rolls for each kind of special, and a
 * winning roll goes through SpawnSpecial, which takes a point off the kind's list, fetches a
 * pooled object there and records it as active. DespawnSpecials sends back what is still showing
 * and empties the active lists. On the drape side, DrapeByWeight picks a type for a slot's target,
 * and UpdateDrape flaps, expires and scales that target's drape.
 */
using Platform.Animation;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Forced drapes, the specials at the level's special points and the tree noises.</summary>
public partial class TargetSpawner
{
    /// <summary>
    /// Sizes the arrays below, which are indexed by the SpecialType value cast to int, so a value
    /// used here has to stay under 11. Kinds given no points in SpawnSpecialLists keep an empty
    /// list and spawn nothing.
    /// </summary>
    public const int SPECIAL_TYPES = 11;
    public const string TREE_NOISE_TEMPLATE = "TreeNoise";
    /// <summary>
    /// Starting capacity, not a cap: the limit on specials out at once is m_SpecialSpawnMax, and a
    /// ninth entry would still fit by growing the list.
    /// </summary>
    private const int ACTIVE_SPECIALS_ROOM = 8;

    public List<SceneObject>?[] m_ActiveSpecials = new List<SceneObject>?[SPECIAL_TYPES];
    /// <summary>
    /// Holds the earliest time of the next roll, not the time of the last spawn: the delay is
    /// already added when it is written. The initial zeros let each kind roll as soon as the clock
    /// reads zero or more.
    /// </summary>
    public float[] m_LastSpecialSpawnTime = new float[SPECIAL_TYPES];
    /// <summary>
    /// Points still free, by kind. GetSpawnPoint removes the ones it hands out, so these lists
    /// shrink during play until SpawnSpecialLists fills them again.
    /// </summary>
    public List<SceneObject>?[] m_SpecialLocations = new List<SceneObject>?[SPECIAL_TYPES];

    private readonly List<Spawnable> _treeNoises = new();

    /// <summary>Drapes one undraped balcony picked by weight; tried again next frame when none has weight.</summary>
    public void SpawnDrape()
    {
        var slot = GetAnyUndrapedTargetLocationByWeight();
        if (slot is not null && slot.HasTarget())
        {
            slot.Drape(true);
            m_NextForcedSpawnTime = Clock.Time + SPAWN_INTERVAL;
        }
    }

    private List<SceneObject> Points(string key)
    {
        var locators = game.OrNull()?.locatorManager;
        // Copied because GetSpawnPoint removes entries; without the copy a spawn could eat into
        // the list the locator manager handed out.
        return locators is null ? [] : new List<SceneObject>(locators.GetLocatorList(key, false));
    }

    public void SpawnSpecialLists()
    {
        for (var i = 0; i < SPECIAL_TYPES; i++)
        {
            m_SpecialLocations[i] = [];

            // Room for the specials of a kind out at once, so spawning in play never grows the list.
            m_ActiveSpecials[i] = new List<SceneObject>(ACTIVE_SPECIALS_ROOM);
        }

        m_SpecialLocations[(int)BalconyShot.SpecialType.Balloon] = Points("Balloon");
        m_SpecialLocations[(int)BalconyShot.SpecialType.BirdTree] = Points("Tree");
        m_SpecialLocations[(int)BalconyShot.SpecialType.Bird] = Points("Crow");

        // One "Vase" point holds one breakable of any kind per game.
        var ledges = Points("Vase");
        // The four kinds share this one list object, so a point taken for a bottle is gone for the
        // pots and the cactus too. Giving each kind its own copy would let two breakables land on
        // the same point.
        m_SpecialLocations[(int)BalconyShot.SpecialType.FlowerPot] = ledges;
        m_SpecialLocations[(int)BalconyShot.SpecialType.Bottle] = ledges;
        m_SpecialLocations[(int)BalconyShot.SpecialType.RealFlowerPot] = ledges;
        m_SpecialLocations[(int)BalconyShot.SpecialType.Cactus] = ledges;

        SpawnTreeNoises();
        PrepareSpecials();
    }

    /// <summary>The pooled balloons and vases make their own materials now, the birds their clip states: not on their first showing in play.</summary>
    private void PrepareSpecials()
    {
        var pool = spawnPool;
        if (!pool.IsAlive())
        {
            return;
        }

        foreach (var p in pool.m_Pools)
        {
            foreach (var copy in p.m_Objects)
            {
                switch (copy)
                {
                    case Balloon balloon when balloon.IsAlive():
                        balloon.DupeMaterial();
                        break;
                    case Vase vase when vase.IsAlive():
                        vase.DupeMaterial();
                        break;
                    case Crow or BirdTree when copy.IsAlive():
                        // Inactive children are searched as well, since clips on a switched-off
                        // object would otherwise be passed over.
                        foreach (var clips in copy.GetComponentsInChildren<Animation>(includeInactive: true))
                        {
                            clips.Prepare();
                        }

                        break;
                }
            }
        }
    }

    /// <summary>
    /// Places one noise at each tree. It reads the tree points afresh, so it does not use up those
    /// kept for BirdTree. Each run adds to _treeNoises, so a second run without DespawnTreeNoises
    /// in between would double the noises.
    /// </summary>
    private void SpawnTreeNoises()
    {
        var pool = spawnPool;
        if (!pool.IsAlive())
        {
            return;
        }

        foreach (var point in Points("Tree"))
        {
            var noise = pool.Fetch(TREE_NOISE_TEMPLATE, point.Transform);
            if (noise.IsAlive())
            {
                _treeNoises.Add(noise);
            }
        }
    }

    /// <summary>
    /// Leaves m_SpecialLocations alone: the points used up come back only when SpawnSpecialLists is
    /// run again.
    /// </summary>
    private void DespawnSpecials()
    {
        foreach (var list in m_ActiveSpecials)
        {
            if (list is null)
            {
                continue;
            }

            foreach (var special in list)
            {
                // The list can still hold specials that have already gone, because only
                // GetSpecialCount prunes it, so the inactive ones are skipped rather than
                // despawned twice.
                if (special.IsAlive() && special.ActiveInHierarchy)
                {
                    special.GetComponent<Spawnable>().OrNull()?.Despawn();
                }
            }

            list.Clear();
        }

        DespawnTreeNoises();
    }

    public void DespawnTreeNoises()
    {
        foreach (var noise in _treeNoises)
        {
            if (noise.IsAlive() && noise.SceneObject.ActiveInHierarchy)
            {
                noise.Despawn();
            }
        }

        _treeNoises.Clear();
    }

    public void UpdateSpecialSpawning()
    {
        var stats = balconyShot.OrNull()?.stats;
        if (!stats.IsAlive())
        {
            return;
        }

        var now = Clock.Time;
        for (var i = 0; i < SPECIAL_TYPES; i++)
        {
            if (now < m_LastSpecialSpawnTime[i])
            {
                continue;
            }

            // The tuning arrays may be shorter than SPECIAL_TYPES. A missing chance or maximum
            // counts as 0, which keeps the kind from spawning. With no chance the roll time stays
            // untouched, so a chance raised later takes effect on the next call.
            var chance = i < stats.m_SpecialSpawnChance.Length ? stats.m_SpecialSpawnChance[i] : 0f;
            if (chance <= 0f)
            {
                continue;
            }

            var max = i < stats.m_SpecialSpawnMax.Length ? stats.m_SpecialSpawnMax[i] : 0;
            // The draw starts at 0.001, so a chance of 1 passes each time, while 0.25 passes on
            // about a quarter of the rolls. The active ones are counted only after the draw has
            // passed.
            if (chance >= World.Random.Range(0.001f, 1f) && GetSpecialCount(i) < max)
            {
                SpawnSpecial(i);
            }

            // The delay follows each roll, won or lost, so it is the gap between tries and not
            // between spawns. With a delay of 4, a roll lost at time 10 is next tried at 14. A
            // missing delay means a roll on the next call.
            m_LastSpecialSpawnTime[i] = now + (i < stats.m_SpecialSpawnDelay.Length ? stats.m_SpecialSpawnDelay[i] : 0f);
        }
    }

    public int GetSpecialCount(int type)
    {
        var list = m_ActiveSpecials[type];
        if (list is null)
        {
            return 0;
        }

        // Counting also prunes: specials that were destroyed or switched off leave the list here,
        // which is what frees their place under the maximum.
        list.RemoveAll(o => !o.IsAlive() || !o.ActiveInHierarchy);
        return list.Count;
    }

    public void SpawnSpecial(int type)
    {
        var points = m_SpecialLocations[type];
        var point = points is null ? null : GetSpawnPoint(points);
        if (point is null)
        {
            return;
        }

        var special = SpawnSpecialAt((BalconyShot.SpecialType)type, point);
        if (special.IsAlive())
        {
            m_ActiveSpecials[type]?.Add(special);
        }
    }

    /// <summary>A uniformly random point, taken off the list.</summary>
    public SceneObject? GetSpawnPoint(List<SceneObject> list)
    {
        if (list.Count == 0)
        {
            return null;
        }

        var i = RandomInt(0, list.Count - 1);
        var point = list[i];
        // Taking the point off the list keeps two specials from standing on the same spot.
        list.RemoveAt(i);
        return point;
    }

    /// <summary>
    /// The names cross over: FlowerPot goes to SpawnPot, which fetches a "Vase", while
    /// RealFlowerPot goes to SpawnFlowerPot, which fetches a "FlowerPot". Kinds without an arm give
    /// null, and SpawnSpecial then records nothing.
    /// </summary>
    private SceneObject? SpawnSpecialAt(BalconyShot.SpecialType type, SceneObject point) => type switch
    {
        BalconyShot.SpecialType.Balloon => SpawnBalloon(point),
        BalconyShot.SpecialType.FlowerPot => SpawnPot(point),
        BalconyShot.SpecialType.Bird => SpawnBird(point),
        BalconyShot.SpecialType.BirdTree => SpawnBirdTree(point),
        BalconyShot.SpecialType.Bottle => SpawnBottle(point),
        BalconyShot.SpecialType.Cactus => SpawnCactus(point),
        BalconyShot.SpecialType.RealFlowerPot => SpawnFlowerPot(point),
        _ => null,
    };

    /// <summary>
    /// Shared first step of the spawn methods: takes a pooled copy at the point, scales it evenly
    /// and returns its T component. Null means there was no pool or no copy, and the callers pass
    /// that null on.
    /// </summary>
    private T? Fetch<T>(string template, SceneObject point)
        where T : Spawnable
    {
        var pool = spawnPool;
        var spawned = pool.IsAlive() ? pool.Fetch(template, point.Transform) : null;
        if (!spawned.IsAlive())
        {
            return null;
        }

        spawned.Transform.LocalScale = Vector3.one * m_fSpecialScale;
        return spawned.GetComponent<T>();
    }

    /// <summary>
    /// Falls back to 0 when there is no tweak object.
    /// </summary>
    private int Life(BalconyShot.SpecialType type) => bstweak.OrNull()?.SpecialLife(type) ?? 0;

    public SceneObject? SpawnBalloon(SceneObject point)
    {
        var balloon = Fetch<Balloon>("Balloon", point);
        if (balloon is null)
        {
            return null;
        }

        balloon.SetScale(m_fSpecialScale);
        // Has to come after Fetch and SetScale so that this smaller size is the one that stands:
        // with m_fSpecialScale at 2 the balloon starts at 0.2.
        balloon.Transform.LocalScale = Vector3.one * (0.1f * m_fSpecialScale);
        balloon.m_Lifetime = Life(BalconyShot.SpecialType.Balloon);
        return balloon.SceneObject;
    }

    public SceneObject? SpawnBird(SceneObject point)
    {
        var crow = Fetch<Crow>("Crow", point);
        if (crow is null)
        {
            return null;
        }

        crow.m_Lifetime = Life(BalconyShot.SpecialType.Bird);
        return crow.SceneObject;
    }

    public SceneObject? SpawnBirdTree(SceneObject point)
    {
        var tree = Fetch<BirdTree>("BirdTree", point);
        if (tree is null)
        {
            return null;
        }

        tree.m_Lifetime = Life(BalconyShot.SpecialType.BirdTree);
        return tree.SceneObject;
    }

    // The life of a spawn is set after the fetch, so the spawn's own timer is set again to it.
    public SceneObject? SpawnBottle(SceneObject point)
    {
        var bottle = Fetch<Bottle>("Bottle", point);
        if (bottle is null)
        {
            return null;
        }

        bottle.m_Lifespan = Life(BalconyShot.SpecialType.Bottle);
        // Clearing has to come before SetTimer, or the new timer would be dropped with the old
        // one.
        bottle.RemoveDelayedMessages();
        bottle.SetTimer(nameof(Despawn), bottle.m_Lifespan);
        return bottle.SceneObject;
    }

    public SceneObject? SpawnPot(SceneObject point) => SpawnBreakable<Vase>("Vase", BalconyShot.SpecialType.FlowerPot, point);

    public SceneObject? SpawnCactus(SceneObject point) => SpawnBreakable<Cactus>("Cactus", BalconyShot.SpecialType.Cactus, point);

    public SceneObject? SpawnFlowerPot(SceneObject point) => SpawnBreakable<FlowerPot>("FlowerPot", BalconyShot.SpecialType.RealFlowerPot, point);

    /// <summary>
    /// Common path of the vase, cactus and flower pot. The type only selects the life, while the
    /// template and T select the object, so all three have to match at the call.
    /// </summary>
    private SceneObject? SpawnBreakable<T>(string template, BalconyShot.SpecialType type, SceneObject point)
        where T : Breakable
    {
        var special = Fetch<T>(template, point);
        if (special is null)
        {
            return null;
        }

        special.m_Lifespan = Life(type);
        special.RemoveDelayedMessages();
        // nameof yields just the text "Despawn", and the timer is set on the special, not on this
        // spawner. Renaming the method on one side only would break the match.
        special.SetTimer(nameof(Despawn), special.m_Lifespan);
        return special.SceneObject;
    }
}

/// <summary>Hanging a drape drawn by weight among the types allowed on the slot's floor.</summary>
public partial class TargetLocation
{
    /// <summary>
    /// Two passes over the same types: the first sums the weights, the second walks them with one
    /// random number. Both have to apply the same floor test and the same clamp to zero, or the
    /// draw could run past the end. The caller makes sure that m_Target is set.
    /// </summary>
    private void DrapeByWeight()
    {
        var tweak = bstweak;
        if (!tweak.IsAlive())
        {
            return;
        }

        var total = 0;
        for (var i = 0; i <= (int)BalconyShot.DrapeType.Split; i++)
        {
            var type = (BalconyShot.DrapeType)i;
            if (tweak.DrapeAllowedOn(type, m_Floor))
            {
                // A negative weight counts as zero, so it cannot eat into the share of the other
                // types.
                total += Math.Max(0, tweak.DrapeWeight(type));
            }
        }

        if (total <= 0)
        {
            return;
        }

        // With allowed weights 3, 0 and 2 the total is 5. A draw of 3 is not below 3, drops to 0,
        // is not below the zero weight, and then falls under 2, so the third type is hung. Draws 0
        // to 2 pick the first.
        var r = RandomInt(0, total - 1);
        for (var i = 0; i <= (int)BalconyShot.DrapeType.Split; i++)
        {
            var type = (BalconyShot.DrapeType)i;
            if (!tweak.DrapeAllowedOn(type, m_Floor))
            {
                continue;
            }

            var weight = Math.Max(0, tweak.DrapeWeight(type));
            if (r < weight)
            {
                m_Target!.SetDrape(type);
                return;
            }

            r -= weight;
        }
    }
}

/// <summary>The drape's flapping, expiry and roll.</summary>
public partial class Target
{
    private void UpdateDrape()
    {
        var now = Clock.Time;
        var game = balconyShot;

        // A negative m_NextFlapTime means no flap is planned. A draped target plans one at a
        // random delay, plays it when due and resets to -1, so the next call plans another.
        // Undraping cancels the plan.
        if (!IsDraped)
        {
            m_NextFlapTime = -1f;
        }
        else if (m_NextFlapTime < 0f)
        {
            m_NextFlapTime = now + World.Random.Range(MIN_FLAP_TIME, MAX_FLAP_TIME);
        }
        else if (now >= m_NextFlapTime)
        {
            foreach (var drape in m_BalconyDrapes)
            {
                if (drape.IsAlive() && drape.ActiveSelf)
                {
                    SpecialFx.Play(drape, "Take 001");
                }
            }

            m_NextFlapTime = -1f;
        }

        if (IsDraped)
        {
            var lifetime = game.OrNull()?.stats.OrNull()?.m_DrapeSpawnLifetime ?? 5f;
            // A time bonus drape comes down early once under 5 of the round's time remains.
            // Without a game the remaining time reads as 0, which also ends it.
            var timeUp = m_Drape == BalconyShot.DrapeType.TimeBonus && (game.OrNull()?.GetRemainingTime() ?? 0f) < 5f;
            if (now - m_DrapingStartTime > lifetime || timeUp)
            {
                m_Drape = BalconyShot.DrapeType.None;
                m_DrapingStartTime = -1f;
            }
        }

        var speed = bstweak.OrNull()?.m_BalconyShowSpeed ?? 0f;
        // Despite its name, speed is a duration: the time t needs to run from 1 to 0. At 0.5 with
        // a frame of 0.02 the step is 0.04, or 25 frames. Zero or less gives a step of 1, which
        // also avoids dividing by zero.
        var step = speed > 0f ? Clock.DeltaTime / speed : 1f;
        float s;
        if (!IsDraped)
        {
            if (t > 0f)
            {
                t = Math.Clamp(t - step, 0f, 1f);
                // The root makes the drape shrink slowly at first and quickly at the end: at t =
                // 0.25 it still shows half its length.
                s = MathF.Sqrt(t);
            }
            else
            {
                s = 0f;
            }
        }
        else if (t < 1f)
        {
            // Unrolling advances at 0.4 of the step, so it takes 2.5 times as long as rolling up.
            // Even with a step of 1 it needs three calls: 0.4, 0.8, 1.
            t = Math.Clamp(t + (0.4f * step), 0f, 1f);
            // Two parts are added: a root curve that brings 0.8 of the length by t = 0.4 and then
            // holds, and an elastic one that brings the last 0.2 with a wobble. At t = 0.1 the
            // first part gives 0.8 × 0.5 = 0.4.
            s = (0.8f * Math.Clamp(MathF.Sqrt(t / 0.4f), 0f, 1f)) + (0.2f * (1f - Easing.Elastic.easeIn(1f - t)));
        }
        else
        {
            s = 1f;
        }

        // The elastic part can swing outside its range, so the sum is held to 0 to 1. NaN is
        // tested separately because Clamp would let it through to the transform.
        s = float.IsNaN(s) ? 0f : Math.Clamp(s, 0f, 1f);
        // Writes the transform only when the height changes, so a drape at rest costs no update.
        // Only y carries the roll; x and z are set to 1.
        if (m_Pivot.IsAlive() && s != m_Pivot.Transform.LocalScale.y)
        {
            m_Pivot.Transform.LocalScale = new Vector3(1f, s, 1f);
        }
    }
}
