namespace Game;

/// <summary>The level-name rules the Balcony Shot and Pavex modes share, each with its own prefix and level list.</summary>
public static class LevelNames
{
    /// <summary>The prefix in front unless there, the low-end suffix behind on a low-end device unless there.</summary>
    public static string ForGameAndDevice(string name, string prefix, string lowSuffix)
    {
        ArgumentNullException.ThrowIfNull(name);
        var result = name.StartsWith(prefix, StringComparison.Ordinal) ? name : prefix + name;
        if (GameManager.UseLowEndAssets() && !result.EndsWith(lowSuffix, StringComparison.Ordinal))
        {
            result += lowSuffix;
        }

        return result;
    }

    /// <summary>The first level whose name the text contains; -1 when none.</summary>
    public static int IndexOf(string? name, string[] levels)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < levels.Length; i++)
        {
            if (name.Contains(levels[i], StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
