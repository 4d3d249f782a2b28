namespace Platform.Physics;

/// <summary>How two surfaces' friction or bounciness make the value of their contact.</summary>
public enum MaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>How a push added to a body is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step: depends on mass.</summary>
    Force,

    /// <summary>An acceleration, applied over the next step: the same for any mass.</summary>
    Acceleration,

    /// <summary>An impulse (newton seconds), applied at once at the next step: depends on mass.</summary>
    Impulse,

    /// <summary>A velocity change, applied at once at the next step: the same for any mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1 << 0,
    PositionY = 1 << 1,
    PositionZ = 1 << 2,
    RotationX = 1 << 3,
    RotationY = 1 << 4,
    RotationZ = 1 << 5,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerPolicy
{
    Ignore,
    Include,
}

/// <summary>
/// Surface of a collider: friction and bounciness with their combine rules. Shared by reference,
/// so changing one changes every collider that uses it from the next step on.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Friction while sliding, 0..1 (may exceed 1).</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction while at rest (nearly no sliding).</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Fraction of the approach speed given back, 0..1.</summary>
    public float Bounciness { get; set; }

    public MaterialCombine FrictionCombine { get; set; } = MaterialCombine.Average;

    public MaterialCombine BounceCombine { get; set; } = MaterialCombine.Average;

    /// <summary>The surface a collider without a material has.</summary>
    internal static readonly PhysicsMaterialValues DefaultValues = new(0.6f, 0.6f, 0f, MaterialCombine.Average, MaterialCombine.Average);

    internal PhysicsMaterialValues Values => new(DynamicFriction, StaticFriction, Bounciness, FrictionCombine, BounceCombine);

    /// <summary>
    /// The contact's value: when the two rules differ the stronger one wins, in the order
    /// Average &lt; Minimum &lt; Multiply &lt; Maximum.
    /// </summary>
    public static float Combine(float a, MaterialCombine ruleA, float b, MaterialCombine ruleB)
    {
        MaterialCombine rule = (MaterialCombine)Math.Max((int)ruleA, (int)ruleB);
        return rule switch
        {
            MaterialCombine.Minimum => MathF.Min(a, b),
            MaterialCombine.Multiply => a * b,
            MaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => $"PhysicsMaterial {Name}";
}

internal readonly record struct PhysicsMaterialValues(
    float DynamicFriction, float StaticFriction, float Bounciness, MaterialCombine FrictionCombine, MaterialCombine BounceCombine);
