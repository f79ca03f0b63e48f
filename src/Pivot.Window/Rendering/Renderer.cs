using System.Diagnostics;
using Pivot.Engine;
using Raylib_cs;
using Camera = Pivot.Engine.Camera;
using Color = Raylib_cs.Color;
using Material = Pivot.Engine.Material;
using Texture = Pivot.Engine.Texture;
using Transform = Pivot.Engine.Transform;

namespace Pivot.Window;

/// <summary>
/// Draws a frame into the window: a sky gradient, the scene's meshes lit by the sun with soft
/// shadows (from the depth map <see cref="ShadowCache"/> draws for the frame), a highlight, rim
/// light and haze per material and camera, then particles and gizmos in 3D, and the overlay and
/// 3D text labels in screen space.
/// Where the GPU cannot build the lit program or the shadow maps, it draws with a plain lit
/// program and says so once.
/// <para>
/// The world is left-handed and GL right-handed: the camera is mirrored in z and a z-mirror goes
/// into the view right after the camera is set, so world coordinates pass through unchanged and
/// lighting is computed in world space. The mirror turns every triangle's winding, so front faces
/// are culled while the world is drawn instead of back faces.
/// </para>
/// </summary>
public sealed unsafe partial class Renderer : IFrameRenderer, IDisposable
{
    /// <summary>A mesh whose world box is less tall than this share of its width and depth is flat and casts no shadow.</summary>
    public const float FlatShare = 0.05f;

    /// <summary>How far apart the shadow filter's taps are, in shadow-map texels (wider is softer).</summary>
    private const float ShadowFilterRadius = 1.25f;

    /// <summary>
    /// Triangles of the world pass between flushes on a software rasterizer (see
    /// <see cref="DrawChunks"/>): fewer hand it many small pieces of work, more start it late.
    /// </summary>
    private const int SoftwareFlushTriangles = 5000;

    private static readonly Vec3 DefaultLightDirection = Vec3.Normalize(new Vec3(0.3f, -1f, 0.5f));

    private readonly GpuMeshes meshes = new();
    private readonly Dictionary<Texture, (Texture2D gpu, int version)> textures = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<DrawItem> items = [];
    private readonly List<DrawSlot> visible = [];
    private readonly StaticBatches batches = new();
    private static readonly Func<DrawItem, (MeshRenderer, Engine.Mesh, Matrix4x4, bool)> BatchParts =
        static i => (i.Renderer, i.Mesh, i.World, i.CastsShadow);
    private readonly Shader shader;
    private readonly bool lit;
    private readonly Locations loc;
    private Raylib_cs.Material material;
    /// <summary>The sun's depth maps; null where the GPU cannot draw them.</summary>
    private readonly ShadowCache? shadows;
    private readonly bool software;
    private int unflushed;
    private Texture2D softDot;
    private string? screenshotPath;
    private bool reportedFailure;

    /// <summary>
    /// Where a piece or batch comes in the world's drawing order: those that cast a shadow nearest
    /// the camera first, then the rest (flat or unlit) the highest first.
    /// </summary>
    internal readonly record struct DrawSlot(bool Flat, float Order, int Index) : IComparable<DrawSlot>
    {
        public static DrawSlot Of(Bounds bounds, bool castsShadow, int index, Vec3 eye, Vec3 forward) =>
            castsShadow ? new(false, Vec3.Dot(bounds.Center - eye, forward), index) : new(true, -bounds.Max.Y, index);

        public int CompareTo(DrawSlot other) => Flat != other.Flat ? Flat.CompareTo(other.Flat) : Order.CompareTo(other.Order);
    }

    private readonly record struct Locations(
        int LightDir, int LightColor, int Ambient, int Unlit, int Surface, int ViewPos, int ViewDir, int Ortho,
        int FogColor, int FogRange, int LightVp, int ShadowParams);

