namespace Tuning;

/// <summary>How well a scripted player plays: the same six players try every level of every mode.</summary>
public enum Skill
{
    /// <summary>Knows the rules and times every touch to the frame.</summary>
    Perfect,

    /// <summary>Knows the rules; human timing and aim with small noise.</summary>
    Good,

    /// <summary>Half knows the rules; larger noise, often late or early.</summary>
    Sloppy,

    /// <summary>Plays fast: swipes short of the window, taps early, kicks at once.</summary>
    Rushing,

    /// <summary>Random taps and swipes anywhere on the screen.</summary>
    Masher,

    /// <summary>Never touches the game.</summary>
    Idle,
}

/// <summary>Small random helpers over one seeded generator per game.</summary>
public sealed class Dice(int seed)
{
    private readonly Random _random = new(seed);

    public float Uniform(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    public int Int(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    public bool Chance(float p) => _random.NextDouble() < p;

    /// <summary>A normal draw (Box-Muller).</summary>
    public float Normal(float mean, float sd)
    {
        var u1 = 1.0 - _random.NextDouble();
        var u2 = _random.NextDouble();
        return mean + (sd * (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2)));
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
}
