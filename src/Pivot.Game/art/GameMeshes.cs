using System.Reflection;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Marks a static method without parameters that returns a <see cref="Mesh"/> as the builder of
/// the game mesh at <paramref name="path"/> (e.g. "Meshes/Spikes"). Scene files name the path.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class MeshResourceAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>
/// The game's own meshes, made in code like the engine's built-in ones: every method marked
/// <see cref="MeshResourceAttribute"/> in this assembly. Each load builds a new mesh, which the
/// runtime's resource cache then keeps.
/// </summary>
public static class GameMeshes
{
    private static readonly Lazy<Dictionary<string, Func<Mesh>>> Builders = new(Scan);
    // Once per process; a runtime made on another thread meanwhile waits until every loader is in.
    private static readonly Lazy<bool> Registered = new(RegisterLoaders);

    /// <summary>The resource paths of every game mesh.</summary>
    public static IReadOnlyCollection<string> Paths => Builders.Value.Keys;

    /// <summary>The game mesh at <paramref name="path"/>, newly built, or null when there is none.</summary>
    public static Mesh? ForPath(string path) => Builders.Value.TryGetValue(path, out var build) ? build() : null;

    /// <summary>Makes the game meshes loadable by resource path (once per process).</summary>
    internal static void Register() => _ = Registered.Value;

    private static bool RegisterLoaders()
    {
        Resources.RegisterBuiltin<Mesh>(ForPath);
        return true;
    }

    private static Dictionary<string, Func<Mesh>> Scan()
    {
        var found = new Dictionary<string, Func<Mesh>>(StringComparer.Ordinal);
        foreach (var type in typeof(GameMeshes).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.GetCustomAttribute<MeshResourceAttribute>() is not { } attr) continue;
                string where = $"{type.Name}.{m.Name}";
                if (m.ReturnType != typeof(Mesh) || m.GetParameters().Length != 0)
                    throw new InvalidOperationException($"{where}: a [MeshResource] method takes no parameters and returns a Mesh");
                if (Resources.CheckPath(attr.Path) is { } bad)
                    throw new InvalidOperationException($"{where}: mesh path '{attr.Path}' refused: {bad}");
                if (BuiltinMeshes.Paths.Contains(attr.Path) || !found.TryAdd(attr.Path, m.CreateDelegate<Func<Mesh>>()))
                    throw new InvalidOperationException($"{where}: mesh path '{attr.Path}' is already taken");
            }
        return found;
    }
}
