using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Turns the level's balcony locators into slots numbered by floor (height band, 0 the lowest) and
/// column (0 nearest the player sideways), and keeps a balcony in every slot for one game.
/// </summary>
public class TargetSpawner : KSObject
{
    public const string BALCONY_LOCATOR = "Balcony";
    public const string BALCONY_ALT_LOCATOR = "BalconyAlt";
    public const string SLOT_TEMPLATE = "TargetLocation";
    public const string BALCONY_TEMPLATE_PREFIX = "Target";
    public const string ALT_SUFFIX = "Alt";

    public TargetLocation[][]? m_TargetLocationByFloor;

    /// <summary>The top floor; -1 without slots.</summary>
    public int HighestFloor => (m_TargetLocationByFloor?.Length ?? 0) - 1;

    public override void OnSpawn()
    {
        base.OnSpawn();
        SpawnTargetLocations();
    }

    public override void OnDespawn()
    {
        ClearSlots();
        base.OnDespawn();
    }

    /// <summary>A new list of the "Balcony" locators, then the "BalconyAlt" ones when the level has them.</summary>
    public List<SceneObject> GetBalconyLocators()
    {
        var locators = game.OrNull()?.locatorManager;
        if (locators is null)
        {
            return [];
        }

        var list = new List<SceneObject>(locators.GetLocatorList(BALCONY_LOCATOR, false));
        if (locators.GetLocatorList(BALCONY_ALT_LOCATOR, false) is { Count: > 0 } alt)
        {
            list.AddRange(alt);
        }

        return list;
    }

    /// <summary>A slot with its balcony at every locator; a level without locators has no floors.</summary>
    public virtual void SpawnTargetLocations()
    {
        ClearSlots();
        var locators = GetBalconyLocators();
        if (locators.Count == 0)
        {
            m_TargetLocationByFloor = [];
            return;
        }

        var playerX = game.OrNull()?.locatorManager.GetLocator(BalconyShot.PLAYER_LOCATOR).OrNull()?.Transform.Position.x ?? 0f;
        var floors = SplitByHeight(locators);
        m_TargetLocationByFloor = new TargetLocation[floors.Count][];
        var level = balconyShot.OrNull()?.GetLevelName() ?? string.Empty;
        for (var f = 0; f < floors.Count; f++)
        {
            var row = floors[f].OrderBy(o => MathF.Abs(o.Transform.Position.x - playerX)).ToList();
            var slots = new List<TargetLocation>();
            for (var c = 0; c < row.Count; c++)
            {
                if (spawnPool.OrNull()?.Fetch(SLOT_TEMPLATE, row[c].Transform) is not TargetLocation slot)
                {
                    continue;
                }

                slot.m_Floor = f;
                slot.m_Column = c;
                slot.m_bUseAlternateTarget = row[c].Name.EndsWith(ALT_SUFFIX, StringComparison.Ordinal);
                var template = BALCONY_TEMPLATE_PREFIX + level + (slot.m_bUseAlternateTarget ? ALT_SUFFIX : string.Empty);
                if (game.OrNull()?.environmentSpawnPool.OrNull()?.Fetch(template, row[c].Transform) is Target balcony)
                {
                    balcony.m_Floor = f;
                    balcony.m_Column = c;
                    slot.m_Target = balcony;
                }

                slots.Add(slot);
            }

            m_TargetLocationByFloor[f] = slots.ToArray();
        }
    }

    protected override void OnDestroy()
    {
        m_TargetLocationByFloor = null;
        base.OnDestroy();
    }

    // A height gap larger than the mean spacing starts a new floor.
    private static List<List<SceneObject>> SplitByHeight(List<SceneObject> locators)
    {
        var sorted = locators.OrderBy(o => o.Transform.Position.y).ToList();
        var span = sorted[^1].Transform.Position.y - sorted[0].Transform.Position.y;
        var mean = sorted.Count > 1 ? span / (sorted.Count - 1) : 0f;
        var floors = new List<List<SceneObject>> { new() { sorted[0] } };
        for (var i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Transform.Position.y - sorted[i - 1].Transform.Position.y > mean)
            {
                floors.Add(new List<SceneObject>());
            }

            floors[^1].Add(sorted[i]);
        }