    /// <summary>
    /// Opens the renderer on the window's GL context; with <paramref name="referenceShadows"/>
    /// every caster is drawn into the shadow map each frame, none kept between frames.
    /// </summary>
    public Renderer(Logger log, bool referenceShadows = false)
    {
        Log = log;
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        lit = IsBuilt(shader);
        if (!lit)
        {
            log.Warning("this GPU cannot build the lit shader; drawing with plain lighting and no shadows");
            shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.PlainFragment);
        }
        loc = new Locations(
            Raylib.GetShaderLocation(shader, "lightDir"), Raylib.GetShaderLocation(shader, "lightColor"),
            Raylib.GetShaderLocation(shader, "ambient"), Raylib.GetShaderLocation(shader, "unlit"),
            Raylib.GetShaderLocation(shader, "surface"), Raylib.GetShaderLocation(shader, "viewPos"),
            Raylib.GetShaderLocation(shader, "viewDir"), Raylib.GetShaderLocation(shader, "ortho"),
            Raylib.GetShaderLocation(shader, "fogColor"), Raylib.GetShaderLocation(shader, "fogRange"),
            Raylib.GetShaderLocation(shader, "lightVP"), Raylib.GetShaderLocation(shader, "shadowParams"));
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        if (lit)
        {
            // The shadow sampler must never share a unit with the colour texture, bound or not:
            // the material's map 1 holds it, which the library binds to unit 1.
            int mapLoc = Raylib.GetShaderLocation(shader, "shadowMap");
            Raylib.SetShaderValue(shader, mapLoc, 1, ShaderUniformDataType.Int);
            shadows = ShadowCache.Create(meshes, batches, referenceShadows, out string? problem);
            if (shadows is null) log.Warning($"shadows are off: {problem}");
            else
            {
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = mapLoc;
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Map;
            }
        }
        software = GlExtras.Load() && GlExtras.IsSoftware(GlExtras.Renderer());
        softDot = MakeSoftDot();
        LoadFont(log);
    }

    private Logger Log { get; }

    /// <summary>Shows the gizmos the scene's behaviours record (F1, <c>--gizmos</c>), drawn over the scene.</summary>
    public bool ShowGizmos { get; set; }

    /// <summary>A line over the scene through these world points, with a dot every half second (F2: the solver's path); null for none.</summary>
    public IReadOnlyList<Vec3>? PathLine { get; set; }

    /// <summary>
    /// When set, each frame's drawing is timed on the GPU (without waiting for it) into
    /// <see cref="ShadowPassMilliseconds"/> and <see cref="DrawMilliseconds"/>, a few frames late.
    /// Needs GPU time stamps; without them the histograms stay empty.
    /// </summary>
    public bool MeasurePasses { get; set; }

    /// <summary>GPU milliseconds of the shadow pass of each timed frame (0 when it had none).</summary>
    public TimeHistogram ShadowPassMilliseconds { get; } = new();

    /// <summary>Frames drawn with shadows (the frames of <see cref="WarmUp"/> not counted).</summary>
    public int ShadowFrames => shadows?.Frames ?? 0;

    /// <summary>Of <see cref="ShadowFrames"/>, those whose shadow pass drew the still casters' map again.</summary>
    public int StillShadowDraws => shadows?.StillDraws ?? 0;

    /// <summary>Of <see cref="StillShadowDraws"/>, the frames that drew all of it.</summary>
    public int StillShadowWholeDraws => shadows?.StillWholeDraws ?? 0;

    /// <summary>Frames that drew a strip of the still map of the frustum the camera is heading for.</summary>
    public int StillShadowStripsAhead => shadows?.StripsAhead ?? 0;

    /// <summary>GPU milliseconds of all the drawing of each timed frame, the shadow pass included.</summary>
    public TimeHistogram DrawMilliseconds { get; } = new();

    /// <summary>Stamps of the frames in flight: start, after the shadow pass, end.</summary>
    private readonly uint[] stamps = new uint[StampFrames * 3];
    private readonly bool[] stamped = new bool[StampFrames];
    private const int StampFrames = 4;

    private int framesDrawn;
    private bool warmingUp;
    private bool timing;

    /// <summary>
    /// Where an object is drawn, given the fraction of a fixed step that time has run past the
    /// last physics step. By default: a top-level rigid body that asks for interpolation is drawn,
    /// with everything under it, between its last two poses; anything else at its transform.
    /// </summary>
    public Func<Transform, float, Matrix4x4> WorldPose { get; set; } = DefaultPose;

    private static Matrix4x4 DefaultPose(Transform t, float interpolation)
    {
        var root = t.Root;
        if (root.SceneObject.GetComponent<RigidBody>() is not { Interpolate: true } body) return t.LocalToWorld;
        var (position, rotation) = body.InterpolatedPose(interpolation);
        var rootPose = Matrix4x4.CreateScale(root.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (root == t) return rootPose;
        // A part of the body: where it sits on the body, carried by the body's drawn pose.
        return Matrix4x4.Invert(root.LocalToWorld, out var toRoot) ? t.LocalToWorld * toRoot * rootPose : t.LocalToWorld;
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
        int slot = framesDrawn++ % StampFrames;
        timing = MeasurePasses && !warmingUp && GlExtras.HasTimestamps;
        if (timing) BeginStamps(slot);
        try
        {
            ShadowFrustum? shadow = null;
            if (camera is not null)
            {
                var sceneBounds = Collect(runtime, interpolation, warmingUp);
                shadow = ShadowPass(runtime, camera, sceneBounds, w, h);
            }
            if (timing) Stamp(slot, 1);
            var background = camera is null ? Rgba.Black : camera.BackgroundColor;
            Raylib.ClearBackground(ToColor(background));
            if (camera is not null)
            {
                DrawSky(camera, w, h);
                DrawWorld(runtime, camera, shadow, w, h);
            }
            DrawOverlay(runtime, camera, w, h);
            if (timing) Stamp(slot, 2);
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

    /// <summary>
    /// Draws <paramref name="runtime"/>'s current scene once into the back buffer (the host may
    /// show it or not), so that meshes and textures are uploaded and the driver has built its
    /// programs for the states the scene draws with before the first frame the player sees;
    /// what stands still is joined into batches at once.
    /// </summary>
    public void WarmUp(Runtime runtime)
    {
        string? capture = screenshotPath;
        screenshotPath = null;
        warmingUp = true;
        // The still map may hold another runtime's pieces (an earlier warm-up's): drawn whole
        // here, it holds this scene's, so the first frames find every still caster in it.
        shadows?.Forget();
        try
        {
            Draw(runtime, runtime.Time.Interpolation);
        }
        finally
        {
            warmingUp = false;
            screenshotPath = capture;
        }
        Rlgl.DrawRenderBatchActive();
        // A software rasterizer draws what was asked at the next flush: without waiting here, the
        // first frame the player sees would also pay for the unshown ones.
        if (GlExtras.Available) GlExtras.Finish();
    }

    private static bool IsBuilt(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Fills <see cref="items"/> with what there is to draw, lets still pieces join their batches,
    /// and returns the box around it all.
    /// </summary>
    private Bounds Collect(Runtime runtime, float interpolation, bool batchAllAtOnce = false)
    {
        items.Clear();
        runtime.FindObjectsOfType(renderers);
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.GetComponent<MeshHolder>()?.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var world = WorldPose(r.Transform, interpolation);
            var bounds = mesh.Bounds.Transformed(world);
            bool casts = false;
            foreach (var m in r.Materials) casts |= !m.Unlit;
            // Flat pieces (a floor, road tiles, markings) have nothing under them to shade; leaving
            // them out of the shadow pass keeps the ground free of self-shadowing and the pass short.
            if (bounds.Extents.Y < FlatShare * MathF.Min(bounds.Extents.X, bounds.Extents.Z)) casts = false;
            items.Add(new DrawItem(r, mesh, world, bounds, casts));
            min = Vec3.Min(min, bounds.Min);
            max = Vec3.Max(max, bounds.Max);
        }
        batches.Update(items, BatchParts, batchAllAtOnce);
        return items.Count == 0 ? default : Bounds.FromMinMax(min, max);
    }

    /// <summary>Draws the frame's shadow maps, when the scene's sun casts shadows; returns the frustum to look them up by, or null.</summary>
    private ShadowFrustum? ShadowPass(Runtime runtime, Camera camera, Bounds scene, int w, int h)
    {
        var light = Light.FindMain(runtime);
        if (shadows is null || light is null || !light.Shadows || light.ShadowStrength <= 0f || items.Count == 0) return null;
        var view = new ShadowFrustum.View(camera.Transform.Position, camera.Transform.Rotation, camera.Orthographic,
            camera.OrthographicSize, camera.FieldOfView, h > 0 ? (float)w / h : 1f, camera.NearClip, camera.FarClip);
        return shadows.Draw(view, light.Direction, scene, items, counted: !warmingUp);
    }

    /// <summary>Collects the stamps of the frame that last used <paramref name="slot"/> (if the GPU is done with it) and stamps this frame's start.</summary>
    private void BeginStamps(int slot)
    {
        if (stamps[0] == 0) GlExtras.NewQueries(stamps);
        if (stamped[slot])
        {
            stamped[slot] = false;
            ulong? a = GlExtras.StampTime(stamps[slot * 3]), b = GlExtras.StampTime(stamps[slot * 3 + 1]), c = GlExtras.StampTime(stamps[slot * 3 + 2]);
            if (a is { } t0 && b is { } t1 && c is { } t2)
            {
                ShadowPassMilliseconds.Add((t1 - t0) / 1e6);
                DrawMilliseconds.Add((t2 - t0) / 1e6);
            }
        }
        Stamp(slot, 0);
    }

    private void Stamp(int slot, int point)
    {
        Rlgl.DrawRenderBatchActive();
        GlExtras.Stamp(stamps[slot * 3 + point]);
        if (point == 2) stamped[slot] = true;
    }

    private static void DrawSky(Camera camera, int w, int h)
    {
        var sky = camera.SkyColor;
        if (sky.A <= 0f) return;
        var bottom = camera.BackgroundColor;
        var top = Rgba.Lerp(bottom, sky with { A = 1f }, System.Math.Clamp(sky.A, 0f, 1f)) with { A = 1f };
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(top), ToColor(bottom with { A = 1f }));
    }

    private void DrawWorld(Runtime runtime, Camera camera, ShadowFrustum? shadow, int w, int h)
    {
        SetFrameUniforms(runtime, camera, shadow);
        BeginWorld(camera, w, h);
        try
        {
            var view = new ViewVolume(camera, h > 0 ? (float)w / h : 1f);
            // Nearest first: what lies behind is then mostly rejected by the depth test before it is
            // shaded. What casts no shadow (the ground, road tiles and markings, which lie flat, and
            // the few unlit pieces) comes after the rest, the highest first: seen from above the
            // ground lies under everything else, so each of its pixels is shaded once, not again
            // wherever a piece stands on it. Pieces by their index, batches after them (index − piece count).
            visible.Clear();
            Vec3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
            for (int i = 0; i < items.Count; i++)
                if (!batches.Holds(items[i].Renderer) && view.Sees(items[i].Bounds)) visible.Add(DrawSlot.Of(items[i].Bounds, items[i].CastsShadow, i, eye, forward));
            for (int i = 0; i < batches.All.Count; i++)
                if (view.Sees(batches.All[i].Bounds)) visible.Add(DrawSlot.Of(batches.All[i].Bounds, batches.All[i].CastsShadow, items.Count + i, eye, forward));
            visible.Sort();
            unflushed = 0;
            foreach (var slot in visible)
            {
                int index = slot.Index;
                if (index >= items.Count)
                {
                    var batch = batches.All[index - items.Count];
                    SetMaterial(batch.Material);
                    DrawChunks(meshes.Get(batch.Mesh, 0), Matrix4x4.Identity);
                    continue;
                }
                var item = items[index];
                var world = Matrix4x4.Transpose(item.World);
                var mats = item.Renderer.Materials;
                for (int s = 0; s < item.Mesh.SubMeshCount; s++)
                {
                    SetMaterial(mats[System.Math.Min(s, mats.Length - 1)]);
                    DrawChunks(meshes.Get(item.Mesh, s), world);
                }
            }
            Rlgl.DisableBackfaceCulling();
            DrawParticles(runtime, camera);
            if (ShowGizmos) DrawGizmos(runtime);
            if (PathLine is { } path) DrawPath(path);
            Rlgl.EnableBackfaceCulling();
        }
        finally
        {
            EndWorld();
        }
    }

    /// <summary>
    /// Draws a mesh's chunks lit. A software rasterizer starts on what was asked only at a flush,
    /// and the window's own flush comes with the present: there the world is handed over every
    /// <see cref="SoftwareFlushTriangles"/> triangles, so that the rasterizer's threads draw the
    /// nearest pieces while this thread is still sending the rest.
    /// </summary>
    private void DrawChunks(ReadOnlySpan<Raylib_cs.Mesh> chunks, Matrix4x4 world)
    {
        foreach (var chunk in chunks)
        {
            Raylib.DrawMesh(chunk, material, world);
            unflushed += chunk.TriangleCount;
        }
        if (software && unflushed >= SoftwareFlushTriangles)
        {
            GlExtras.Flush();
            unflushed = 0;
        }
    }

    private void SetFrameUniforms(Runtime runtime, Camera camera, ShadowFrustum? shadow)
    {
        var light = Light.FindMain(runtime);
        Vec3 dir = light is null ? DefaultLightDirection : Vec3.Normalize(light.Direction);
        Rgba lc = light is null ? Rgba.White : light.Color;
        float intensity = light?.Intensity ?? 1f;
        Rgba amb = light?.AmbientColor ?? new Rgba(0.4f, 0.4f, 0.4f);
        Raylib.SetShaderValue(shader, loc.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.LightColor, new Vec3(lc.R, lc.G, lc.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Ambient, new Vec3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        if (!lit) return;
        var t = camera.Transform;
        Raylib.SetShaderValue(shader, loc.ViewPos, t.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.ViewDir, t.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Ortho, camera.Orthographic ? 1 : 0, ShaderUniformDataType.Int);
        var bg = camera.BackgroundColor;
        bool fog = camera.FogEnd > camera.FogStart;
        Raylib.SetShaderValue(shader, loc.FogColor, new Vector4(bg.R, bg.G, bg.B, fog ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, loc.FogRange, new Vec2(camera.FogStart, camera.FogEnd), ShaderUniformDataType.Vec2);
        if (shadow is { } f)
        {
            Raylib.SetShaderValueMatrix(shader, loc.LightVp, Matrix4x4.Transpose(f.ViewProjection));
            Raylib.SetShaderValue(shader, loc.ShadowParams, new Vector4(1f, light!.ShadowStrength, f.TexelSize, ShadowFilterRadius), ShaderUniformDataType.Vec4);
        }
        else
        {
            Raylib.SetShaderValue(shader, loc.ShadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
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
        Raylib.SetShaderValue(shader, loc.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        if (lit) Raylib.SetShaderValue(shader, loc.Surface, new Vector4(m.Specular, System.Math.Max(1f, m.Shininess), m.Rim, m.Metallic), ShaderUniformDataType.Vec4);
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

    /// <summary>A white disc with a soft rim, for round particles.</summary>
    private static Texture2D MakeSoftDot()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = System.Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3f - 2f * a) * 255f);
            }
        fixed (byte* p = px)
        {
            var image = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>
    /// Round dots face the camera; flakes are two-sided rectangles turned by their own rotation,
    /// brighter as they turn toward the sun and the camera, so a shower of them glitters. Drawn
    /// after the solid world without writing depth, so that overlapping soft edges blend.
    /// </summary>
    private void DrawParticles(Runtime runtime, Camera camera)
    {
        if (runtime.FindSystem<ParticleSystems>() is not { } systems) return;
        var light = Light.FindMain(runtime);
        Vec3 sun = light is null ? -DefaultLightDirection : -Vector3.Normalize(light.Direction);
        Vec3 right = camera.Transform.Right, up = camera.Transform.Up, toCamera = -camera.Transform.Forward;
        Rlgl.DisableDepthMask();
        foreach (var ps in systems.All)
        {
            if (!ps.IsActiveAndEnabled) continue;
            foreach (var p in ps.Particles)
            {
                switch (ps.Shape)
                {
                    case ParticleShape.Cube:
                        Raylib.DrawCube(p.Position, p.Size, p.Size, p.Size, ToColor(p.Color));
                        break;
                    case ParticleShape.Flake:
                    {
                        Vec3 a = Vec3.Transform(Vec3.UnitX, p.Rotation) * (p.Size * 0.5f);
                        Vec3 b = Vec3.Transform(Vec3.UnitZ, p.Rotation) * (p.Size * 0.25f);
                        Vec3 n = Vec3.Transform(Vec3.UnitY, p.Rotation);
                        float shade = 0.55f + 0.3f * MathF.Abs(Vec3.Dot(n, sun)) + 0.25f * MathF.Abs(Vec3.Dot(n, toCamera));
                        var c = p.Color;
                        Quad(p.Position, a, b, new Rgba(MathF.Min(1f, c.R * shade), MathF.Min(1f, c.G * shade), MathF.Min(1f, c.B * shade), c.A), 0);
                        break;
                    }
                    default:
                        Quad(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f), p.Color, softDot.Id);
                        break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A quad centred on <paramref name="c"/> with half sides <paramref name="a"/> and <paramref name="b"/>, into the batch.</summary>
    private static void Quad(Vec3 c, Vec3 a, Vec3 b, Rgba color, uint texture)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var k = ToColor(color);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - a.X - b.X, c.Y - a.Y - b.Y, c.Z - a.Z - b.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - a.X + b.X, c.Y - a.Y + b.Y, c.Z - a.Z + b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + a.X + b.X, c.Y + a.Y + b.Y, c.Z + a.Z + b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + a.X - b.X, c.Y + a.Y - b.Y, c.Z + a.Z - b.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Gizmos go over the scene: a path drawn inside its own tube must still show.</summary>
    private static void DrawGizmos(Runtime runtime)
    {
        runtime.CollectGizmos();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var l in runtime.Gizmos.Lines) Raylib.DrawLine3D(l.From, l.To, ToColor(l.Color));
        foreach (var s in runtime.Gizmos.Spheres) Raylib.DrawSphereWires(s.Center, s.Radius, 8, 12, ToColor(s.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>The level's path (F2), over the scene like the gizmos: a line with a dot every half second (30 frames).</summary>
    private static void DrawPath(IReadOnlyList<Vec3> path)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var colour = new Color(255, 64, 160, 255);
        var lift = new Vec3(0, 0.05f, 0);
        for (int i = 1; i < path.Count; i++)
            if (path[i] != path[i - 1]) Raylib.DrawCylinderEx(path[i - 1] + lift, path[i] + lift, 0.04f, 0.04f, 4, colour);
        for (int i = 0; i < path.Count; i += 30) Raylib.DrawSphere(path[i] + lift, 0.12f, colour);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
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
        Raylib.UnloadTexture(softDot);
        UnloadFont();
        shadows?.Dispose();
        // The default material's textures belong to rlgl; only the shader is ours.
        Raylib.UnloadShader(shader);
    }
}

/// <summary>The camera's view volume, for skipping what it cannot see.</summary>
internal readonly struct ViewVolume
{
    private readonly Vec3 position;
    private readonly Quat inverse;
    private readonly bool orthographic;
    private readonly float halfW, halfH, near, far, nx, nz, ny, nzy;

    public ViewVolume(Camera camera, float aspect)
    {
        position = camera.Transform.Position;
        inverse = Quat.Inverse(camera.Transform.Rotation);
        orthographic = camera.Orthographic;
        near = camera.NearClip;
        far = camera.FarClip;
        if (orthographic)
        {
            halfH = camera.OrthographicSize;
            halfW = halfH * aspect;
        }
        else
        {
            halfH = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
            halfW = halfH * aspect;
        }
        // Unit normals of the side planes of a perspective view: (1, 0, −tan) and (0, 1, −tan), normalised.
        float lx = MathF.Sqrt(1f + halfW * halfW), ly = MathF.Sqrt(1f + halfH * halfH);
        nx = 1f / lx; nz = halfW / lx; ny = 1f / ly; nzy = halfH / ly;
    }

    /// <summary>False only when the box's bounding sphere lies wholly outside the view.</summary>
    public bool Sees(Bounds b)
    {
        Vec3 c = Vec3.Transform(b.Center - position, inverse);
        float r = b.Extents.Length();
        if (c.Z < near - r || c.Z > far + r) return false;
        if (orthographic) return MathF.Abs(c.X) <= halfW + r && MathF.Abs(c.Y) <= halfH + r;
        return MathF.Abs(c.X) * nx - c.Z * nz <= r && MathF.Abs(c.Y) * ny - c.Z * nzy <= r;
    }
}
