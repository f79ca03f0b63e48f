using Pivot.Engine;

namespace Pivot.Hosting;

/// <summary>
/// Scenes built in code that show what the window draws: "demo" (perspective), "demo-ortho"
/// (orthographic) and "stress" (500 lit, turning meshes). In the demos a camera at (0, 0, −8)
/// looks along +z at a red cube at +x, a green one at +y and a blue one at +z; below them a
/// yellow quad faces the camera and a magenta one faces away (so it is culled); a floor of more
/// than 65,535 vertices lies below; a button at the bottom logs "demo: button clicked".
/// </summary>
public sealed class DemoScenes : ISceneSource
{
    public const string Demo = "demo";
    public const string DemoOrtho = "demo-ortho";
    public const string Stress = "stress";

    public static readonly IReadOnlyList<string> Names = [Demo, DemoOrtho, Stress];

    /// <summary>Where the demo's shapes stand (the window tests look for them there).</summary>
    public static readonly Vec3 CameraPosition = new(0, 0, -8), RedCube = new(1.5f, 0, 0), GreenCube = new(0, 2, 0),
        BlueCube = new(0, 0, 2), FacingQuad = new(-1.2f, -2, 0), TurnedQuad = new(1.2f, -2, 0);

    /// <summary>The demo camera's field of view (degrees) and orthographic half height.</summary>
    public const float FieldOfView = 60f, OrthographicSize = 4.5f;

    /// <summary>Where the demo's button is, in reference pixels: centred horizontally, its bottom 80 above the screen's.</summary>
    public static readonly Vec2 ButtonSize = new(600, 160);
    public const float ButtonBottomMargin = 80;

    public bool Has(string name) => Names.Contains(name);

    public SceneBuilder Prepare(string name) => name switch
    {
        Demo => _ => BuildDemo(orthographic: false),
        DemoOrtho => _ => BuildDemo(orthographic: true),
        Stress => _ => BuildStress(500),
        _ => throw new SceneLoadException($"unknown scene '{name}' (no scene file by that name; built-in scenes: {string.Join(", ", Names)})"),
    };

    private static void BuildDemo(bool orthographic)
    {
        AddCameraAndLight(orthographic, CameraPosition);
        Shape("Red +x", "Meshes/Cube", RedCube, new Rgba(0.9f, 0.1f, 0.1f)).AddComponent<Spinner>();
        Shape("Green +y", "Meshes/Cube", GreenCube, new Rgba(0.1f, 0.85f, 0.1f));
        Shape("Blue +z", "Meshes/Cube", BlueCube, new Rgba(0.1f, 0.2f, 0.95f));
        Shape("Facing", "Meshes/Quad", FacingQuad, new Rgba(1f, 0.9f, 0.1f));
        Shape("Turned away", "Meshes/Quad", TurnedQuad, new Rgba(1f, 0.1f, 1f)).Transform.Rotation = MathX.Euler(0, 180, 0);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vec3(0, -4, 6);
        floor.AddComponent<MeshHolder>().Mesh = Grid(300, 40f);
        floor.AddComponent<MeshRenderer>().Material = new Material { Color = new Rgba(0.55f, 0.55f, 0.55f) };

        var label = new SceneObject("Label");
        label.Transform.Position = new Vec3(0, 3.2f, 0);
        var text = label.AddComponent<TextLabel>();
        text.Text = "+y";
        text.FontSize = 64;

        var burst = new SceneObject("Burst");
        burst.Transform.Position = new Vec3(-1.5f, 0.5f, 0);
        var particles = burst.AddComponent<ParticleSystem>();
        particles.StartColor = new Rgba(1f, 0.6f, 0.1f);
        particles.EndColor = new Rgba(1f, 0.2f, 0f, 0f);
        particles.Size = 0.12f;
        burst.AddComponent<Replayer>();
        burst.AddComponent<AxesGizmo>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = Child(canvas, "Top bar").AddComponent<UiImage>();
        bar.AnchorMin = new Vec2(0, 0);
        bar.AnchorMax = new Vec2(1, 0);
        bar.Pivot = new Vec2(0.5f, 0);
        bar.Size = new Vec2(0, 120);
        bar.Color = new Rgba(0, 0, 0, 0.35f);
        var button = Child(canvas, "Button").AddComponent<UiButton>();
        button.Anchor(new Vec2(0.5f, 1));
        button.Pivot = new Vec2(0.5f, 1);
        button.Position = new Vec2(0, -ButtonBottomMargin);
        button.Size = ButtonSize;
        button.Color = new Rgba(0.95f, 0.95f, 0.95f);
        button.Text = "Tap me";
        var counter = button.SceneObject.AddComponent<ClickCounter>();
        button.OnClick.AddListener(counter.Clicked);
    }

