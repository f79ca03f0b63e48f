using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Pivot.Engine;

/// <summary>Where in a content file a value sits: file, object path, component and field, for messages.</summary>
internal readonly record struct ContentLocation(string File, string? Object = null, string? Component = null, string? Field = null)
{
    /// <summary>
    /// Clears the component and field as well, because they belonged to the object named before.
    /// </summary>
    public ContentLocation AtObject(string path) => this with { Object = path, Component = null, Field = null };
    public ContentLocation AtComponent(string type) => this with { Component = type, Field = null };
    /// <summary>
    /// Nested names join with a dot: "stats" and then "hp" gives "stats.hp".
    /// </summary>
    public ContentLocation AtField(string name) => this with { Field = Field is null ? name : $"{Field}.{name}" };
    /// <summary>
    /// Appends to the field path without a dot: "points" at index 2 gives "points[2]", and a later
    /// AtField("x") gives "points[2].x".
    /// </summary>
    public ContentLocation AtIndex(int index) => this with { Field = $"{Field}[{index}]" };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw at.Error(…)", also
    /// inside ?? and switch expressions, and the compiler sees that the path ends there.
    /// </summary>
    public SceneLoadException Error(string problem, Exception? inner = null) => new($"{this}: {problem}", inner);

    public override string ToString()
    {
        // Parts that are null are left out, so the text runs from the bare file to, for example,
        // "Scenes/a.json, object 'Door', component Hinge, field 'limits[1]'".
        string s = File;
        if (Object is not null) s += $", object '{Object}'";
        if (Component is not null) s += $", component {Component}";
        if (Field is not null) s += $", field '{Field}'";
        return s;
    }
}

/// <summary>Makes a field's value while a scene or template is built (references are found by id then).</summary>
internal delegate object? ValueMaker(BuildContext context);

/// <summary>The objects and components built so far, by id.</summary>
internal sealed class BuildContext
{
    /// <summary>
    /// Makers index this directly, so an id with no entry fails with a KeyNotFoundException.
    /// Objects and components that have an id must be entered here before any maker that refers to
    /// them runs.
    /// </summary>
    public Dictionary<string, EngineObject> ById { get; } = new(StringComparer.Ordinal);
}

/// <summary>What an id of the file being read stands for: an object (with the component types it will have) or a component.</summary>
internal sealed class IdTarget(string path, Type? componentType, Func<IReadOnlyList<Type>> objectComponents)
{
    /// <summary>Object path, for messages.</summary>
    public string Path { get; } = path;

    /// <summary>The component's type when the id names a component; null when it names an object.</summary>
    public Type? ComponentType { get; } = componentType;

    /// <summary>
    /// Runs the delegate at every access, so the answer is that of the moment. The readers below
    /// ask while values are converted, so the list must be known by then.
    /// </summary>
    public IReadOnlyList<Type> ObjectComponents => objectComponents();
}

/// <summary>
/// Converts JSON values to the declared type of the field they set. Everything is checked here,
/// while the file is read, so that building cannot fail on a value.
/// </summary>
internal sealed class ContentValues(Runtime runtime, IReadOnlyDictionary<string, IdTarget> ids)
{
    private static readonly Assembly EngineAssembly = typeof(ContentValues).Assembly;
    private static readonly ConditionalWeakTable<Type, Dictionary<string, MemberInfo>> MemberCache = new();

    public Runtime Runtime { get; } = runtime;

