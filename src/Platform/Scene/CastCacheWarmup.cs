using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// The runtime keeps the results of type checks it could not decide at once (a generic component lookup, an
/// interface a type does not have) in one table for the process, which doubles as it fills, up to 4096
/// entries (about 96 KB in one array). Left to itself the last doubling lands wherever a new check comes,
/// now and then in a frame of play. <see cref="Start"/> fills the table once while the game starts, off the
/// frame's thread, with checks of the given assemblies' types, so it has its full size before play. Its caller
/// starts it once per process (the table is the process's).
/// </summary>
public static class CastCacheWarmup
{
    // Interfaces most of the types do not have: each type against each is a check the table keeps.
    private static readonly Type[] Targets =
    [
        typeof(IDisposable), typeof(IAsyncDisposable), typeof(System.Collections.IEnumerable), typeof(System.Collections.IEnumerator),
        typeof(System.Collections.ICollection), typeof(System.Collections.IList), typeof(IComparable), typeof(ICloneable),
        typeof(IFormattable), typeof(IConvertible), typeof(IEquatable<int>), typeof(IObservable<int>),
    ];

    // Well past the table's 4096 entries, as checks collide in it before it is full.
    private const int MostChecks = 16384;

    /// <summary>Fills the table on a thread of its own (at once where threads cannot be started); once per process is enough.</summary>
    public static void Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        Assembly[] all = [typeof(CastCacheWarmup).Assembly, .. assemblies];
        try
        {
            new Thread(() => Fill(all)) { IsBackground = true, Name = "cast table fill" }.UnsafeStart();
        }
        catch (PlatformNotSupportedException)
        {
            Fill(all);
        }
    }

    /// <summary>Makes the checks now, on this thread; the number made.</summary>
    public static int Fill(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var checks = 0;
        foreach (var assembly in assemblies.Distinct())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }

            foreach (var target in Targets)
            {
                foreach (var type in types)
                {
                    if (checks >= MostChecks)
                    {
                        return checks;
                    }

                    if (!type.IsGenericTypeDefinition && !type.IsPointer && !type.IsByRef)
                    {
                        _ = target.IsAssignableFrom(type);
                        checks++;
                    }
                }
            }
        }

        return checks;
    }
}
