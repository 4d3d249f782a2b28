using System.Globalization;

namespace Platform.Text;

/// <summary>Cultures by name for texts shown to the player (dates, numbers).</summary>
public static class Cultures
{
    /// <summary>
    /// The culture known by <paramref name="name"/>; the invariant culture when the name is empty or
    /// names no culture the platform knows (then <paramref name="known"/> is false).
    /// </summary>
    public static CultureInfo Named(string? name, out bool known)
    {
        known = false;
        if (string.IsNullOrWhiteSpace(name))
            return CultureInfo.InvariantCulture;
        try
        {
            var culture = CultureInfo.GetCultureInfo(name.Trim(), predefinedOnly: true);
            known = true;
            return culture;
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>A date written with a pattern in the named culture (see <see cref="Named"/>).</summary>
    public static string Format(DateTime date, string pattern, string? cultureName) =>
        date.ToString(pattern, Named(cultureName, out _));
}