        return floors;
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
                    slot.SendMessage("Despawn");
                }
            }
        }

        m_TargetLocationByFloor = null;
    }
}

/// <summary>A balcony slot: what the launcher aims at, sized and timed by the level's cell for its floor and column.</summary>
public class TargetLocation : Targetable
{
    public int m_Column;
    public int m_Floor;
    public bool m_bUseAlternateTarget;
    public Target? m_Target;

    public override Vector3 AimLocation
    {
        get
        {
            var basis = m_Target.IsAlive() && m_Target.m_TargetBasis.IsAlive() ? m_Target.m_TargetBasis.Transform.Position : Transform.Position;
            var level = balconyShot.OrNull()?.stats.OrNull()?.m_AimOffset ?? Vector3.zero;
            var cell = Cell?.m_AimOffset ?? Vector3.zero;
            return basis + level + cell;
        }
    }

    public override Vector3 HitboxCenter => AimLocation + new Vector3(0f, balconyShot.OrNull()?.stats.OrNull()?.m_HitboxDisplacement ?? 0f, 0f);

    public override Vector2 HitBoxSize => Cell?.m_HitBoxSize ?? Vector2.zero;

    public override float MinTime => Cell?.m_MinTimeWindow ?? 0f;

    public override float MaxTime => Cell?.m_MaxTimeWindow ?? 0f;

    public override bool TimingGauge() => m_Target.IsAlive();

    private BSEnvironmentStatsAsset.BalconyStats? Cell => balconyShot.OrNull()?.GetBalconyStats(m_Floor, m_Column);

    public override void OnDespawn()
    {
        if (m_Target.IsAlive())
        {
            m_Target.SendMessage("Despawn");
        }

        m_Target = null;
        base.OnDespawn();
    }
}

/// <summary>A balcony in a slot. A ball entering it scores the floor's points and the cell's bonus and raises the streak.</summary>
public class Target : KSObject
{
    public const float m_GlowTime = 0.15f;

    public static int m_LastBallID;

    public SceneObject?[] m_BalconyDrapes = [];
    public SceneObject? m_Pivot;
    public SceneObject? m_TargetBasis;
    public SceneObject? m_Glow;
    public BalconyShot.DrapeType m_Drape = BalconyShot.DrapeType.None;
    public int m_Column;
    public int m_Floor;

    private float _glowOffTime = -1f;

    static Target()
    {
        GameStatics.RegisterReset(() => m_LastBallID = 0);
    }

    public override void OnSpawn()
    {
        base.OnSpawn();
        m_Drape = BalconyShot.DrapeType.None;

        // The pool wakes every child; a balcony comes out undraped and unlit.
        foreach (var drape in m_BalconyDrapes)
        {
            drape.OrNull()?.SetActive(false);
        }

        m_Glow.OrNull()?.SetActive(false);
    }

    public override void OnUpdate()
    {
        if (_glowOffTime >= 0f && Clock.Time >= _glowOffTime)
        {
            _glowOffTime = -1f;
            m_Glow.OrNull()?.SetActive(false);
        }
    }

    public override void RegisterHit(SoccerBall ball)
    {
        ArgumentNullException.ThrowIfNull(ball);
        var game = balconyShot;
        if (!SceneObject.ActiveInHierarchy || game is null)
        {
            return;
        }

        m_LastBallID = ball.m_ID;
        ball.SetUseful();
        m_Glow.OrNull()?.SetActive(true);
        _glowOffTime = Clock.Time + m_GlowTime;
        game.IncrementStreak(ball);
        var points = (bstweak.OrNull()?.FloorPoints(m_Floor) ?? 0) + (game.GetBalconyStats(m_Floor, m_Column)?.m_PointBonus ?? 0);
        if (points <= 0)
        {
            return;
        }

        game.OnShotHit(m_Floor, ball.m_ID);
        ball.TrackPoints(points);
        game.ShowPointPopUp(points, 0, null, Transform.Position);
    }

    /// <summary>The ball scores here and goes.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.GetComponent<SoccerBall>();
        if (ball is null || !ball.SceneObject.ActiveInHierarchy || !ball.m_bEligible || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        RegisterHit(ball);
        ball.Despawn();
    }
}
