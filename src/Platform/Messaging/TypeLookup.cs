using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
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

        var best = Indexed(name, assemblies);
        if (best is null)
        {
            _assemblyCountAtLastMiss = assemblies.Length;
        }

        _types[name] = best;
        return best;
    }

    // Names of the types of every assembly seen, kept for the process: scanning every type of every
    // loaded assembly on each new name cost a start-up more than half a second, most of it in loading
    // types never used. So names are read from the assemblies' metadata and a type is loaded only when
    // asked for. The game's assemblies come first; the framework's are read only for a name none of
    // them has, as they never win then.
    private static readonly object IndexLock = new();
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly List<Assembly> FrameworkPending = new();
    private static readonly Dictionary<string, NamedType> GameNames = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, NamedType> FrameworkNames = new(StringComparer.Ordinal);

    private static Type? Indexed(string name, Assembly[] assemblies)
    {
        lock (IndexLock)
        {
            Type? best = null;
            foreach (var assembly in assemblies)
            {
                if (assembly.IsDynamic)
                {
                    // types may still be added to it: looked through every time
                    foreach (var type in TypesOf(assembly))
                    {
                        if ((type.Name == name || type.FullName == name) && Better(type, best))
                        {
                            best = type;
                        }
                    }
                }
                else if (Seen.Add(assembly))
                {
                    if (IsFramework(assembly))
                    {
                        FrameworkPending.Add(assembly);
                    }
                    else
                    {
                        AddNames(GameNames, assembly, false);
                    }
                }
            }

            if (!Pick(GameNames, name, ref best, assemblies))
            {
                return ScanAll(name, assemblies);
            }

            if (best is not null && Rank(best) < 2)
            {
                return best;
            }

            foreach (var assembly in FrameworkPending)
            {
                AddNames(FrameworkNames, assembly, true);
            }

            FrameworkPending.Clear();
            return Pick(FrameworkNames, name, ref best, assemblies) ? best : ScanAll(name, assemblies);
        }
    }

    /// <summary>The indexed type of that name when it beats <paramref name="best"/>; false when it would not load.</summary>
    private static bool Pick(Dictionary<string, NamedType> names, string name, ref Type? best, Assembly[] assemblies)
    {
        if (!names.TryGetValue(name, out var entry) || (best is not null && !entry.Beats(best)))
        {
            return true;
        }

        entry.Type ??= TypeIn(entry.Assembly, entry.FullName);
        if (entry.Type is null)
        {
            return false;
        }

        best = entry.Type;
        return true;
    }

    private static Type? TypeIn(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, false);
        }
        catch (Exception e) when (e is TypeLoadException or ArgumentException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Every type of every assembly looked through: for a name whose indexed type would not load.</summary>
    private static Type? ScanAll(string name, Assembly[] assemblies)
    {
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

        return best;
    }

    private static void AddNames(Dictionary<string, NamedType> names, Assembly assembly, bool framework)
    {
        if (ReadNames(names, assembly, framework))
        {
            return;
        }

        // no file to read (a bundled or in-memory assembly): its loaded types
        foreach (var type in TypesOf(assembly))
        {
            var entry = new NamedType(assembly, type.FullName ?? type.Name, type.IsVisible, framework) { Type = type };
            AddName(names, type.Name, entry);
            AddName(names, entry.FullName, entry);
        }
    }

    private static bool ReadNames(Dictionary<string, NamedType> names, Assembly assembly, bool framework)
    {
        string location;
        try
        {
            location = assembly.Location;
        }
        catch (NotSupportedException)
        {
            return false;
        }

        if (string.IsNullOrEmpty(location) || !File.Exists(location))
        {
            return false;
        }

        try
        {
            using var stream = File.OpenRead(location);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata)
            {
                return false;
            }

            var reader = pe.GetMetadataReader();
            var fullNames = new Dictionary<TypeDefinitionHandle, (string FullName, bool Visible)>();
            (string FullName, bool Visible) Describe(TypeDefinitionHandle handle)
            {
                if (fullNames.TryGetValue(handle, out var known))
                {
                    return known;
                }

                var definition = reader.GetTypeDefinition(handle);
                var name = reader.GetString(definition.Name);
                var visibility = definition.Attributes & TypeAttributes.VisibilityMask;
                var outer = definition.GetDeclaringType();
                (string FullName, bool Visible) described;
                if (outer.IsNil)
                {
                    var space = reader.GetString(definition.Namespace);
                    described = (space.Length == 0 ? name : space + "." + name, visibility == TypeAttributes.Public);
                }
                else
                {
                    var (outerName, outerVisible) = Describe(outer);
                    described = (outerName + "+" + name, outerVisible && visibility == TypeAttributes.NestedPublic);
                }

                fullNames[handle] = described;
                return described;
            }

            foreach (var handle in reader.TypeDefinitions)
            {
                var definition = reader.GetTypeDefinition(handle);
                var name = reader.GetString(definition.Name);
                if (name == "<Module>")
                {
                    continue;
                }

                var (fullName, visible) = Describe(handle);
                var entry = new NamedType(assembly, fullName, visible, framework);
                AddName(names, name, entry);
                AddName(names, fullName, entry);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void AddName(Dictionary<string, NamedType> names, string name, NamedType entry)
    {
        if (!names.TryGetValue(name, out var best) || entry.Beats(best))
        {
            names[name] = entry;
        }
    }

    /// <summary>A type known by name, loaded when first asked for.</summary>
    private sealed class NamedType(Assembly assembly, string fullName, bool visible, bool framework)
    {
        public Assembly Assembly { get; } = assembly;

        public string FullName { get; } = fullName;

        public Type? Type { get; set; }

        private int Rank { get; } = (framework ? 2 : 0) + (visible ? 0 : 1);

        public bool Beats(NamedType other) =>
            Rank != other.Rank ? Rank < other.Rank : string.CompareOrdinal(FullName, other.FullName) < 0;

        public bool Beats(Type other)
        {
            var rank = TypeLookup.Rank(other);
            return Rank != rank ? Rank < rank : string.CompareOrdinal(FullName, other.FullName) < 0;
        }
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
