namespace Pivot.Engine;

/// <summary>
/// A camera: looks along its object's forward (+z) with its up as screen up. Screen points are
/// pixels with the origin at the top left and y down, as in <see cref="InputState"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the preferred main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    [Serialized] private bool orthographic;
    [Serialized] private float orthographicSize = 5f;
    [Serialized] private float fieldOfView = 60f;
    [Serialized] private float nearClip = 0.3f;
    [Serialized] private float farClip = 1000f;
    [Serialized] private Rgba backgroundColor = new(0.19f, 0.30f, 0.47f);
    [Serialized] private Rgba skyColor = Rgba.Clear;
    [Serialized] private float fogStart;
    [Serialized] private float fogEnd;

    /// <summary>Orthographic projection instead of perspective. Default false.</summary>
    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the height of the view in world units, for the orthographic projection. Default 5.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    /// <summary>Vertical field of view in degrees, for the perspective projection. Default 60.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    /// <summary>Distance of the near clipping plane in world units. Default 0.3.</summary>
    public float NearClip { get => nearClip; set => nearClip = value; }

    /// <summary>Distance of the far clipping plane in world units. Default 1000.</summary>
    public float FarClip { get => farClip; set => farClip = value; }

    /// <summary>Colour the frame is cleared to, the foot of the sky gradient and the colour of the fog. Default a dark blue.</summary>
    public Rgba BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    /// <summary>
    /// Colour at the top of the screen of a gradient that fades to <see cref="BackgroundColor"/> at
    /// the bottom, behind everything; its alpha is how much of it shows. Default transparent: no gradient.
    /// </summary>
    public Rgba SkyColor { get => skyColor; set => skyColor = value; }

    /// <summary>Distance along the view, in world units, at which haze toward <see cref="BackgroundColor"/> begins. Default 0.</summary>
    public float FogStart { get => fogStart; set => fogStart = value; }

    /// <summary>Distance along the view at which the haze is complete; no fog while it is not beyond <see cref="FogStart"/>. Default 0: no fog.</summary>
    public float FogEnd { get => fogEnd; set => fogEnd = value; }

    /// <summary>
    /// The camera the host draws with: the first enabled camera on an active object tagged
    /// "MainCamera", else the first enabled camera on an active object; null when there is none.
    /// </summary>
    public static Camera? Main => FindMain(Runtime.Current);

    /// <summary>The main camera of <paramref name="runtime"/> (see <see cref="Main"/>).</summary>
    // Looked up every drawn frame: one list per thread, reused.
    [ThreadStatic] private static List<Camera>? scratch;

    public static Camera? FindMain(Runtime runtime)
    {
        Camera? first = null;
        var cameras = scratch ??= [];
        runtime.FindObjectsOfType(cameras);
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>The point in the camera's own space: x right, y up, z forward, in world units (scale ignored).</summary>
    public Vec3 WorldToCameraSpace(Vec3 world) =>
        Vec3.Transform(world - Transform.Position, Quat.Inverse(Transform.Rotation));

    /// <summary>
    /// The ray from the camera through a screen point (pixels, origin top left, y down). It starts
    /// on the near plane; perspective rays spread from the camera, orthographic rays are parallel
    /// to its forward.
    /// </summary>
    public Ray ScreenPointToRay(Vec2 screenPoint, int screenWidth, int screenHeight)
    {
        var (nx, ny, aspect) = Normalised(screenPoint, screenWidth, screenHeight);
        Vec3 originLocal, dirLocal;
        if (orthographic)
        {
            originLocal = new Vec3(nx * orthographicSize * aspect, ny * orthographicSize, nearClip);
            dirLocal = Vec3.UnitZ;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
            dirLocal = Vec3.Normalize(new Vec3(nx * t * aspect, ny * t, 1f));
            originLocal = dirLocal * (nearClip / dirLocal.Z);
        }
        Quat r = Transform.Rotation;
        return new Ray(Transform.Position + Vec3.Transform(originLocal, r), Vec3.Normalize(Vec3.Transform(dirLocal, r)));
    }

    /// <summary>The ray through a point of the runtime's screen (<see cref="Runtime.ScreenWidth"/> × <see cref="Runtime.ScreenHeight"/>).</summary>
    public Ray ScreenPointToRay(Vec2 screenPoint)
    {
        var rt = Runtime.Current;
        return ScreenPointToRay(screenPoint, rt.ScreenWidth, rt.ScreenHeight);
    }

    /// <summary>
    /// Where a world point shows on the screen: x and y in pixels (origin top left, y down), z its
    /// distance in front of the camera along the forward axis (negative behind the camera).
    /// </summary>
    public Vec3 WorldToScreenPoint(Vec3 world, int screenWidth, int screenHeight)
    {
        Vec3 p = WorldToCameraSpace(world);
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        float nx, ny;
        if (orthographic)
        {
            nx = p.X / (orthographicSize * aspect);
            ny = p.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * t * aspect);
            ny = p.Y / (z * t);
        }
        return new Vec3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, p.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint(Vec3, int, int)"/> on the runtime's screen.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var rt = Runtime.Current;
        return WorldToScreenPoint(world, rt.ScreenWidth, rt.ScreenHeight);
    }

    private static (float nx, float ny, float aspect) Normalised(Vec2 p, int w, int h)
    {
        w = System.Math.Max(w, 1);
        h = System.Math.Max(h, 1);
        return (p.X / w * 2f - 1f, 1f - p.Y / h * 2f, (float)w / h);
    }
}

