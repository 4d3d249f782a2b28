using System.Reflection;
using Platform.Hosting;
using Platform.Scene;

namespace Content;

/// <summary>
/// The settings a default install ships with (the score board's salts, digest suffix, cipher key and
/// post secret), read from a KEY=VALUE file inside this assembly. They fill only the keys the host has
/// not set, so a host setting always wins. The values are secrets of a sort: nothing prints them.
/// </summary>
public static class DefaultSettings
{
    public const string Resource = "Content.data.default_settings.txt";

    private static readonly Lazy<KeyValuePair<string, string>[]> Pairs = new(Read);

    /// <summary>The shipped pairs, in file order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Values => Pairs.Value;

    /// <summary>Adds the shipped values the world's settings lack; a world without settings gets them as its settings.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var config = world.GetService<AppConfig>();
        if (config is null)
        {
            world.SetService(new AppConfig(Values));
            return;
        }

        foreach (var (key, value) in Values)
        {
            if (!config.Has(key))
            {
                config.Set(key, value);
            }
        }
    }

    private static KeyValuePair<string, string>[] Read()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"The content resource '{Resource}' is missing from {Assembly.GetExecutingAssembly().GetName().Name}");
        using var reader = new StreamReader(stream);
        var pairs = new List<KeyValuePair<string, string>>();
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // no value in the message: they stay out of every log
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new InvalidOperationException($"The content resource '{Resource}' has a line that is not KEY=VALUE.");
            }

            pairs.Add(new KeyValuePair<string, string>(line[..eq], line[(eq + 1)..]));
        }

        return [.. pairs];
    }
}
