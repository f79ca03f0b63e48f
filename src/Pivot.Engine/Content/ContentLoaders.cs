using System.Text.Json;
using StbImageSharp;

namespace Pivot.Engine;

/// <summary>
/// Registers the readers of content files with <see cref="Resources"/> (once per process):
/// templates (Prefabs/NAME.json), data assets (DataAssets/NAME.json), materials
/// (Materials/NAME.json) and textures (Textures/NAME.png).
/// </summary>
public static class ContentLoaders
{
    // Once per process; a runtime made on another thread meanwhile waits until every loader is in.
    private static readonly Lazy<bool> Registered = new(RegisterLoaders);

    public static void Register() => _ = Registered.Value;

    private static bool RegisterLoaders()
    {
        Resources.RegisterFileLoader<SceneObject>(".json", LoadTemplate);
        Resources.RegisterFileLoader<DataAsset>(".json", LoadDataAsset);
        Resources.RegisterFileLoader<Material>(".json", LoadMaterial);
        Resources.RegisterFileLoader<Texture>(".png", LoadTexture);
        return true;
    }

    /// <summary>The path of a content file relative to the content root, with '/', for messages.</summary>
    internal static string Label(Runtime runtime, string fullPath) =>
        Path.GetRelativePath(Path.GetFullPath(runtime.ContentRoot), fullPath).Replace('\\', '/');

    private static string ResourcePath(string label) =>
        Path.ChangeExtension(label, null)!;

    private static SceneObject LoadTemplate(string fullPath)
    {
        var runtime = Runtime.Current;
        var template = SceneFile.ReadTemplate(fullPath, Label(runtime, fullPath), runtime).BuildTemplate(runtime);
        return template;
    }

    /// <summary>A data asset: <c>{ "type": "Gamedata", "fields": { … } }</c>.</summary>
    private static DataAsset LoadDataAsset(string fullPath)
    {
        var runtime = Runtime.Current;
        string label = Label(runtime, fullPath);
        using var doc = ContentJson.Read(fullPath, label);
        var at = new ContentLocation(label);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a data asset file holds an object { \"type\": …, \"fields\": { … } }");
        string? typeName = null;
        JsonElement? fields = null;
        foreach (var p in ContentValues.UniqueProperties(root, at))
        {
            switch (p.Name)
            {
                case "type": typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw at.Error("\"type\" must be the data asset's type name"); break;
                case "fields": fields = p.Value; break;
                default: throw at.Error($"unknown key '{p.Name}' in a data asset file (type, fields)");
            }
        }
        if (typeName is null) throw at.Error("a data asset file needs \"type\": the data asset's type name");
        at = at.AtComponent(typeName);
        var type = ContentTypes.FindDataAsset(typeName, out var error) ?? throw at.Error(error);
        var values = new ContentValues(runtime, new Dictionary<string, IdTarget>());
        var setters = fields is { } f ? values.Fields(type, f, at) : [];
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = ResourcePath(label);
        var ctx = new BuildContext();
        foreach (var (member, make, _) in setters) ContentValues.Set(member, asset, make(ctx));
        return asset;
    }

