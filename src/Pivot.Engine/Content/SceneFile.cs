/*
 * Turns scene and template JSON into a tree of Nodes, then replays that tree as engine objects.
 * ReadScene and ReadTemplate meet in Read, which walks the entries twice: ReadEntry gathers
 * structure, poses, component types and ids, and ReadValues then converts field values into
 * ValueMaker delegates. The ids dictionary is shared with the ContentValues converter, so ids
 * registered by the first walk are visible to the second. Build comes last: Create makes the
 * objects recursively, files their ids in a BuildContext and queues the fields, which Build sets
 * once the whole tree exists. Faults found while reading throw, while a value refused during
 * building is logged.
 */
using System.Reflection;
using System.Text.Json;

namespace Pivot.Engine;

/// <summary>
/// A scene or template file read and checked completely: every type, field, value, id and
/// resource is resolved before anything is built, so a bad file changes nothing. <see cref="Build"/>
/// then creates the objects: first all objects and components, then their field values (so
/// references may point forward), all while the runtime holds back creation hooks.
/// </summary>
internal sealed class SceneFile
{

    /// <summary>
    /// These two lists only supply the text of the "unknown key" message; the switch in ReadEntry
    /// decides what is accepted, so a new key has to go into both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "active", "position", "euler", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["template", "id", "name", "tag", "active", "position", "euler", "scale", "overrides", "children"];

    /// <summary>
    /// Full paths of the templates that this thread is in the middle of reading. A field
    /// initializer would run for one thread only, so ReadTemplate creates the set on first use.
    /// </summary>
    [ThreadStatic] private static HashSet<string>? templatesBeingRead;

    /// <summary>
    /// The label put in front of error messages; the path that is opened stays a parameter of Read.
    /// </summary>
    private readonly string file;
    /// <summary>
    /// One set of names for the whole file: objects, components and objects inside instances. The
    /// comparison is ordinal, so "door" and "Door" are two ids.
    /// </summary>
    private readonly Dictionary<string, IdTarget> ids = new(StringComparer.Ordinal);
    private readonly List<Node> roots = [];
    /// <summary>
    /// Assigned by Read straight after construction, because the converter needs this instance's
    /// ids dictionary; no read method may run before that.
    /// </summary>
    private ContentValues values = null!;
    /// <summary>
    /// Running totals for the whole file, with the contents of placed templates included.
    /// CheckCounts compares them with the limits.
    /// </summary>
    private int objectCount, componentCount;

    private SceneFile(string file) => this.file = file;

    /// <summary>
    /// One entry of the file. A null Name, Tag, Active or pose value means the key was absent, and
    /// Create then leaves that property as the new object or the template's copy has it.
    /// </summary>
    private sealed class Node
    {
        public required string Path;
        public string? Id;
        public string? Name;
        public string? Tag;
        public bool? Active;
        public Vec3? Position;
        public Quat? Rotation;
        public Vec3? Scale;
        public SceneObject? Template;
        public string? TemplatePath;
        public readonly List<ComponentPlan> Components = [];
        public readonly List<Override> Overrides = [];
        public readonly List<Node> Children = [];

        /// <summary>
        /// An instance entry has no Components of its own, so its types are read from the top
        /// object of the loaded template.
        /// </summary>
        public IReadOnlyList<Type> ComponentTypes =>
            Template is not null ? [.. Template.Components.Select(c => c.GetType())] : [.. Components.Select(c => c.Type)];
    }

    /// <summary>
    /// Filled in two steps: ReadComponent sets the type, location, id and raw JSON, and ReadValues
    /// later turns FieldsJson into Fields. Without "fields" in the file the list stays empty.
    /// </summary>
    private sealed class ComponentPlan
    {
        public required Type Type;
        public required ContentLocation At;
        public string? Id;
        public JsonElement? FieldsJson;
        public List<(MemberInfo member, ValueMaker make, ContentLocation at)> Fields = [];
    }

    /// <summary>
    /// One change to an instance. ChildPath names the object below the template's top that is
    /// changed, and null means the top object itself.
    /// </summary>
    private sealed class Override
    {
        public required ContentLocation At;
        public string? ChildPath;
        public string? Id;
        public bool? Active;
        /// <summary>
        /// Kept as JSON because "path" may follow "position" in the file; the object to name in an
        /// error is known only after the whole override has been read.
        /// </summary>
        public readonly List<(string key, JsonElement value)> PoseJson = [];
        public Vec3? Position;
        public Quat? Rotation;
        public Vec3? Scale;
        public string? TypeName;
        public Type? Type;
        public JsonElement? FieldsJson;
        public List<(MemberInfo member, ValueMaker make, ContentLocation at)> Fields = [];
    }

