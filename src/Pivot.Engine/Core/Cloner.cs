using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pivot.Engine;

/// <summary>Marks a private field whose value scene files set and clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>The fields of a component type that scene files set and clones copy.</summary>
public static class SerializedFields
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// Public instance fields and private ones marked <see cref="SerializedAttribute"/>, base
    /// classes first, in declaration order; [NonSerialized] fields are left out.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetValue(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
            }
        }
        return [.. fields];
    }
}

/// <summary>Deep copies of object trees: what <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> does.</summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, (Vec3 position, Quat rotation)? pose)
    {
        var runtime = Runtime.Current;
        var root = CopyDetached(original);
        var scene = parent is not null ? parent.SceneObject.Scene ?? runtime.ActiveScene : runtime.ActiveScene;
        root.SetSceneRecursive(scene);
        if (parent is not null) parent.AddChildRaw(root.Transform);
        else root.AttachRoot(scene);
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.position, p.rotation);
        root.RefreshActive();
        return root;
    }

    /// <summary>A deep copy that belongs to no scene, like a template (templates that contain other templates are built with it).</summary>
    public static SceneObject CopyDetached(SceneObject original)
    {
        original.ThrowIfDestroyed();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyTree(original, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActiveSelfRaw(false);
        var st = src.Transform;
        dst.Transform.SetLocalsRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Attach(dst);
            dst.AddComponentRaw(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in st.Children)
        {
            var cc = CopyTree(child.SceneObject, map, pairs);
            dst.Transform.AddChildRaw(cc.Transform);
        }
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in SerializedFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    /// <summary>References inside the cloned tree are redirected to the copies; plain records and collections are copied; assets are shared.</summary>
    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (!type.IsDefined(typeof(SerializableAttribute)) || value is Delegate) return value; // shared asset or service
        if (map.TryGetValue(value, out var copied)) return copied;
        // As the scene reader makes them: through the parameterless constructor when there is one,
        // so fields that are not copied keep their initial values.
        var record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null
            ? RuntimeHelpers.GetUninitializedObject(type)
            : Activator.CreateInstance(type)!;
        if (!type.IsValueType) map[value] = record;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(record, CopyValue(f.GetValue(value), map));
        return record;
    }
}
