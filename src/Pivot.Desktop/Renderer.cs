using Pivot.Engine;
using Raylib_cs;
using Camera = Pivot.Engine.Camera;
using Color = Raylib_cs.Color;
using Material = Pivot.Engine.Material;
using Texture = Pivot.Engine.Texture;
using Transform = Pivot.Engine.Transform;

namespace Pivot.Desktop;

/// <summary>
/// Draws a frame into the window: the scene's meshes lit by one directional light plus ambient
/// (material colour × texture), particles and gizmos in 3D, then the overlay and the 3D text
/// labels in screen space.
/// <para>
/// The world is left-handed and GL right-handed: the camera is mirrored in z and a z-mirror goes
/// into the view right after the camera is set, so world coordinates pass through unchanged and
/// lighting is computed in world space. The mirror turns every triangle's winding, so front faces
/// are culled while the world is drawn instead of back faces.
/// </para>
/// </summary>
public sealed unsafe class Renderer : IFrameRenderer, IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 light = unlit == 1 ? vec3(1.0) : ambient + lightColor * max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private static readonly Vec3 DefaultLightDirection = Vec3.Normalize(new Vec3(0.3f, -1f, 0.5f));

    private readonly GpuMeshes meshes = new();
    private readonly Dictionary<Texture, (Texture2D gpu, int version)> textures = [];
    private readonly List<UiElement> elements = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<TextLabel> labels = [];
    private readonly List<Canvas> canvases = [];
    private readonly Shader shader;
    private readonly int lightDirLoc, lightColorLoc, ambientLoc, unlitLoc;
    private Raylib_cs.Material material;
    private Font font;
    private readonly bool ownFont;
    private string? screenshotPath;
    private bool reportedFailure;

    public Renderer(Logger log)
    {
        Log = log;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        (font, ownFont) = LoadFont(log);
    }

    private Logger Log { get; }

    /// <summary>Shows the gizmos the scene's behaviours record (F1, <c>--gizmos</c>).</summary>
    public bool ShowGizmos { get; set; }

    /// <summary>A line over the scene through these world points, with a dot every half second (F2: the solver's path); null for none.</summary>
    public IReadOnlyList<Vec3>? PathLine { get; set; }

    /// <summary>
    /// Where an object is drawn, given the fraction of a fixed step that time has run past the
    /// last physics step. By default: a top-level rigid body that asks for interpolation is drawn
    /// between its last two poses, anything else at its transform.
    /// </summary>
    public Func<Transform, float, Matrix4x4> WorldPose { get; set; } = DefaultPose;

    private static Matrix4x4 DefaultPose(Transform t, float interpolation)
    {
        if (t.Parent is null && t.SceneObject.GetComponent<RigidBody>() is { Interpolate: true } body)
        {
            var (position, rotation) = body.InterpolatedPose(interpolation);
            return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
        return t.LocalToWorld;
    }

    /// <summary>GPU uploads of meshes so far (first uploads and re-uploads after changes).</summary>
    public int MeshUploads => meshes.Uploads;

    /// <summary>Writes the next frame drawn to a PNG at <paramref name="fullPath"/>.</summary>
    public void CaptureNextFrame(string fullPath) => screenshotPath = fullPath;

    /// <summary>True while a capture is waiting for its frame.</summary>
    public bool CapturePending => screenshotPath is not null;

    /// <summary>A problem shown across the top of every frame, above the scene and overlay; null shows none.</summary>
    public string? Notice { get; set; }

    /// <summary>Called by the runtime at the drawing stage, between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, float interpolation)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var camera = Camera.FindMain(runtime);
        try
        {
            Raylib.ClearBackground(ToColor(camera is null ? Rgba.Black : camera.BackgroundColor));
            if (camera is not null) DrawWorld(runtime, camera, interpolation, w, h);
            DrawOverlay(runtime, camera, w, h);
        }
        catch (Exception e) when (!reportedFailure)
        {
            // One report is enough; a scene that cannot be drawn would otherwise flood the log.
            reportedFailure = true;
            Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}");
        }
        meshes.EndFrame();
        if (Notice is { } notice) WindowHost.DrawNotice(notice);
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            Capture(path);
        }
    }

    private void DrawWorld(Runtime runtime, Camera camera, float interpolation, int w, int h)
    {
        var light = Light.FindMain(runtime);
        Vec3 dir = light is null ? DefaultLightDirection : Vec3.Normalize(light.Direction);
        Rgba lc = light is null ? Rgba.White : light.Color;
        float intensity = light?.Intensity ?? 1f;
        Rgba amb = light?.AmbientColor ?? new Rgba(0.4f, 0.4f, 0.4f);
        Raylib.SetShaderValue(shader, lightDirLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLoc, new Vec3(lc.R, lc.G, lc.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, new Vec3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);

        BeginWorld(camera, w, h);
        try
        {
            runtime.FindObjectsOfType(renderers);
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled) continue;
                var mesh = r.GetComponent<MeshHolder>()?.Mesh;
                if (mesh is null || mesh.VertexCount == 0) continue;
                var world = Matrix4x4.Transpose(WorldPose(r.Transform, interpolation));
                var mats = r.Materials;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var m = mats[System.Math.Min(s, mats.Length - 1)];
                    SetMaterial(m);
                    foreach (var chunk in meshes.Get(mesh, s)) Raylib.DrawMesh(chunk, material, world);
                }
            }
            Rlgl.DisableBackfaceCulling();
            DrawParticles(runtime);
            if (ShowGizmos) DrawGizmos(runtime);
            if (PathLine is { } path) DrawPath(path);
            Rlgl.EnableBackfaceCulling();
        }
        finally
        {
            EndWorld();
        }
    }

    /// <summary>Sets the mirrored camera and the camera's own projection (its near and far planes).</summary>
    private static void BeginWorld(Camera camera, int w, int h)
    {
        var t = camera.Transform;
        Vec3 p = t.Position, f = t.Forward, u = t.Up;
        var cam3d = new Camera3D(
            Mirror(p), Mirror(p + f), Mirror(u),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(cam3d);
        double aspect = h > 0 ? (double)w / h : 1, near = camera.NearClip, far = camera.FarClip;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (camera.Orthographic)
        {
            double top = camera.OrthographicSize, right = top * aspect;
            Rlgl.Ortho(-right, right, -top, top, near, far);
        }
        else
        {
            double top = near * System.Math.Tan(camera.FieldOfView * 0.5 * System.Math.PI / 180.0), right = top * aspect;
            Rlgl.Frustum(-right, right, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Scalef(1, 1, -1);
        Rlgl.SetCullFace(0);
    }

    private static void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private static Vec3 Mirror(Vec3 v) => new(v.X, v.Y, -v.Z);

    private void SetMaterial(Material m)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToColor(m.Color);
        map->Texture = m.Texture is null ? DefaultTexture() : GpuTexture(m.Texture);
        int unlit = m.Unlit ? 1 : 0;
        Raylib.SetShaderValue(shader, unlitLoc, unlit, ShaderUniformDataType.Int);
    }

    private static Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private Texture2D GpuTexture(Texture t)
    {
        if (textures.TryGetValue(t, out var cached) && cached.version == t.Version) return cached.gpu;
        if (cached.gpu.Id != 0) Raylib.UnloadTexture(cached.gpu);
        Texture2D gpu;
        fixed (byte* px = t.Pixels)
        {
            var image = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        textures[t] = (gpu, t.Version);
        return gpu;
    }

    private static void DrawParticles(Runtime runtime)
    {
        if (runtime.FindSystem<ParticleSystems>() is not { } systems) return;
        foreach (var ps in systems.All)
        {
            if (!ps.IsActiveAndEnabled) continue;
            foreach (var p in ps.Particles) Raylib.DrawCube(p.Position, p.Size, p.Size, p.Size, ToColor(p.Color));
        }
    }

    private static void DrawGizmos(Runtime runtime)
    {
        runtime.CollectGizmos();
        foreach (var l in runtime.Gizmos.Lines) Raylib.DrawLine3D(l.From, l.To, ToColor(l.Color));
        foreach (var s in runtime.Gizmos.Spheres) Raylib.DrawSphereWires(s.Center, s.Radius, 8, 12, ToColor(s.Color));
    }

    private static void DrawPath(IReadOnlyList<Vec3> path)
    {
        var colour = new Color(255, 64, 160, 255);
        var lift = new Vec3(0, 0.05f, 0);
        for (int i = 1; i < path.Count; i++)
            if (path[i] != path[i - 1]) Raylib.DrawCylinderEx(path[i - 1] + lift, path[i] + lift, 0.04f, 0.04f, 4, colour);
        // One dot a half second of play (30 frames).
        for (int i = 0; i < path.Count; i += 30) Raylib.DrawSphere(path[i] + lift, 0.12f, colour);
    }

    private void DrawOverlay(Runtime runtime, Camera? camera, int w, int h)
    {
        float scale = Canvas.ScaleFactor(w, h);
        if (camera is not null)
        {
            runtime.FindObjectsOfType(labels);
            foreach (var label in labels)
            {
                if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
                var p = camera.WorldToScreenPoint(label.WorldPoint, w, h);
                if (p.Z < camera.NearClip) continue;
                DrawCentredText(label.Text, new Vec2(p.X, p.Y), label.FontSize * scale, label.Color);
            }
        }
        Canvas.ActiveCanvases(runtime, canvases);
        foreach (var canvas in canvases)
        {
            canvas.CollectElements(elements);
            foreach (var e in elements)
            {
                var r = e.ScreenRect(w, h);
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                if (e is UiImage image)
                {
                    if (image.Texture is { } tex)
                    {
                        var gpu = GpuTexture(tex);
                        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rect, Vec2.Zero, 0, ToColor(image.Color));
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(rect, ToColor(image.Color));
                    }
                }
                if (e is UiButton { Text.Length: > 0 } b) DrawCentredText(b.Text, r.Center, b.FontSize * scale, b.TextColor);
            }
        }
    }

    private void DrawCentredText(string text, Vec2 centre, float size, Rgba color)
    {
        size = MathF.Max(1f, size);
        float spacing = size / 10f;
        var extent = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, centre - extent / 2f, size, spacing, ToColor(color));
    }

    private void Capture(string path)
    {
        // Recent 2D draws sit in the batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and renamed, so a reader never sees half a file.
            string tmp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}.tmp.png");
            if (!Raylib.ExportImage(image, tmp)) throw new IOException("the image could not be encoded or written");
            File.Move(tmp, path, overwrite: true);
            Log.Info($"screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the screenshot '{path}': {e.Message}");
            ScreenshotFailed = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True when a screenshot could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    private static (Font font, bool own) LoadFont(Logger log)
    {
        foreach (var candidate in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
        {
            if (!File.Exists(candidate)) continue;
            var f = Raylib.LoadFontEx(candidate, 96, null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        log.Info("no TrueType font found; using the built-in bitmap font");
        return (Raylib.GetFontDefault(), false);
    }

    internal static Color ToColor(Rgba c) => new(
        (byte)System.Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)System.Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        foreach (var (gpu, _) in textures.Values) Raylib.UnloadTexture(gpu);
        textures.Clear();
        if (ownFont) Raylib.UnloadFont(font);
        // The default material's texture belongs to rlgl; only the shader is ours.
        Raylib.UnloadShader(shader);
    }
}