/// <summary>
/// A directional light: shines along its object's forward. The first enabled light on an active
/// object lights the scene; its <see cref="AmbientColor"/> is the scene's ambient light.
/// </summary>
public sealed class Light : Behaviour
{
    [Serialized] private Rgba color = Rgba.White;
    [Serialized] private float intensity = 1f;
    [Serialized] private Rgba ambientColor = new(0.4f, 0.4f, 0.4f);
    [Serialized] private bool shadows = true;
    [Serialized] private float shadowStrength = 0.7f;

    /// <summary>Colour of the light. Default white.</summary>
    public Rgba Color { get => color; set => color = value; }

    /// <summary>Multiplier of <see cref="Color"/>. Default 1.</summary>
    public float Intensity { get => intensity; set => intensity = value; }

    /// <summary>
    /// Light that reaches every surface regardless of direction, in full on surfaces that face up
    /// and less on those that face down. Default 40 % grey.
    /// </summary>
    public Rgba AmbientColor { get => ambientColor; set => ambientColor = value; }

    /// <summary>Whether objects cast shadows in this light (where the host can draw them). Default true.</summary>
    public bool Shadows { get => shadows; set => shadows = value; }

    /// <summary>How much of the light a shadow takes away, 0 to 1 (ambient light always remains). Default 0.7.</summary>
    public float ShadowStrength { get => System.Math.Clamp(shadowStrength, 0f, 1f); set => shadowStrength = value; }

    /// <summary>World direction the light travels (its object's forward).</summary>
    public Vec3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene, or null (hosts then use a default light from above).</summary>
    public static Light? FindMain(Runtime runtime)
    {
        var lights = scratch ??= [];
        runtime.FindObjectsOfType(lights);
        foreach (var l in lights)
            if (l.IsActiveAndEnabled) return l;
        return null;
    }

    // Looked up every drawn frame: one list per thread, reused.
    [ThreadStatic] private static List<Light>? scratch;
}

/// <summary>A line of text drawn in the overlay at the screen projection of its object's position.</summary>
public sealed class TextLabel : Behaviour
{
    [Serialized] private string text = "";
    [Serialized] private Rgba color = Rgba.White;
    [Serialized] private float fontSize = 48f;
    [Serialized] private Vec3 offset;
    [Serialized] private Rgba plate = Rgba.Clear;
    [Serialized] private float keepBelow;

    /// <summary>The text shown. Default empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>Text colour. Default white.</summary>
    public Rgba Color { get => color; set => color = value; }

    /// <summary>Letter height in pixels of the 1080×1920 reference screen (scaled with the window). Default 48.</summary>
    public float FontSize { get => fontSize; set => fontSize = value; }

    /// <summary>Offset from the object's position in its local space (scaled and rotated with it). Default zero.</summary>
    public Vec3 Offset { get => offset; set => offset = value; }

    /// <summary>Colour of a rounded plate drawn behind the text, so it reads on any ground. Default clear: none.</summary>
    public Rgba Plate { get => plate; set => plate = value; }

    /// <summary>
    /// Reference pixels (of the 1080×1920 screen, scaled with the window) at the top of the screen
    /// that the label keeps clear of, where the interface's bar lies: it is drawn lower instead.
    /// Default 0.
    /// </summary>
    public float KeepBelow { get => keepBelow; set => keepBelow = value; }

    /// <summary>The world point the text is centred on.</summary>
    public Vec3 WorldPoint => Transform.TransformPoint(offset);
}