    /// <summary>
    /// The members a content file may set on <paramref name="type"/>: public fields and private
    /// [Serialized] ones, and for the engine's own components also public settable properties.
    /// </summary>
    public static Dictionary<string, MemberInfo> MembersOf(Type type) => MemberCache.GetValue(type, static t =>
    {
        var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var f in SerializedFields.Of(t)) members.TryAdd(f.Name, f);
        if (typeof(Component).IsAssignableFrom(t))
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.DeclaringType?.Assembly != EngineAssembly || p.GetIndexParameters().Length > 0) continue;
                if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Behaviour) || p.DeclaringType == typeof(EngineObject)) continue;
                if (p.SetMethod is not { IsPublic: true }) continue;
                members.TryAdd(p.Name, p);
            }
        }
        return members;
    });

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>The member named <paramref name="name"/>, or an error listing what there is.</summary>
    public static MemberInfo FindMember(Type type, string name, ContentLocation at)
    {
        var members = MembersOf(type);
        if (members.TryGetValue(name, out var m)) return m;
        var near = members.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                   ?? members.Keys.Where(k => EditDistance(k, name) <= Math.Max(1, (name.Length + 1) / 3)).MinBy(k => EditDistance(k, name));
        string hint = near is not null
            ? $"; did you mean '{near}'?"
            : members.Count == 0 ? $"; {type.Name} has no fields a content file can set" : $"; {type.Name} has: {string.Join(", ", members.Keys)}";
        throw at.Error($"{type.Name} has no field '{name}'{hint}");
    }

    /// <summary>Letters to add, drop or change to turn one name into the other (for "did you mean" hints).</summary>
    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>Setters for every property of a JSON object of field values.</summary>
    public List<(MemberInfo member, ValueMaker make, ContentLocation at)> Fields(Type type, JsonElement fields, ContentLocation at)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw at.Error($"\"fields\" must be an object of field values, not {Kind(fields)}");
        var result = new List<(MemberInfo, ValueMaker, ContentLocation)>();
        foreach (var (p, member, fieldAt) in Members(type, fields, at))
            result.Add((member, ConvertMember(member, p.Value, fieldAt), fieldAt));
        return result;
    }

    /// <summary>
    /// The members an object of field values sets, each found by its key. A field and the property
    /// that stands for it (<c>size</c> and <c>Size</c>) set one value, so giving both is refused.
    /// </summary>
    private static IEnumerable<(JsonProperty p, MemberInfo member, ContentLocation at)> Members(Type type, JsonElement fields, ContentLocation at)
    {
        var given = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in UniqueProperties(fields, at))
        {
            var fieldAt = at.AtField(p.Name);
            var member = FindMember(type, p.Name, fieldAt);
            if (!given.TryAdd(p.Name, p.Name))
                throw fieldAt.Error($"'{given[p.Name]}' and '{p.Name}' set the same value of {type.Name}; give only one of them");
            yield return (p, member, fieldAt);
        }
    }

    /// <summary>Converts a member's value, held to the member's <see cref="ContentRangeAttribute"/> when it has one.</summary>
    private ValueMaker ConvertMember(MemberInfo member, JsonElement v, ContentLocation at)
    {
        if (member.GetCustomAttribute<ContentMaxCountAttribute>() is { } count && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > count.Max)
            throw at.Error($"{v.GetArrayLength()} entries; {member.Name} may have at most {count.Max}");
        var make = Convert(v, TypeOf(member), at, NullabilityOf(member));
        if (member.GetCustomAttribute<ContentRangeAttribute>() is { } range && v.ValueKind == JsonValueKind.Number &&
            v.TryGetDouble(out double d) && !(d >= range.Min && d <= range.Max))
            throw at.Error($"{v.GetRawText()} is out of range: {member.Name} must be from {range.Min} to {range.Max}");
        return make;
    }

    private static readonly ConditionalWeakTable<MemberInfo, NullabilityInfo> NullabilityCache = new();

    /// <summary>Whether the code declares the member (and the entries of an array or list) able to hold null.</summary>
    private static NullabilityInfo NullabilityOf(MemberInfo member) => NullabilityCache.GetValue(member, static m =>
    {
        // The context caches as it goes and is not safe to share between threads; scenes are read on several.
        var context = new NullabilityInfoContext();
        return m is FieldInfo f ? context.Create(f) : context.Create((PropertyInfo)m);
    });

    /// <summary>
    /// True when the code declares that <paramref name="nullability"/>'s value is never null: a
    /// content file may not set it to null, which the code would meet as a crash in a hook. A
    /// reference to an object or component may always be empty: the code tests those, or the step
    /// that meets a missing one ends there.
    /// </summary>
    private static bool MustNotBeNull(Type type, NullabilityInfo? nullability) =>
        nullability is { WriteState: NullabilityState.NotNull } && !IsSceneReference(type);

    private static bool IsSceneReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>The properties of a JSON object; a key given twice is an error rather than a silent overwrite.</summary>
    public static IEnumerable<JsonProperty> UniqueProperties(JsonElement obj, ContentLocation at)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw at.Error($"key '{p.Name}' appears twice");
            yield return p;
        }
    }

    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.String => v.GetString() is { Length: > 80 } text ? $"the text \"{text[..80]}…\" ({text.Length} characters)" : $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {v.GetRawText()}",
        _ => "null",
    };

    private static ValueMaker Const(object? value) => _ => value;

    /// <summary>
    /// Converts <paramref name="v"/> to <paramref name="type"/>, as the declared type of the field
    /// decides; <paramref name="nullability"/>, when known, says whether the code lets it be null.
    /// </summary>
    public ValueMaker Convert(JsonElement v, Type type, ContentLocation at, NullabilityInfo? nullability = null)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return v.ValueKind == JsonValueKind.Null ? Const(null) : Convert(v, inner, at);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw at.Error($"expected {Describe(type)}, not null");
            if (MustNotBeNull(type, nullability)) throw at.Error($"expected {Describe(type)}, not null: this value cannot be left empty");
            return Const(null);
        }
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? Const(v.GetString()) : throw Expected(at, type, v);
        if (type == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? Const(v.GetBoolean()) : throw Expected(at, type, v);
        if (type.IsEnum) return Const(ReadEnum(v, type, at));
        if (type.IsPrimitive) return Const(ReadNumber(v, type, at));
        if (type == typeof(Vec2)) { var f = Floats(v, 2, 2, type, at); return Const(new Vec2(f[0], f[1])); }
        if (type == typeof(Vec3)) { var f = Floats(v, 3, 3, type, at); return Const(new Vec3(f[0], f[1], f[2])); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, type, at); return Const(new Vector4(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Quat)) { var f = Floats(v, 3, 3, type, at); return Const(MathX.Euler(f[0], f[1], f[2])); }
        if (type == typeof(Rgba)) return Const(ReadColor(v, at));
        if (type == typeof(SceneEvent)) return ReadEvent(v, at);
        if (IsSceneReference(type)) return ReadReference(v, type, at);
        if (IsResourceType(type)) return ReadResource(v, type, at);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(v, type.GetElementType()!, at, list: null, nullability?.ElementType);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadArray(v, type.GetGenericArguments()[0], at, type, nullability?.GenericTypeArguments is [var entry] ? entry : null);
        if (type.IsDefined(typeof(SerializableAttribute)) && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object))
            return ReadRecord(v, type, at);
        throw at.Error($"a field of type {type.Name} cannot be set from a content file" +
                       (type.IsClass ? $" (mark {type.Name} [Serializable] to set its fields)" : ""));
    }

    private static bool IsResourceType(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) || type == typeof(Mesh) || type == typeof(Material) || type == typeof(Texture) ||
        Resources.LoadersFor(type).Count > 0;

    private static SceneLoadException Expected(ContentLocation at, Type type, JsonElement v) =>
        at.Error($"expected {Describe(type)}, not {Kind(v)}");

    private static string Describe(Type type)
    {
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type.IsPrimitive) return $"a whole number ({type.Name})";
        if (type == typeof(Vec2)) return "an array of 2 numbers [x, y]";
        if (type == typeof(Vec3)) return "an array of 3 numbers [x, y, z]";
        if (type == typeof(Quat)) return "Euler angles in degrees [x, y, z]";
        if (type == typeof(Rgba)) return "a colour [r, g, b] or [r, g, b, a] (0..1) or \"#RRGGBB\"";
        return type.Name;
    }

    private static object ReadNumber(JsonElement v, Type type, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(at, type, v);
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => v.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Int32 => v.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => v.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => v.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => v.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => v.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var ul) ? ul : null,
            _ => throw at.Error($"a field of type {type.Name} cannot be set from a content file"),
        };
        return result ?? throw at.Error($"{v.GetRawText()} is not {Describe(type)} or is out of range");
    }

    private static object ReadEnum(JsonElement v, Type type, ContentLocation at)
    {
        var names = Enum.GetNames(type);
        if (v.ValueKind == JsonValueKind.String)
        {
            string text = v.GetString()!;
            bool flags = type.IsDefined(typeof(FlagsAttribute));
            var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
            if (parts.All(p => names.Contains(p, StringComparer.Ordinal))) return Enum.Parse(type, text);
        }
        throw at.Error($"expected one of {string.Join(", ", names)} ({type.Name}), not {Kind(v)}");
    }

    private static float[] Floats(JsonElement v, int min, int max, Type type, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max) throw Expected(at, type, v);
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out result[i]) || !float.IsFinite(result[i])) throw Expected(at, type, v);
            i++;
        }
        return result;
    }

    public static Rgba ReadColor(JsonElement v, ContentLocation at)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            {
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Rgba((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw Expected(at, typeof(Rgba), v);
        }
        var f = Floats(v, 3, 4, typeof(Rgba), at);
        return new Rgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private ValueMaker ReadArray(JsonElement v, Type element, ContentLocation at, Type? list, NullabilityInfo? entries)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error($"expected an array of {Describe(element)}, not {Kind(v)}");
        if (v.GetArrayLength() > ContentLimits.MaxArrayLength)
            throw at.Error($"an array of {v.GetArrayLength()} entries; an array in a content file may have at most {ContentLimits.MaxArrayLength}");
        var items = new List<ValueMaker>();
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(Convert(e, element, at.AtIndex(i++), entries));
        if (list is null)
        {
            return ctx =>
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) array.SetValue(items[k](ctx), k);
                return array;
            };
        }
        return ctx =>
        {
            var l = (IList)Activator.CreateInstance(list)!;
            foreach (var item in items) l.Add(item(ctx));
            return l;
        };
    }

    private ValueMaker ReadRecord(JsonElement v, Type type, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.Object) throw at.Error($"expected an object with the fields of {type.Name}, not {Kind(v)}");
        var setters = new List<(MemberInfo member, ValueMaker make)>();
        foreach (var (p, member, fieldAt) in Members(type, v, at))
            setters.Add((member, ConvertMember(member, p.Value, fieldAt)));
        bool hasConstructor = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
        return ctx =>
        {
            // Field initialisers run when there is a parameterless constructor; fields the file leaves out keep them.
            var record = hasConstructor ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
            foreach (var (member, make) in setters) Set(member, record, make(ctx));
            return record;
        };
    }

    private ValueMaker ReadResource(JsonElement v, Type type, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.String) throw at.Error($"expected the resource path of a {type.Name} (\"Folder/Name\"), not {Kind(v)}");
        var value = LoadResource(v.GetString()!, type, at);
        return Const(value);
    }

    public object LoadResource(string path, Type type, ContentLocation at)
    {
        if (!Runtime.Resources.TryLoad(type, path, out var value, out var error)) throw at.Error(error);
        return value;
    }

    /// <summary>
    /// A reference to an object, transform or component: the id of an object or component of the
    /// same file, or (with a '/') the resource path of a template. For a component type an object
    /// id means the first component of that type on the object.
    /// </summary>
    private ValueMaker ReadReference(JsonElement v, Type type, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw at.Error($"expected the id of {Article(type)} in this file or a template path, not {Kind(v)}");
        string key = v.GetString()!;
        if (key.Contains('/'))
        {
            var template = (SceneObject)LoadResource(key, typeof(SceneObject), at);
            if (type == typeof(SceneObject)) return Const(template);
            if (type == typeof(Transform)) return Const(template.Transform);
            var component = template.GetComponent(type) ?? throw at.Error($"template '{key}' has no {type.Name} on its top object");
            return Const(component);
        }
        var target = Lookup(key, at);
        if (target.ComponentType is { } ct)
        {
            if (type.IsAssignableFrom(ct)) return ctx => ctx.ById[key];
            if (type == typeof(SceneObject)) return ctx => ((Component)ctx.ById[key]).SceneObject;
            throw at.Error($"id '{key}' is a {ct.Name}, which is not {Article(type)}");
        }
        if (type == typeof(SceneObject)) return ctx => ctx.ById[key];
        if (type == typeof(Transform)) return ctx => ((SceneObject)ctx.ById[key]).Transform;
        if (!target.ObjectComponents.Any(type.IsAssignableFrom))
            throw at.Error($"object '{target.Path}' (id '{key}') has no {type.Name} component");
        return ctx => ((SceneObject)ctx.ById[key]).GetComponent(type);
    }

    private IdTarget Lookup(string id, ContentLocation at) =>
        ids.TryGetValue(id, out var target) ? target : throw at.Error($"unknown id '{id}': no object or component in this file has it");

    private static string Article(Type type) => type == typeof(SceneObject) ? "an object" : $"a {type.Name}";

    /// <summary>
    /// An event's bindings: <c>[{ "target": id, "component": "UiControl", "method": "GameStart", "arg": 1 },
    /// { "target": id, "setActive": false }]</c>. The target, its component and the method are checked now.
    /// </summary>
    private ValueMaker ReadEvent(JsonElement v, ContentLocation at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw at.Error($"expected an array of event bindings, not {Kind(v)}");
        var bindings = new List<Func<BuildContext, SceneEventBinding>>();
        int index = 0;
        foreach (var b in v.EnumerateArray())
        {
            var bAt = at.AtIndex(index++);
            if (b.ValueKind != JsonValueKind.Object) throw bAt.Error($"expected an event binding object, not {Kind(b)}");
            string? targetId = null, component = null, method = null;
            bool? setActive = null;
            JsonElement? arg = null;
            foreach (var p in UniqueProperties(b, bAt))
            {
                switch (p.Name)
                {
                    case "target": targetId = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw bAt.Error("\"target\" must be an object id"); break;
                    case "component": component = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw bAt.Error("\"component\" must be a component type name"); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw bAt.Error("\"method\" must be a method name"); break;
                    case "setActive": setActive = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw bAt.Error("\"setActive\" must be true or false"); break;
                    // A binding without an argument calls a method taking none: null cannot be one.
                    case "arg": arg = p.Value.ValueKind != JsonValueKind.Null ? p.Value : throw bAt.Error("\"arg\" must be a value, not null; leave it out to call a method taking no argument"); break;
                    default: throw bAt.Error($"unknown key '{p.Name}' in an event binding (target, component, method, arg, setActive)");
                }
            }
            if (targetId is null) throw bAt.Error("an event binding needs a \"target\" object id");
            var target = Lookup(targetId, bAt);
            if (target.ComponentType is not null) throw bAt.Error($"the target '{targetId}' must be an object id, not a component id");
            if (setActive is { } active)
            {
                if (component is not null || method is not null || arg is not null)
                    throw bAt.Error("a binding either sets the target active (\"setActive\") or calls a method, not both");
                bindings.Add(ctx => new SceneEventBinding { Target = (SceneObject)ctx.ById[targetId], SetActive = active });
                continue;
            }
            if (component is null || method is null) throw bAt.Error("an event binding needs \"component\" and \"method\", or \"setActive\"");
            var componentType = target.ObjectComponents.FirstOrDefault(t => t.Name == component)
                ?? throw bAt.Error($"object '{target.Path}' (id '{targetId}') has no component {component}");
            var methodInfo = SceneEvent.FindMethod(componentType, method, arg is not null)
                ?? throw bAt.Error($"{component} has no public method {method} taking {(arg is null ? "no argument" : "one argument")}");
            ValueMaker? argMaker = arg is { } a ? Convert(a, methodInfo.GetParameters()[0].ParameterType, bAt.AtField("arg")) : null;
            string c = component, m = method;
            bindings.Add(ctx => new SceneEventBinding { Target = (SceneObject)ctx.ById[targetId], Component = c, Method = m, Argument = argMaker?.Invoke(ctx) });
        }
        return ctx =>
        {
            var e = new SceneEvent();
            foreach (var make in bindings) e.Bindings.Add(make(ctx));
            return e;
        };
    }
}