    // ------------------------------------------------------------------------------------------
    // Reading
    // ------------------------------------------------------------------------------------------

    /// <summary>Reads a scene file: <c>{ "objects": [ … ] }</c>.</summary>
    public static SceneFile ReadScene(string fullPath, string label, Runtime runtime) =>
        Read(fullPath, label, runtime, scene: true);

    /// <summary>Reads a template file: one object entry at the top level.</summary>
    public static SceneFile ReadTemplate(string fullPath, string label, Runtime runtime)
    {
        templatesBeingRead ??= new HashSet<string>(StringComparer.Ordinal);
        // Add returns false when the path is already in progress: if A places B and B places A,
        // the second request for A stops here instead of recursing without end. The throw stands
        // before the try, so the finally does not remove the entry that the outer read still owns.
        if (!templatesBeingRead.Add(fullPath))
            throw new SceneLoadException($"{label}: the template contains or refers to itself (directly or through other templates)");
        try
        {
            return Read(fullPath, label, runtime, scene: false);
        }
        finally
        {
            // Runs after a failure too; a path left behind would make the next read of the same
            // template on this thread look like a cycle.
            templatesBeingRead.Remove(fullPath);
        }
    }

    private static SceneFile Read(string fullPath, string label, Runtime runtime, bool scene)
    {
        // The JsonElements stored in the plans point into this document, which is disposed when
        // Read returns. They must all be converted before then, which is why ReadValues is called
        // from here and not from Build.
        using var doc = ContentJson.Read(fullPath, label);
        var sf = new SceneFile(label);
        sf.values = new ContentValues(runtime, sf.ids);
        var at = new ContentLocation(label);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw at.Error($"the file must hold an object, not {ContentValues.Kind(root)}");
        if (scene)
        {
            JsonElement? objects = null;
            foreach (var p in ContentValues.UniqueProperties(root, at))
            {
                if (p.Name == "objects") objects = p.Value;
                else throw at.Error($"unknown key '{p.Name}' at the top of a scene file (it holds \"objects\")");
            }
            // The pattern fails for a missing key as well as for a wrong kind, so {} is refused,
            // while an empty "objects" array gives an empty scene.
            if (objects is not { ValueKind: JsonValueKind.Array } list) throw at.Error("a scene file holds \"objects\": an array of object entries");
            sf.roots.AddRange(sf.ReadEntries(list, parentPath: null));
        }
        else
        {
            // A template has exactly one root, and BuildTemplate relies on that when it takes
            // element 0 of the result.
            sf.roots.Add(sf.ReadEntry(root, parentPath: null, index: 0, repeated: false));
        }
        // Field values last: every id of the file is known by now, so references may point forward.
        foreach (var n in sf.roots) sf.ReadValues(n);
        return sf;
    }