    /// <summary>
    /// A material: <c>{ "color": [r, g, b, a] or "#RRGGBB", "texture": "Textures/Name", "unlit": false,
    /// "surface": "plastic", "specular": 0.4, "shininess": 32, "rim": 0.2, "metallic": 0 }</c>. A
    /// named surface sets the last four first; keys given beside it override it.
    /// </summary>
    private static Material LoadMaterial(string fullPath)
    {
        var runtime = Runtime.Current;
        string label = Label(runtime, fullPath);
        using var doc = ContentJson.Read(fullPath, label);
        var at = new ContentLocation(label);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("a material file holds an object { \"color\": …, \"texture\": … }");
        var values = new ContentValues(runtime, new Dictionary<string, IdTarget>());
        var material = new Material { Name = ResourcePath(label) };
        var properties = ContentValues.UniqueProperties(root, at).ToList();
        // The surface comes first whatever its place in the file, so that the keys beside it refine it.
        foreach (var p in properties)
        {
            if (p.Name != "surface") continue;
            string? name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            if (name is null || !material.ApplySurface(name))
                throw at.AtField("surface").Error($"\"surface\" must be one of {string.Join(", ", Material.Surfaces.Keys)}");
        }
        foreach (var p in properties)
        {
            var fieldAt = at.AtField(p.Name);
            switch (p.Name)
            {
                case "color": material.Color = ContentValues.ReadColor(p.Value, fieldAt); break;
                case "texture": material.Texture = (Texture?)values.Convert(p.Value, typeof(Texture), fieldAt)(null!); break;
                case "unlit": material.Unlit = (bool)values.Convert(p.Value, typeof(bool), fieldAt)(null!)!; break;
                case "surface": break;
                case "specular": material.Specular = Amount(p, fieldAt, 0f, 1f); break;
                case "shininess": material.Shininess = Amount(p, fieldAt, 1f, 512f); break;
                case "rim": material.Rim = Amount(p, fieldAt, 0f, 1f); break;
                case "metallic": material.Metallic = Amount(p, fieldAt, 0f, 1f); break;
                default: throw at.Error($"unknown key '{p.Name}' in a material file (color, texture, unlit, surface, specular, shininess, rim, metallic)");
            }
        }
        return material;

        float Amount(JsonProperty p, ContentLocation fieldAt, float min, float max)
        {
            float v = (float)values.Convert(p.Value, typeof(float), fieldAt)(null!)!;
            if (!(v >= min && v <= max)) throw fieldAt.Error($"'{p.Name}' must be a number from {min} to {max}, not {v}");
            return v;
        }
    }

    /// <summary>Largest width or height of a texture, in pixels; a bigger image is refused before it is decoded.</summary>
    public const int MaxTextureSize = 8192;

    /// <summary>A PNG image, decoded to RGBA8 rows from the top.</summary>
    private static Texture LoadTexture(string fullPath)
    {
        string label = Label(Runtime.Current, fullPath);
        try
        {
            byte[] bytes = ContentJson.ReadBytes(fullPath);
            using (var header = new MemoryStream(bytes))
            {
                if (ImageInfo.FromStream(header) is { } info && (info.Width > MaxTextureSize || info.Height > MaxTextureSize))
                    throw new SceneLoadException($"{label}: the image is {info.Width}×{info.Height} pixels; a texture may be at most {MaxTextureSize} on a side");
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, ResourcePath(label));
        }
        catch (Exception e) when (e is not (IOException or OutOfMemoryException or SceneLoadException))
        {
            throw new SceneLoadException($"{label}: not a readable PNG image: {e.Message}", e);
        }
    }
}

/// <summary>
/// Scenes from JSON files: the scene "level0" is content/Scenes/level0.json under the runtime's
/// content root. <see cref="Prepare"/> reads and checks the whole file, and every template and
/// resource it names, before the current scene is touched.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly Runtime? runtime;

    /// <summary>Reads scenes for the runtime current when <see cref="Prepare"/> is called.</summary>
    public JsonSceneSource() => ContentLoaders.Register();

    /// <summary>Reads scenes for <paramref name="runtime"/>.</summary>
    public JsonSceneSource(Runtime runtime) : this() => this.runtime = runtime;

    public SceneBuilder Prepare(string name)
    {
        var rt = runtime ?? Runtime.Current;
        string resourcePath = "Scenes/" + name;
        string? bad = Resources.CheckPath(name) ?? (name.Contains('/') ? "a scene is named without folders" : null);
        if (bad is not null) throw new SceneLoadException($"scene name '{name}' refused: {bad}");
        string root = Path.GetFullPath(rt.ContentRoot);
        string? full = Resources.ConfinedFile(root, resourcePath + ".json", out string refused);
        if (refused.Length > 0) throw new SceneLoadException($"scene '{name}' refused: {resourcePath}.json: {refused}");
        if (full is null) throw new SceneLoadException($"scene '{name}' not found: there is no {resourcePath}.json under the content root {root}");
        var file = SceneFile.ReadScene(full, resourcePath + ".json", rt);
        return file.BuildScene;
    }
}
