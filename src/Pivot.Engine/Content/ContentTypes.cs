using System.Reflection;

namespace Pivot.Engine;

/// <summary>
/// The assemblies whose component and data asset types content files may name by simple name
/// ("PlayerControl") or full name. The engine's own assembly is always registered; the game
/// registers its assembly at start-up.
/// </summary>
public static class ContentTypes
{
    private static readonly List<Assembly> Assemblies = [typeof(ContentTypes).Assembly];
    private static Dictionary<string, List<Type>>? byName;
    private static readonly Lock Gate = new();

    /// <summary>Lets content files name the component and data asset types of <paramref name="assembly"/>. Registering twice is harmless.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            byName = null;
        }
    }

    /// <summary>The component type a content file names, or null with <paramref name="error"/> saying why.</summary>
    internal static Type? FindComponent(string name, out string error)
    {
        var type = Find(name, typeof(Component), "component", out error);
        if (type is null) return null;
        if (type == typeof(Transform))
        {
            error = "Transform is set by the object's position, euler and scale, not as a component";
            return null;
        }
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            error = $"{type.Name} cannot be added: it is abstract or has no parameterless constructor";
            return null;
        }
        return type;
    }

    /// <summary>The data asset type a content file names, or null with <paramref name="error"/> saying why.</summary>
    internal static Type? FindDataAsset(string name, out string error)
    {
        var type = Find(name, typeof(DataAsset), "data asset", out error);
        if (type is not null && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null))
        {
            error = $"{type.Name} cannot be created: it is abstract or has no parameterless constructor";
            return null;
        }
        return type;
    }

    private static Type? Find(string name, Type baseType, string kind, out string error)
    {
        error = "";
        var candidates = new List<Type>();
        lock (Gate)
        {
            byName ??= Index();
            if (byName.TryGetValue(name, out var list)) candidates.AddRange(list);
        }
        candidates.RemoveAll(t => !baseType.IsAssignableFrom(t));
        if (candidates.Count == 1) return candidates[0];
        error = candidates.Count == 0
            ? $"unknown {kind} type '{name}'"
            : $"{kind} type name '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}; use the full name";
        return null;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                Add(t.Name);
                if (t.FullName is { } full) Add(full);

                void Add(string key)
                {
                    if (!index.TryGetValue(key, out var list)) index[key] = list = [];
                    list.Add(t);
                }
            }
        }
        return index;
    }
}

/// <summary>
/// The range a number set from a content file must lie in (both ends included). Values outside
/// are refused while the file is read, with the file, object, component and field named; code
/// that sets the field is not checked. Used on counts that size work or memory, so a typo such as
/// 2147483647 particles is an error rather than a hang.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// The most entries an array set from a content file may have, where a field needs fewer than
/// <see cref="ContentLimits.MaxArrayLength"/>; a longer array is refused while the file is read,
/// naming the field and the limit.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentMaxCountAttribute(int max) : Attribute
{
    public int Max { get; } = max;
}

/// <summary>
/// Sizes a content file may not exceed, so that whatever a file holds is refused or loaded
/// quickly; each is far above what the shipped files use. A file over one is refused with the
/// limit named in the message.
/// </summary>
public static class ContentLimits
{
    /// <summary>Characters in one text (a name, a colour, a resource path).</summary>
    public const int MaxTextLength = 10_000;

    /// <summary>Entries in one array field.</summary>
    public const int MaxArrayLength = 10_000;

    /// <summary>Components on one object.</summary>
    public const int MaxComponentsPerObject = 64;

    /// <summary>Objects a scene or template file builds, the objects of the templates it places included.</summary>
    public const int MaxObjectsPerFile = 5_000;

    /// <summary>Components a scene or template file builds, those of the templates it places included.</summary>
    public const int MaxComponentsPerFile = 20_000;
}
