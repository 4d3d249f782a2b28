using System.Reflection;
using Platform.Scene;

namespace Platform.Messaging;

/// <summary>
/// Finds types by short or full name over the loaded assemblies, and static or instance methods by name,
/// for handler texts such as "Class.Method(args)". Results are cached per world, with the message receivers.
/// </summary>
public sealed class TypeLookup
{
    private const BindingFlags AnyVisibility = BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string, bool, string), MethodInfo?> _methods = new();
    private int _assemblyCountAtLastMiss = -1;

    internal TypeLookup(World world)
    {
        Messages = new MessageDispatcher(world);
    }

    /// <summary>The lookup of the current world.</summary>
    public static TypeLookup Current => World.Current.Types;

    internal MessageDispatcher Messages { get; }

    /// <summary>
    /// The type with that name (short, or full with namespace), or null. When several share a short name,
    /// the game's own assemblies win over the framework's, public types over others, then the full name decides.
    /// </summary>
    public Type? FindType(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_types.TryGetValue(name, out var cached) && (cached is not null || assemblies.Length == _assemblyCountAtLastMiss))
        {
            return cached;
        }

        Type? best = null;
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                if ((type.Name == name || type.FullName == name) && Better(type, best))
                {
                    best = type;
                }
            }
        }

        if (best is null)
        {
            _assemblyCountAtLastMiss = assemblies.Length;
        }

        _types[name] = best;
        return best;
    }

    /// <summary>A static method (any visibility, base types included) whose parameters accept the argument types.</summary>
    public MethodInfo? FindStaticMethod(Type type, string name, params Type[] argumentTypes) =>
        FindMethod(type, name, true, argumentTypes);

    /// <summary>An instance method (any visibility, base types included) whose parameters accept the argument types.</summary>
    public MethodInfo? FindInstanceMethod(Type type, string name, params Type[] argumentTypes) =>
        FindMethod(type, name, false, argumentTypes);

    private MethodInfo? FindMethod(Type type, string name, bool isStatic, Type[] argumentTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(argumentTypes);
        var key = (type, name, isStatic, string.Join(",", argumentTypes.Select(t => t.AssemblyQualifiedName)));
        if (_methods.TryGetValue(key, out var cached))
        {
            return cached;
        }

        MethodInfo? found = null;
        var flags = AnyVisibility | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && Matches(m.GetParameters(), argumentTypes))
                {
                    found = m;
                    break;
                }
            }
        }

        _methods[key] = found;
        return found;
    }

    private static bool Matches(ParameterInfo[] parameters, Type[] argumentTypes)
    {
        if (parameters.Length != argumentTypes.Length)
        {
            return false;
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].ParameterType.IsAssignableFrom(argumentTypes[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Better(Type candidate, Type? best)
    {
        if (best is null)
        {
            return true;
        }

        var a = Rank(candidate);
        var b = Rank(best);
        return a != b ? a < b : string.CompareOrdinal(candidate.FullName, best.FullName) < 0;
    }

    private static int Rank(Type type)
    {
        var framework = IsFramework(type.Assembly) ? 2 : 0;
        var hidden = type.IsVisible ? 0 : 1;
        return framework + hidden;
    }

    private static bool IsFramework(Assembly assembly)
    {
        var name = assembly.GetName().Name ?? string.Empty;
        return name.StartsWith("System", StringComparison.Ordinal)
            || name.StartsWith("Microsoft", StringComparison.Ordinal)
            || name.StartsWith("xunit", StringComparison.Ordinal)
            || name is "mscorlib" or "netstandard";
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
