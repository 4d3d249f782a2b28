/*
 * Builds the balcony slots of one game, keeps them filled and scores the balls that enter them. On
 * spawn, TargetSpawner groups the locators into floors, fetches a TargetLocation for each and
 * numbers the columns; its update then has empty slots fetch a Target from the environment's pool.
 * The slot is registered as aimable and forwards aim point, hit box and time window to the balcony
 * it holds. It also copies its floor and column there, and the balcony looks up its cell by them.
 * A ball entering the balcony's trigger raises the streak, is scored and despawned. Spawner and
 * balconies despawn themselves once the mode stops playing.
 */
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Turns the level's balcony locators into slots numbered by floor (height band, 0 the lowest) and
/// column (0 nearest the player sideways), and keeps a balcony in every slot for one game.
/// </summary>
public partial class TargetSpawner : KSObject
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public const string BALCONY_LOCATOR = "Balcony";
    public const string BALCONY_ALT_LOCATOR = "BalconyAlt";
    public const string SLOT_TEMPLATE = "TargetLocation";
    public const string BALCONY_TEMPLATE_PREFIX = "Target";
    public const string ALT_SUFFIX = "Alt";
    public const float SPAWN_INTERVAL = 2f;

    /// <summary>
    /// Static, so it outlives the spawner; the registered reset restores the 2 and must be changed
    /// together with this initialiser.
    /// </summary>
    public static float m_fSpecialScale = 2f;

    static TargetSpawner()
    {
        GameStatics.RegisterReset(() => m_fSpecialScale = 2f);
    }

    /// <summary>
    /// First index is the floor, second the order by sideways distance from the player. That order
    /// is not the column: two slots of a floor can share column 0. A row can be empty. Null means
    /// not built or already cleared, and the update then skips all spawning; an empty array means
    /// built without locators, and drapes and specials are still updated.
    /// </summary>
    public TargetLocation[][]? m_TargetLocationByFloor;
    /// <summary>
    /// Clock time from which the update calls SpawnDrape; SpawnTarget moves it SPAWN_INTERVAL
    /// ahead.
    /// </summary>
    public float m_NextForcedSpawnTime;

    /// <summary>The top floor; -1 without slots.</summary>
    public int HighestFloor => (m_TargetLocationByFloor?.Length ?? 0) - 1;

    public override void OnSpawn()
    {
        base.OnSpawn();
        SpawnTargetLocations();
        SpawnSpecialLists();
    }

    public override void OnDespawn()
    {
        ClearSlots();
        DespawnSpecials();
        base.OnDespawn();
    }

    protected override void OnDestroy()
    {
        // Drops the references without despawning the slots; that belongs to OnDespawn.
        m_TargetLocationByFloor = null;
        base.OnDestroy();
    }

    /// <summary>
    /// False while there is no mode object, so a missing mode does not end the spawner.
    /// </summary>
    public bool ShouldDespawn() => balconyShot.OrNull() is { } g && !g.IsPlayingState();

    /// <summary>Keeps a balcony in every slot; a refilled slot comes back undraped.</summary>
    public override void OnUpdate()
    {
        var floors = m_TargetLocationByFloor;
        if (floors is not null)
        {
            foreach (var floor in floors)
            {
                foreach (var slot in floor)
                {
                    if (slot.IsAlive() && !slot.HasTarget())
                    {
                        // SpawnTarget asks for a draped balcony, so the Drape(false) after it is
                        // what leaves the refilled slot bare. Swapping the two would leave the
                        // drape on.
                        SpawnTarget(slot);
                        slot.Drape(false);
                    }
                }
            }

            if (Clock.Time >= m_NextForcedSpawnTime)
            {
                SpawnDrape();
            }

            UpdateSpecialSpawning();
        }

        if (ShouldDespawn())
        {
            Despawn();
        }
    }

    /// <summary>A new list of the "Balcony" locators, then the "BalconyAlt" ones when the level has them.</summary>
    public List<SceneObject> GetBalconyLocators()
    {
        var locators = game.OrNull()?.locatorManager;
        if (locators is null)
        {
            return [];
        }

        // Copied because SplitBySection sorts the list it is given, which would otherwise reorder
        // the locator manager's own list.
        var list = new List<SceneObject>(locators.GetLocatorList(BALCONY_LOCATOR, false));
        if (locators.GetLocatorList(BALCONY_ALT_LOCATOR, false) is { Count: > 0 } alt)
        {
            list.AddRange(alt);
        }

        return list;
    }

    /// <summary>A slot at every locator, by floor and by distance from the player; then the columns by section.</summary>
    public virtual void SpawnTargetLocations()
    {
        // Despawns the slots of an earlier call, so calling this again replaces them.
        ClearSlots();
        var locators = GetBalconyLocators();
        if (locators.Count == 0)
        {
            // No balconies to hit; the rest of the mode runs without them.
            m_TargetLocationByFloor = [];
            return;
        }

        var referenceX = game.OrNull()?.locatorManager.GetLocator(BalconyShot.PLAYER_LOCATOR).OrNull()?.Transform.Position.x ?? 0f;
        // Sections come back in ascending height, which is what makes index 0 the lowest floor.
        var floors = SplitBySection(locators, Axis.Y);
        m_TargetLocationByFloor = new TargetLocation[floors.Count][];
        var all = new List<SceneObject>();
        for (var f = 0; f < floors.Count; f++)
        {
            var row = floors[f];
            SortByDistanceFromX(row, referenceX);
            var slots = new List<TargetLocation>(row.Count);
            for (var o = 0; o < row.Count; o++)
            {
                // The order o is a provisional column. NumberColumns replaces it below, except
                // when all slots fall into a single section; then it stays.
                var slot = CreateTargetLocation(row[o], f, o);
                if (slot.IsAlive())
                {
                    // A slot that could not be fetched is left out, so rows can be shorter than
                    // their list of locators and indexes close up.
                    slots.Add(slot);
                    all.Add(slot.SceneObject);
                }
            }

            m_TargetLocationByFloor[f] = slots.ToArray();
        }

        NumberColumns(all, referenceX);
    }

    /// <summary>Columns count outwards from the player on both sides; sections within the threshold of the player share column 0.</summary>
    public static void NumberColumns(List<SceneObject> slots, float referenceX)
    {
        ArgumentNullException.ThrowIfNull(slots);
        if (slots.Count == 0)
        {
            return;
        }

        var sections = SplitBySection(slots, Axis.X);
        // With one section there is no spacing to derive a threshold from, and the division below
        // would be by zero; the columns stay as they were.
        if (sections.Count < 2)
        {
            return;
        }

        // SplitBySection has sorted by x, so the first object of a section is its leftmost and
        // stands for the whole section.
        float X(int k) => Get(sections[k][0], Axis.X);
        var nearest = 0;
        for (var k = 1; k < sections.Count; k++)
        {
            // The strict comparison gives a tie to the section with the lower x.
            if (MathF.Abs(X(k) - referenceX) < MathF.Abs(X(nearest) - referenceX))
            {
                nearest = k;
            }
        }

        // 0.7 of the mean distance between sections. With sections at -6, -2, 2 and 6 and the
        // player at 0 it is 0.7 * 12 / 3 = 2.8: -2 and 2 lie within it and get column 0, -6 and 6
        // get column 1.
        var threshold = 0.7f * (X(sections.Count - 1) - X(0)) / (sections.Count - 1);
        foreach (var d in new[] { -1, 1 })
        {
            // Walks left, then right. If the nearest section lies on the other side of the player,
            // this walk starts one section further on, so that side counts from its own first
            // section. A nearest section exactly level with the player is visited by both walks
            // and gets column 0 twice.
            var start = d * (X(nearest) - referenceX) < 0f ? nearest + d : nearest;
            var column = 0;
            for (var k = start; k >= 0 && k < sections.Count; k += d)
            {
                // The nearest section keeps column 0 even when it lies beyond the threshold.
                if (MathF.Abs(X(k) - referenceX) > threshold && k != nearest)
                {
                    column++;
                }

                foreach (var o in sections[k])
                {
                    o.GetComponent<TargetLocation>().OrNull()?.SetColumn(column);
                }
            }
        }
    }

    /// <summary>Sections along the axis: a gap larger than the mean spacing opens the next one. Sorts the list.</summary>
    public static List<List<SceneObject>> SplitBySection(List<SceneObject> list, Axis axis)
    {
        ArgumentNullException.ThrowIfNull(list);
        var sections = new List<List<SceneObject>>();
        if (list.Count == 0)
        {
            return sections;
        }

        SortBy(list, axis);
        // Mean gap between neighbours, duplicates included. Heights 0, 0.1, 5 and 5.1 give 5.1 / 3
        // = 1.7, so the 4.9 gap splits them into two floors. Exactly even values such as 0, 4, 8
        // have no gap above their mean of 4 and form one section; 0, 0, 4, 4, 8, 8 have a mean of
        // 1.6 and form three.
        var step = list.Count > 1 ? (Get(list[^1], axis) - Get(list[0], axis)) / (list.Count - 1) : 0f;
        sections.Add([list[0]]);
        for (var i = 1; i < list.Count; i++)
        {
            if (Get(list[i], axis) - Get(list[i - 1], axis) > step)
            {
                sections.Add([]);
            }

            sections[^1].Add(list[i]);
        }

        return sections;
    }

    public static void SortBy(List<SceneObject> list, Axis axis)
    {
        ArgumentNullException.ThrowIfNull(list);
        // List.Sort is not stable, so objects at equal positions come out in no fixed order.
        list.Sort((a, b) => Get(a, axis).CompareTo(Get(b, axis)));
    }

    public static void SortByDistanceFromX(List<SceneObject> list, float referenceX)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Sort((a, b) => MathF.Abs(Get(a, Axis.X) - referenceX).CompareTo(MathF.Abs(Get(b, Axis.X) - referenceX)));
    }

    public static float Get(SceneObject obj, Axis axis)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var p = obj.Transform.Position;
        return axis == Axis.X ? p.x : axis == Axis.Y ? p.y : p.z;
    }

    public TargetLocation? CreateTargetLocation(SceneObject locator, int floor, int order)
    {
        ArgumentNullException.ThrowIfNull(locator);
        // Null when there is no pool or it yields no TargetLocation; the caller skips such a
        // locator.
        if (spawnPool.OrNull()?.Fetch(SLOT_TEMPLATE, locator.Transform) is not TargetLocation slot)
        {
            return null;
        }

        slot.SetLocation(floor, order);
        // Case-sensitive test on the locator's name. It must be set before the slot is first
        // filled, because SpawnTarget picks the template by it.
        slot.m_bUseAlternateTarget = locator.Name.EndsWith(ALT_SUFFIX, StringComparison.Ordinal);
        return slot;
    }

    /// <summary>A random slot: a random floor, then a random slot of it; null without slots.</summary>
    public TargetLocation? GetAnyTargetLocation()
    {
        var floors = m_TargetLocationByFloor;
        if (floors is null || floors.Length == 0)
        {
            return null;
        }

        var floor = floors[RandomInt(0, floors.Length - 1)];
        // The floor is drawn before the slot, so a slot's chance depends on how many share its
        // floor. An empty row gives null even when other floors have slots.
        return floor.Length == 0 ? null : floor[RandomInt(0, floor.Length - 1)];
    }

    /// <summary>From a random floor and slot onwards, wrapping to the first, the first slot that has a balcony.</summary>
    public TargetLocation? GetAnyActiveTargetLocation() => WalkFromRandomSlot(static slot => slot.HasTarget());

    /// <summary>The same walk, to the first slot whose balcony is not draped.</summary>
    public TargetLocation? GetAnyUndrapedTargetLocation() => WalkFromRandomSlot(static slot => slot.HasTarget() && !slot.IsDraped);

    private TargetLocation? WalkFromRandomSlot(Func<TargetLocation, bool> wanted)
    {
        var floors = m_TargetLocationByFloor;
        var total = NumberOfLocations();
        if (floors is null || total == 0)
        {
            return null;
        }

        var startFloor = RandomInt(0, floors.Length - 1);
        var start = floors[startFloor].Length == 0 ? 0 : RandomInt(0, floors[startFloor].Length - 1);
        // Turns floor and slot into one running index over all rows. With rows of 3 and 2, slot 1
        // of floor 1 becomes 1 + 3 = 4.
        for (var f = 0; f < startFloor; f++)
        {
            start += floors[f].Length;
        }

        for (var i = 0; i < total; i++)
        {
            // The remainder wraps to the first slot: with 5 slots, start 4 and i = 1 give 0. It
            // also covers an empty last row, where start equals total. Since n stays below total,
            // the loop under it stops at a valid row and steps over empty ones.
            var n = (start + i) % total;
            var floor = 0;
            while (n >= floors[floor].Length)
            {
                n -= floors[floor].Length;
                floor++;
            }

            var slot = floors[floor][n];
            if (slot.IsAlive() && wanted(slot))
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>A slot picked by its balcony's drape weight among the undraped ones; null when every weight is 0.</summary>
    public TargetLocation? GetAnyUndrapedTargetLocationByWeight()
    {
        var floors = m_TargetLocationByFloor;
        if (floors is null)
        {
            return null;
        }

        var total = 0;
        foreach (var floor in floors)
        {
            foreach (var slot in floor)
            {
                total += slot.GetDrapeWeight();
            }
        }

        var r = total > 0 ? World.Current.Random.Range(0, total) : 0;
        foreach (var floor in floors)
        {
            foreach (var slot in floor)
            {
                // Subtracts weights until r falls inside one, so a slot's share is its weight.
                // With weights 2, 0, 3 and r = 3, the first leaves 1, the second leaves 1, and the
                // third is chosen because 1 < 3. Empty and draped slots weigh 0 and cannot match;
                // with a total of 0, r is 0 and nothing matches.
                var w = slot.GetDrapeWeight();
                if (r < w)
                {
                    return slot;
                }

                r -= w;
            }
        }

        return null;
    }

    public void SpawnTarget(TargetLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        location.SpawnTarget(true);
        // Moved on each call, even if the slot was already filled or the pool had no balcony, so a
        // refill postpones the next drape by the interval.
        m_NextForcedSpawnTime = Clock.Time + SPAWN_INTERVAL;
    }

    /// <summary>
    /// Counts slots whether or not they hold a balcony; WalkFromRandomSlot uses it as the length of
    /// its running index.
    /// </summary>
    public int NumberOfLocations()
    {
        var n = 0;
        foreach (var floor in m_TargetLocationByFloor ?? [])
        {
            n += floor.Length;
        }

        return n;
    }

    public TargetLocation? FindClosestTargetLocation(Vector3 position)
    {
        TargetLocation? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var floor in m_TargetLocationByFloor ?? [])
        {
            foreach (var slot in floor)
            {
                var d = (slot.Transform.Position - position).sqrMagnitude;
                // Squared distances suffice for comparing. On a tie the earlier slot stays, and so
                // the lower floor wins. Empty slots count too.
                if (d < bestDistance)
                {
                    best = slot;
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    private void ClearSlots()
    {
        if (m_TargetLocationByFloor is null)
        {
            return;
        }

        foreach (var floor in m_TargetLocationByFloor)
        {
            foreach (var slot in floor)
            {
                if (slot.IsAlive())
                {
                    // The slot's OnDespawn gives up its balcony as well, so balconies need no
                    // handling here.
                    slot.SendMessage("Despawn");
                }
            }
        }

        m_TargetLocationByFloor = null;
    }
}

/// <summary>A balcony slot: what the launcher aims at, sized and timed by the level's cell for its floor and column.</summary>
public partial class TargetLocation : Targetable
{
    public int m_Column;
    public int m_Floor;
    public bool m_bUseAlternateTarget;
    /// <summary>
    /// Can still point to a balcony that has been switched off; HasTarget checks for that before
    /// anything is forwarded.
    /// </summary>
    public Target? m_Target;

    public override Vector3 AimLocation => HasTarget() ? m_Target!.AimPosition : Transform.Position;

    public override Vector3 HitboxCenter => HasTarget() ? m_Target!.HitboxCenter : Transform.Position;

    /// <summary>
    /// An empty slot falls back to Targetable's own values for the hit box and time window, and to
    /// its own position for the aim point.
    /// </summary>
    public override Vector2 HitBoxSize => HasTarget() ? m_Target!.HitBoxSize : base.HitBoxSize;

    public override float MinTime => HasTarget() ? m_Target!.MinTime : base.MinTime;

    public override float MaxTime => HasTarget() ? m_Target!.MaxTime : base.MaxTime;

    public override float BendDistance => balconyShot.OrNull()?.stats.OrNull()?.m_MaxBend ?? 0f;

    /// <summary>
    /// Below Targetable's default of 1: when the release ray passes through several hit boxes,
    /// FindBestTarget prefers an aimable of that default over a balcony slot.
    /// </summary>
    public override int Priority => 0;

    /// <summary>
    /// Makes the slots candidates for FindTimingGauge, which skips aimables that answer false.
    /// </summary>
    public override bool TimingGauge() => true;

    public bool IsDraped => HasTarget() && m_Target!.IsDraped;

    public void SetLocation(int floor, int column)
    {
        m_Floor = floor;
        m_Column = column;
        if (m_Target.IsAlive())
        {
            // A balcony already in place must follow; its stats getter notices the changed numbers
            // and fetches the new cell on the next read.
            m_Target.m_Floor = floor;
            m_Target.m_Column = column;
        }
    }

    public void SetColumn(int column)
    {
        m_Column = column;
        if (m_Target.IsAlive())
        {
            m_Target.m_Column = column;
        }
    }

    /// <summary>
    /// Takes effect at the next SpawnTarget; a balcony already in the slot stays.
    /// </summary>
    public void SetAlt(bool enable) => m_bUseAlternateTarget = enable;

    public bool HasTarget() => m_Target.IsAlive() && m_Target.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Looser than HasTarget: also returns a balcony that is alive but inactive.
    /// </summary>
    public Target? GetTarget() => m_Target.IsAlive() ? m_Target : null;

    /// <summary>A balcony of the level's kind from the environment's pool; the slot stays empty when none is free.</summary>
    public void SpawnTarget(bool draped)
    {
        // A filled slot is left as it is, and the draped argument then has no effect.
        if (HasTarget())
        {
            return;
        }

        // For a level named "Park" this gives "TargetPark" or "TargetParkAlt"; without a mode
        // object, "Target" or "TargetAlt".
        var template = TargetSpawner.BALCONY_TEMPLATE_PREFIX + (balconyShot.OrNull()?.GetLevelName() ?? string.Empty)
            + (m_bUseAlternateTarget ? TargetSpawner.ALT_SUFFIX : string.Empty);
        if (game.OrNull()?.environmentSpawnPool.OrNull()?.Fetch(template, Transform) is not Target balcony)
        {
            m_Target = null;
            return;
        }

        m_Target = balcony;
        // OnSpawn does not reset these two, so until they are set a reused balcony would read the
        // cell of its previous slot.
        balcony.m_Column = m_Column;
        balcony.m_Floor = m_Floor;
        Drape(draped);
    }

    public void DestroyTarget()
    {
        if (m_Target.IsAlive())
        {
            m_Target.Despawn();
        }

        m_Target = null;
    }

    /// <summary>Undraping clears the balcony's drape; hanging drapes is the drapes' own work.</summary>
    public void Drape(bool enable)
    {
        if (!HasTarget())
        {
            return;
        }

        if (!enable)
        {
            m_Target!.SetDrape(BalconyShot.DrapeType.None);
            return;
        }

        DrapeByWeight();
    }

    public int GetDrapeWeight() => HasTarget() ? m_Target!.GetDrapeWeight() : 0;

    public override void OnSpawn()
    {
        // A slot reused from the pool may still hold a balcony; it is released before the base
        // class registers the slot as aimable.
        DestroyTarget();
        base.OnSpawn();
    }

    public override void OnDespawn()
    {
        DestroyTarget();
        base.OnDespawn();
    }
}

/// <summary>A balcony in a slot. A ball entering it scores the floor's points, the cell's bonus and a bounce bonus, and raises the streak.</summary>
public partial class Target : KSObject
{
    public const float m_GlowTime = 0.15f;
    public const float MIN_FLAP_TIME = 1f;
    public const float MAX_FLAP_TIME = 5f;

    /// <summary>
    /// Shared by all balconies: the ball of the latest hit, set by RegisterHit.
    /// </summary>
    public static int m_LastBallID;

    /// <summary>
    /// Indexed by the number of the DrapeType; entries may be null.
    /// </summary>
    public SceneObject?[] m_BalconyDrapes = [];
    public SceneObject? m_Pivot;
    public SceneObject? m_TargetBasis;
    public SceneObject? m_Glow;
    public BalconyShot.DrapeType m_Drape = BalconyShot.DrapeType.None;
    public int m_Column;
    public int m_Floor;
    public float m_NextFlapTime = -1f;
    public float t;
    /// <summary>
    /// Clock time at which the current drape was hung, -1 while undraped.
    /// </summary>
    public float m_DrapingStartTime = -1f;

    /// <summary>
    /// Floor and column that _stats was fetched for.
    /// </summary>
    private int _column = -1;
    private int _floor = -1;
    private BSEnvironmentStatsAsset.BalconyStats? _stats;

    static Target()
    {
        GameStatics.RegisterReset(() => m_LastBallID = 0);
    }

    /// <summary>The cell of this floor and column, fetched again only when either changed.</summary>
    public BSEnvironmentStatsAsset.BalconyStats? stats
    {
        get
        {
            // A null result is not remembered: while the mode or the cell is missing, each read
            // asks again.
            if (_stats is null || _floor != m_Floor || _column != m_Column)
            {
                _stats = balconyShot.OrNull()?.GetBalconyStats(m_Floor, m_Column);
                _floor = m_Floor;
                _column = m_Column;
            }

            return _stats;
        }
    }

    public bool IsDraped => m_Drape != BalconyShot.DrapeType.None;

    public Vector3 BasePosition => m_TargetBasis.IsAlive() ? m_TargetBasis.Transform.Position : Transform.Position;

    /// <summary>
    /// Adds the mode's offset and the cell's offset to the base; a missing one counts as zero.
    /// </summary>
    public Vector3 AimPosition => BasePosition + (balconyShot.OrNull()?.stats.OrNull()?.m_AimOffset ?? Vector3.zero) + (stats?.m_AimOffset ?? Vector3.zero);

    public Vector3 HitboxCenter => AimPosition + new Vector3(0f, balconyShot.OrNull()?.stats.OrNull()?.m_HitboxDisplacement ?? 0f, 0f);

    // A missing cell reads as an empty one.
    public Vector2 HitBoxSize => stats?.m_HitBoxSize ?? Vector2.zero;

    public float MinTime => stats?.m_MinTimeWindow ?? 0f;

    public float MaxTime => stats?.m_MaxTimeWindow ?? 0f;

    /// <summary>Floor points, the cell's bonus, and the drape's points for a drape that pays points.</summary>
    public int GetPoints()
    {
        var tweak = bstweak;
        var points = (tweak.OrNull()?.FloorPoints(m_Floor) ?? 0) + (stats?.m_PointBonus ?? 0);
        // A time-bonus drape pays seconds instead, which RegisterHit handles. With 100 for the
        // floor, a bonus of 20 and a drape worth 50, a points drape gives 170 and a time-bonus
        // drape 120.
        if (IsDraped && tweak.IsAlive() && tweak.DrapeReward(m_Drape) != BalconyShot.Reward.TimeBonus)
        {
            points += tweak.DrapePoints(m_Drape);
        }

        return points;
    }

    /// <summary>
    /// 0 keeps a draped balcony out of the weighted pick; without a cell the weight is 1.
    /// </summary>
    public int GetDrapeWeight() => IsDraped ? 0 : stats?.m_DrapeWeight ?? 1;

    public void SetDrape(BalconyShot.DrapeType type)
    {
        if (type == BalconyShot.DrapeType.None)
        {
            m_Drape = BalconyShot.DrapeType.None;
            m_DrapingStartTime = -1f;
            return;
        }

        // A time bonus is refused with less than 5 seconds left, or without a mode object, and the
        // balcony keeps its current state.
        if (type == BalconyShot.DrapeType.TimeBonus && (balconyShot.OrNull()?.GetRemainingTime() ?? 0f) < 5f)
        {
            return;
        }

        for (var i = 0; i < m_BalconyDrapes.Length; i++)
        {
            // Shows the one object matching the type and hides the others, so changing type leaves
            // no earlier drape visible.
            m_BalconyDrapes[i].OrNull()?.SetActive(i == (int)type);
        }

        m_Drape = type;
        m_DrapingStartTime = Clock.Time;
    }

    public void Glow()
    {
        m_Glow.OrNull()?.SetActive(true);
        // The timer calls back by name, and TimerMessages lists the names this class answers to; a
        // rename must keep both in step.
        SetTimer("DeGlow", m_GlowTime);
    }

    public void DeGlow() => m_Glow.OrNull()?.SetActive(false);

    private static readonly string[] Timed = [nameof(DeGlow)];

    public override IReadOnlyList<string> TimerMessages => Timed;

    public bool ShouldDespawn() => balconyShot.OrNull() is { } g && !g.IsPlayingState();

    public override void OnSpawn()
    {
        base.OnSpawn();
        // The pooled balcony may return with the same floor and column in another level. The
        // getter would then see no change and keep the old cell, so the cache is emptied here.
        _stats = null;
        _floor = -1;
        _column = -1;
        if (m_Pivot.IsAlive())
        {
            m_Pivot.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        }
        m_Drape = BalconyShot.DrapeType.None;
        m_DrapingStartTime = -1f;
        m_NextFlapTime = -1f;
        t = 0f;

        // The pool wakes every child; a balcony comes out undraped and unlit.
        foreach (var drape in m_BalconyDrapes)
        {
            drape.OrNull()?.SetActive(false);
        }

        m_Glow.OrNull()?.SetActive(false);
    }

    public override void OnUpdate()
    {
        UpdateDrape();
        if (ShouldDespawn())
        {
            Despawn();
        }
    }

    protected override void OnDestroy()
    {
        _stats = null;
        m_BalconyDrapes = [];
        m_Pivot = null;
        m_TargetBasis = null;
        m_Glow = null;
        base.OnDestroy();
    }

    public override void RegisterHit(SoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var game = balconyShot;
        if (!SceneObject.ActiveInHierarchy || game is null)
        {
            return;
        }

        Glow();
        // Raised before the points are worked out, so a hit worth nothing still counts for the
        // streak, and the pitch below uses the new value.
        game.IncrementStreak(ball);
        var points = ball.m_HitRailing ? bstweak.OrNull()?.m_PreBalconyBounceBonus ?? 0 : 0;
        m_LastBallID = ball.m_BallID;
        points += GetPoints();
        // Without points there is no pop-up, sound, stat or OnShotHit, and the drape stays.
        if (points <= 0)
        {
            return;
        }

        var seconds = 0;
        string? comment = null;
        var tweak = bstweak;
        if (IsDraped && tweak.IsAlive())
        {
            var reward = tweak.DrapeReward(m_Drape);
            game.scoreManager.AddToStat(BalconyShot.RewardStat(reward), 1);
            if (reward == BalconyShot.Reward.TimeBonus)
            {
                // For a time bonus, DrapePoints is read as seconds and goes to the pop-up apart
                // from the points.
                seconds = tweak.DrapePoints(m_Drape);
                bssound.OrNull()?.Play("TimeBanner", 1f, 1f);
            }
            else
            {
                comment = game.GetReward(reward);
            }
        }

        ball.TrackPoints(points);
        game.ShowPointPopUp(points, seconds, comment, Transform.Position);
        game.OnShotHit(m_Floor, m_LastBallID);
        // Streak 1 gives 2^(-4/12), about 0.79; streak 5 gives 1; from streak 10 on it stays at
        // 2^(5/12), about 1.33.
        bssound.OrNull()?.Play("BalconyGot", 1f, BalconyGotPitch(game.GetStreak()));
        // Cleared last, since GetPoints and the reward above read the drape; the next ball then
        // finds a bare balcony.
        m_Drape = BalconyShot.DrapeType.None;
        m_DrapingStartTime = -1f;
    }

    /// <summary>One semitone higher per streak step, from a third of an octave down, stopping at streak 10.</summary>
    public static float BalconyGotPitch(int streak) => MathF.Pow(2f, (Math.Min(streak - 1, 9) - 4) / 12f);

    /// <summary>The ball scores here and goes; it is despawned after scoring, so its last hit counts towards an awesome shot.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.GetComponent<SoccerBall>();
        // Colliders without a SoccerBall are ignored, and so is a ball or balcony already switched
        // off, which keeps a spent ball from scoring again.
        if (ball is null || !ball.SceneObject.ActiveInHierarchy || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        ball.SetUseful();
        RegisterHit(ball);
        ball.Despawn();
    }
}