    /// <summary>The entries of an array of objects; one whose name a sibling shares is named in messages with its index too ("Stone/Block#7").</summary>
    private List<Node> ReadEntries(JsonElement list, string? parentPath)
    {
        var names = list.EnumerateArray().Select(Label).ToList();
        // Entries without a label are left out of the count. For the siblings Tree, Block, Block
        // and an unnamed one, the counts are Tree 1 and Block 2, and the paths become "Tree",
        // "Block#1", "Block#2" and "#3": the number is the position among all siblings, not among
        // namesakes.
        var counts = names.OfType<string>().CountBy(n => n, StringComparer.Ordinal).ToDictionary(StringComparer.Ordinal);
        var nodes = new List<Node>(names.Count);
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            nodes.Add(ReadEntry(e, parentPath, i, names[i] is { } n && counts[n] > 1));
            i++;
        }
        return nodes;
    }

    /// <summary>What names an entry in messages: its name, its template's name, or its id; null when none.</summary>
    private static string? Label(JsonElement e)
    {
        // Labels are taken before the entry is checked, so a value of the wrong kind is passed
        // over here and reported by ReadEntry.
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) return name.GetString();
        // Only the last part of the path is used: "Prefabs/Arrow" gives "Arrow".
        if (e.TryGetProperty("template", out var template) && template.ValueKind == JsonValueKind.String) return template.GetString()!.Split('/')[^1];
        return e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
    }

    /// <summary>First pass over an entry: structure, pose, template, component types and ids.</summary>
    private Node ReadEntry(JsonElement e, string? parentPath, int index, bool repeated)
    {
        // A provisional location by index, needed because an entry that is not an object has no
        // label to report. It is replaced once the path is known.
        var at = new ContentLocation(file, parentPath is null ? $"#{index}" : $"{parentPath}/#{index}");
        if (e.ValueKind != JsonValueKind.Object) throw at.Error($"an object entry must be a JSON object, not {ContentValues.Kind(e)}");
        // The mere presence of the key makes the entry an instance, whatever its value; the switch
        // checks the value's kind.
        bool isInstance = e.TryGetProperty("template", out _);
        string label = Label(e) is { } l ? (repeated ? $"{l}#{index}" : l) : $"#{index}";
        string path = (parentPath is null ? "" : parentPath + "/") + label;
        var node = new Node { Path = path };
        at = at.AtObject(path);
        objectCount++;
        CheckCounts(at);

        var allowed = isInstance ? InstanceKeys : ObjectKeys;
        foreach (var p in ContentValues.UniqueProperties(e, at))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    node.Id = v.ValueKind == JsonValueKind.String && IsValidId(v.GetString()!) ? v.GetString()
                        : throw at.Error("\"id\" must be a non-empty text without '/'");
                    break;
                case "name": node.Name = v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Error("\"name\" must be a text"); break;
                case "tag": node.Tag = v.ValueKind == JsonValueKind.String ? v.GetString() : throw at.Error("\"tag\" must be a text"); break;
                case "active": node.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw at.Error("\"active\" must be true or false"); break;
                // The maker is run at once with no BuildContext, since a pose refers to no other
                // object. A bad value therefore fails during reading.
                case "position": node.Position = (Vec3)values.Convert(v, typeof(Vec3), at.AtField("position"))(null!)!; break;
                case "euler": node.Rotation = (Quat)values.Convert(v, typeof(Quat), at.AtField("euler"))(null!)!; break;
                case "scale": node.Scale = (Vec3)values.Convert(v, typeof(Vec3), at.AtField("scale"))(null!)!; break;
                case "template" when isInstance:
                    if (v.ValueKind != JsonValueKind.String) throw at.Error("\"template\" must be a template path such as \"Prefabs/Arrow\"");
                    node.TemplatePath = v.GetString()!;
                    node.Template = (SceneObject)values.LoadResource(node.TemplatePath, typeof(SceneObject), at.AtField("template"));
                    // The objects an instance builds are the template's.
                    Count(node.Template.Transform, at, top: true);
                    break;
                case "components" when !isInstance:
                    if (v.ValueKind != JsonValueKind.Array) throw at.Error("\"components\" must be an array");
                    if (v.GetArrayLength() > ContentLimits.MaxComponentsPerObject)
                        throw at.Error($"{v.GetArrayLength()} components; an object may have at most {ContentLimits.MaxComponentsPerObject}");
                    // The full length is added before the entries are read, so a file over the
                    // limit is refused before their types are looked up.
                    componentCount += v.GetArrayLength();
                    CheckCounts(at);
                    foreach (var c in v.EnumerateArray()) node.Components.Add(ReadComponent(c, at));
                    break;
                case "overrides" when isInstance:
                    if (v.ValueKind != JsonValueKind.Array) throw at.Error("\"overrides\" must be an array");
                    if (v.GetArrayLength() > ContentLimits.MaxArrayLength)
                        throw at.Error($"{v.GetArrayLength()} overrides; an instance may have at most {ContentLimits.MaxArrayLength}");
                    foreach (var o in v.EnumerateArray()) node.Overrides.Add(ReadOverride(o, node, at));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw at.Error("\"children\" must be an array of object entries");
                    // The children register their ids during this call, before this entry adds its
                    // own below. If parent and child share an id, the error is raised at the
                    // parent and names the child as the first holder.
                    node.Children.AddRange(ReadEntries(v, path));
                    break;
                default:
                    string hint = (p.Name, isInstance) switch
                    {
                        ("components", true) => "; a template instance changes components through \"overrides\"",
                        ("overrides", false) => "; only entries with \"template\" take overrides",
                        _ => $"; an entry may have: {string.Join(", ", allowed)}",
                    };
                    throw at.Error($"unknown key '{p.Name}'{hint}");
            }
        }
        // Ids wait until all keys are read, because keys may come in any order and an override's
        // id can be resolved only when the template is loaded.
        if (node.Id is { } nodeId) AddId(nodeId, new IdTarget(path, null, () => node.ComponentTypes), at);
        foreach (var ov in node.Overrides)
        {
            // An object inside the instance, named so that other entries of this file can refer to it.
            if (ov.Id is not { } ovId || node.Template is null) continue;
            var inside = OverrideTarget(node, ov);
            AddId(ovId, new IdTarget(ov.ChildPath is null ? path : $"{path}/{ov.ChildPath}", null, () => [.. inside.SceneObject.Components.Select(c => c.GetType())]), ov.At);
        }
        // A component's id carries its type in the IdTarget, where the id of an object passes
        // null.
        foreach (var c in node.Components)
            if (c.Id is { } cid) AddId(cid, new IdTarget(path, c.Type, () => node.ComponentTypes), c.At);
        return node;
    }

    /// <summary>
    /// An id can serve as a step of the path in messages and as the object's name in Create, where
    /// a slash would look like a further level.
    /// </summary>
    private static bool IsValidId(string id) => id.Length > 0 && !id.Contains('/');

    /// <summary>Adds what a template placed here builds to the file's counts (its top object is counted as this entry already).</summary>
    private void Count(Transform t, ContentLocation at, bool top)
    {
        // ReadEntry has already added one for the top object. A template with a top and two
        // children thus adds 1 there and 2 here, 3 in all, while the components of all three are
        // counted here.
        if (!top) objectCount++;
        componentCount += t.SceneObject.Components.Count;
        CheckCounts(at);
        foreach (var child in t.Children) Count(child, at, top: false);
    }

    /// <summary>
    /// Reaching a limit exactly is allowed. The check follows each addition, so counting a large
    /// template stops as soon as the limit is passed.
    /// </summary>
    private void CheckCounts(ContentLocation at)
    {
        if (objectCount > ContentLimits.MaxObjectsPerFile)
            throw at.Error($"the file builds more than {ContentLimits.MaxObjectsPerFile} objects (its templates' included), the most a scene or template may have");
        if (componentCount > ContentLimits.MaxComponentsPerFile)
            throw at.Error($"the file builds more than {ContentLimits.MaxComponentsPerFile} components (its templates' included), the most a scene or template may have");
    }

    /// <summary>
    /// Refusing duplicates matters because Create writes ids into a single dictionary, where a
    /// second object would silently replace the first. Ids belong to one SceneFile, so a scene and
    /// the templates it places may use the same ones.
    /// </summary>
    private void AddId(string id, IdTarget target, ContentLocation at)
    {
        if (ids.TryGetValue(id, out var first))
            throw at.Error($"duplicate id '{id}': object '{first.Path}' has it already");
        ids[id] = target;
    }

    private ComponentPlan ReadComponent(JsonElement c, ContentLocation objectAt)
    {
        if (c.ValueKind != JsonValueKind.Object) throw objectAt.Error($"a component entry must be an object {{ \"type\": …, \"fields\": {{ … }} }}, not {ContentValues.Kind(c)}");
        // The type is fetched ahead of the loop, wherever it stands in the entry, because the
        // error location and the hint for misplaced fields depend on it.
        string? typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (typeName is null) throw objectAt.Error("a component entry needs \"type\": the component's type name");
        var at = objectAt.AtComponent(typeName);
        var type = ContentTypes.FindComponent(typeName, out var error) ?? throw at.Error(error);
        var plan = new ComponentPlan { Type = type, At = at };
        foreach (var p in ContentValues.UniqueProperties(c, at))
        {
            switch (p.Name)
            {
                case "type": break;
                case "id":
                    plan.Id = p.Value.ValueKind == JsonValueKind.String && IsValidId(p.Value.GetString()!) ? p.Value.GetString()
                        : throw at.Error("\"id\" must be a non-empty text without '/'");
                    break;
                case "fields": plan.FieldsJson = p.Value; break;
                default:
                    // If the component has a member "speed", writing "speed" beside "type" gets
                    // the advice to move it into "fields"; a name that is no member gets the plain
                    // message.
                    string hint = ContentValues.MembersOf(type).ContainsKey(p.Name) ? $"; field values go inside \"fields\": {{ \"{p.Name}\": … }}" : "";
                    throw at.Error($"unknown key '{p.Name}' in a component entry (type, id, fields){hint}");
            }
        }
        return plan;
    }

    /// <summary>
    /// Checks only the shape of the override. The child, the component and the values are resolved
    /// in ReadValues, except that an override with an id has its child looked up earlier, in
    /// ReadEntry.
    /// </summary>
    private Override ReadOverride(JsonElement o, Node node, ContentLocation objectAt)
    {
        if (o.ValueKind != JsonValueKind.Object) throw objectAt.Error($"an override must be an object, not {ContentValues.Kind(o)}");
        var ov = new Override { At = objectAt };
        foreach (var p in ContentValues.UniqueProperties(o, objectAt))
        {
            switch (p.Name)
            {
                case "path": ov.ChildPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw objectAt.Error("an override's \"path\" must be a child path such as \"Body/Blade\""); break;
                case "id":
                    ov.Id = p.Value.ValueKind == JsonValueKind.String && IsValidId(p.Value.GetString()!) ? p.Value.GetString()
                        : throw objectAt.Error("an override's \"id\" must be a non-empty text without '/'");
                    break;
                case "active": ov.Active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw objectAt.Error("an override's \"active\" must be true or false"); break;
                case "position" or "euler" or "scale": ov.PoseJson.Add((p.Name, p.Value)); break;
                case "type": ov.TypeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw objectAt.Error("an override's \"type\" must be a component type name"); break;
                case "fields": ov.FieldsJson = p.Value; break;
                default: throw objectAt.Error($"unknown key '{p.Name}' in an override (path, id, active, position, euler, scale, type, fields)");
            }
        }
        return ov;
    }

    /// <summary>Second pass: field values of components and overrides, with every id known.</summary>
    private void ReadValues(Node node)
    {
        foreach (var c in node.Components)
            if (c.FieldsJson is { } f) c.Fields = values.Fields(c.Type, f, c.At);
        foreach (var ov in node.Overrides)
        {
            // Looked up even when the override changes nothing, so a wrong path fails here and not
            // halfway through building.
            var target = OverrideTarget(node, ov);
            string where = ov.ChildPath is { } childPath ? $"{node.Path}/{childPath}" : node.Path;
            var at = ov.At.AtObject(where);
            foreach (var (key, v) in ov.PoseJson)
            {
                if (key == "euler") ov.Rotation = (Quat)values.Convert(v, typeof(Quat), at.AtField(key))(null!)!;
                else if (key == "position") ov.Position = (Vec3)values.Convert(v, typeof(Vec3), at.AtField(key))(null!)!;
                else ov.Scale = (Vec3)values.Convert(v, typeof(Vec3), at.AtField(key))(null!)!;
            }
            if (ov.TypeName is { } typeName)
            {
                at = at.AtComponent(typeName);
                var type = ContentTypes.FindComponent(typeName, out var error) ?? throw at.Error(error);
                // Create fetches this component from the copy without a null check, so its absence
                // has to be found now.
                if (target.SceneObject.GetComponent(type) is null)
                    throw at.Error($"template '{node.TemplatePath}' has no {typeName} on '{target.SceneObject.Name}' to override");
                ov.Type = type;
                if (ov.FieldsJson is { } f) ov.Fields = values.Fields(type, f, at);
            }
            else if (ov.FieldsJson is not null)
            {
                throw at.Error("an override with \"fields\" needs \"type\": the component whose fields it sets");
            }
            ov.At = at;
        }
        foreach (var child in node.Children) ReadValues(child);
    }

    /// <summary>The object of the instance's template that an override changes: the top one, or the child its path names.</summary>
    private static Transform OverrideTarget(Node node, Override ov)
    {
        // Template is set for any node with overrides: ReadEntry accepts that key only beside
        // "template", and this method is called after the entry's keys are read.
        var top = node.Template!.Transform;
        if (ov.ChildPath is not { } childPath) return top;
        // The search covers the template's own objects, so an override cannot reach an entry
        // listed under the instance's "children".
        return top.Find(childPath) ?? throw ov.At.Error($"template '{node.TemplatePath}' has no child '{childPath}' to override");
    }

    // ------------------------------------------------------------------------------------------
    // Building
    // ------------------------------------------------------------------------------------------

    /// <summary>Builds the scene's objects into the active scene of <paramref name="runtime"/>.</summary>
    public void BuildScene(Runtime runtime) => Build(runtime, asTemplate: false);

    /// <summary>Builds the template: objects outside every scene, which only clones bring to life.</summary>
    public SceneObject BuildTemplate(Runtime runtime) => Build(runtime, asTemplate: true)[0];

    /// <summary>
    /// A fresh BuildContext for each call ties ids to the objects of that build. The roots are
    /// returned in file order.
    /// </summary>
    private List<SceneObject> Build(Runtime runtime, bool asTemplate)
    {
        var ctx = new BuildContext();
        // A work list that hides the converter field of the same name. It is worked through in the
        // order Create filled it, so when two overrides set the same field of a component, the
        // later one wins.
        var values = new List<(Component target, List<(MemberInfo member, ValueMaker make, ContentLocation at)> fields)>();
        var built = new List<SceneObject>();
        foreach (var n in roots) built.Add(Create(n, null, asTemplate, ctx, values));
        foreach (var (target, fields) in values)
        {
            foreach (var (member, make, at) in fields)
            {
                // The try surrounds a single field, so the component's other fields are still set
                // after a refusal.
                try
                {
                    ContentValues.Set(member, target, make(ctx));
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
                {
                    // A property setter refused the value; the rest of the scene still loads.
                    var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                    // Reflection wraps what a setter throws in a TargetInvocationException with a
                    // general message; the inner exception holds the setter's own words.
                    runtime.Log.Error($"{at}: the value was refused: {inner.Message}");
                }
            }
        }
        return built;
    }

    /// <summary>
    /// Makes one entry's objects and then those of its children. Field values are only queued,
    /// because an id that appears later in the file is not in ctx.ById yet.
    /// </summary>
    private static SceneObject Create(Node n, Transform? parent, bool asTemplate, BuildContext ctx,
        List<(Component, List<(MemberInfo, ValueMaker, ContentLocation)>)> values)
    {
        SceneObject o;
        if (n.Template is { } template)
        {
            // Building a template uses the detached copy and raw attachment, which keep its
            // objects out of the active scene; building a scene uses a regular clone under the
            // parent.
            if (asTemplate)
            {
                o = Cloner.CopyDetached(template);
                parent?.AddChildRaw(o.Transform);
            }
            else
            {
                o = Cloner.Clone(template, parent, null);
            }
        }
        else
        {
            // The name falls back to the id and then to "Object". An instance has no such
            // fallback: without "name" it keeps the one its copy came with.
            o = asTemplate ? SceneObject.CreateTemplate(n.Name ?? n.Id ?? "Object") : new SceneObject(n.Name ?? n.Id ?? "Object");
            if (parent is not null)
            {
                // With keepWorld false the local pose is kept on attachment, in line with the
                // file's values, which are written to the local properties below.
                if (asTemplate) parent.AddChildRaw(o.Transform);
                else o.Transform.SetParent(parent, keepWorld: false);
            }
        }
        if (n.Name is not null) o.Name = n.Name;
        if (n.Tag is not null) o.Tag = n.Tag;
        if (n.Position is { } p) o.Transform.LocalPosition = p;
        if (n.Rotation is { } r) o.Transform.LocalRotation = r;
        if (n.Scale is { } s) o.Transform.LocalScale = s;
        if (n.Id is { } id) ctx.ById[id] = o;

        foreach (var c in n.Components)
        {
            var component = o.AddComponent(c.Type);
            if (c.Id is { } cid) ctx.ById[cid] = component;
            if (c.Fields.Count > 0) values.Add((component, c.Fields));
        }
        foreach (var ov in n.Overrides)
        {
            // OverrideTarget found this path in the template during reading, so Find is expected
            // to succeed in the copy.
            var target = ov.ChildPath is null ? o : o.Transform.Find(ov.ChildPath)!.SceneObject;
            if (ov.Type is { } type && ov.Fields.Count > 0) values.Add((target.GetComponent(type)!, ov.Fields));
            // Applied after the entry's own pose, so an override without a path wins over it: with
            // "position" x = 1 on the entry and x = 2 in such an override, the object ends at 2.
            if (ov.Position is { } op) target.Transform.LocalPosition = op;
            if (ov.Rotation is { } or) target.Transform.LocalRotation = or;
            if (ov.Scale is { } os) target.Transform.LocalScale = os;
            if (ov.Active is { } childActive) target.SetActive(childActive);
            if (ov.Id is { } ovId) ctx.ById[ovId] = target;
        }
        // Children from the file are added after the overrides, so an override's path can meet
        // only objects that came from the template, even if a new child has the same name.
        foreach (var child in n.Children) Create(child, o.Transform, asTemplate, ctx, values);
        // Set after the overrides and the children. Unlike the pose, the entry's own "active"
        // therefore wins over an override of the top object.
        if (n.Active is { } active) o.SetActive(active);
        return o;
    }
}