    private static void BuildStress(int count)
    {
        AddCameraAndLight(false, new Vec3(0, 12, -30)).Transform.Rotation = MathX.Euler(20, 0, 0);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side;
            var pos = new Vec3((x - side / 2f) * 1.6f, 0, (z - side / 2f) * 1.6f);
            var color = new Rgba(0.3f + 0.7f * x / side, 0.4f, 0.3f + 0.7f * z / side);
            Shape($"Shape {i}", i % 2 == 0 ? "Meshes/Cube" : "Meshes/Sphere", pos, color).AddComponent<Spinner>();
        }
    }

    private static Camera AddCameraAndLight(bool orthographic, Vec3 position)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = position;
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = OrthographicSize;
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = new Rgba(0.12f, 0.14f, 0.2f);
        var sun = new SceneObject("Light");
        sun.Transform.Rotation = MathX.Euler(50, 30, 0);
        sun.AddComponent<Light>();
        return camera;
    }

    private static SceneObject Shape(string name, string meshPath, Vec3 position, Rgba color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>().Mesh = Resources.Load<Mesh>(meshPath);
        o.AddComponent<MeshRenderer>().Material = new Material { Name = name, Color = color };
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>A flat grid of <paramref name="cells"/>² cells, <paramref name="size"/> wide, facing up.</summary>
    internal static Mesh Grid(int cells, float size)
    {
        int row = cells + 1;
        var v = new Vec3[row * row];
        var n = new Vec3[v.Length];
        var uv = new Vec2[v.Length];
        for (int j = 0; j < row; j++)
            for (int i = 0; i < row; i++)
            {
                int k = j * row + i;
                v[k] = new Vec3((i / (float)cells - 0.5f) * size, 0, (j / (float)cells - 0.5f) * size);
                n[k] = Vec3.UnitY;
                uv[k] = new Vec2(i / (float)cells, j / (float)cells);
            }
        var t = new int[cells * cells * 6];
        int w = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                t[w++] = a; t[w++] = c; t[w++] = d;
                t[w++] = a; t[w++] = d; t[w++] = b;
            }
        var mesh = new Mesh("Grid") { Vertices = v, Normals = n, Uvs = uv };
        mesh.Triangles = t;
        return mesh;
    }
}

/// <summary>Turns its object about up and right, 40° and 25° a second.</summary>
public sealed class Spinner : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vec3(25f, 40f, 0) * Time.DeltaTime);
}

/// <summary>Plays the object's particle burst again every 1.5 s.</summary>
public sealed class Replayer : Behaviour
{
    private float wait = 1.5f;

    protected override void OnFrame()
    {
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        wait = 1.5f;
        GetComponent<ParticleSystem>()?.Play();
    }
}

/// <summary>Draws the world axes from its object as gizmo lines, and a wire sphere.</summary>
public sealed class AxesGizmo : Behaviour
{
    protected override void OnGizmos()
    {
        Vec3 p = Transform.Position;
        Gizmos.Color = new Rgba(1, 0, 0);
        Gizmos.DrawLine(p, p + Vec3.UnitX);
        Gizmos.Color = new Rgba(0, 1, 0);
        Gizmos.DrawLine(p, p + Vec3.UnitY);
        Gizmos.Color = new Rgba(0, 0.4f, 1);
        Gizmos.DrawLine(p, p + Vec3.UnitZ);
        Gizmos.Color = Rgba.White;
        Gizmos.DrawSphere(p, 0.5f);
    }
}

/// <summary>Counts the clicks of the demo's button, logs each and shows the count on it; logs each press on it too.</summary>
public sealed class ClickCounter : Behaviour
{
    public int Clicks;
    private bool held;

    /// <summary>Logs "demo: button pressed" when the pointer goes down on the button and "demo: button released" when it comes up, wherever: a driver of the window knows what arrived.</summary>
    protected override void OnFrame()
    {
        bool now = Runtime.Current.GetSystem<UiInput>().Pressed == GetComponent<UiButton>();
        if (now != held) Log.Info(now ? "demo: button pressed" : "demo: button released");
        held = now;
    }

    public void Clicked()
    {
        Clicks++;
        Log.Info($"demo: button clicked ({Clicks})");
        if (GetComponent<UiButton>() is { } b) b.Text = $"Clicked {Clicks}";
    }
}
