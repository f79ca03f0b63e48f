using System.Diagnostics;
using Pivot.Engine;
using Raylib_cs;
using Camera = Pivot.Engine.Camera;
using Color = Raylib_cs.Color;
using Material = Pivot.Engine.Material;
using Texture = Pivot.Engine.Texture;
using Transform = Pivot.Engine.Transform;

namespace Pivot.Desktop;

/// <summary>
/// Draws a frame into the window: a sky gradient, the scene's meshes lit by the sun with soft
/// shadows (from one depth map a frame, the still casters' map kept between frames with the
/// moving casters drawn over it) through a frustum fitted to the view and held while the camera
/// moves inside it (see <see cref="ShadowFrustum"/>), a highlight, rim light and haze per material
/// and camera, then particles and gizmos in 3D, and the overlay and 3D text labels in screen space.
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
    /// <summary>Side of the square shadow maps in texels.</summary>
    public const int ShadowMapSize = 1536;

    /// <summary>
    /// How much wider than the fitted region the shadow maps' frustum is held (see
    /// <see cref="ShadowFrustum.Widened"/>): the still casters' map is needed for another frustum
    /// only when the camera has moved this far (and is drawn ahead for it, see
    /// <see cref="AheadStrips"/>). The maps are wider than the region by as much, so a texel
    /// covers as much ground as in a map fitted each frame at 1024².
    /// </summary>
    public const float ShadowHoldShare = 0.5f;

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
    private readonly Shader depthShader;
    private readonly Shader copyDepthShader;
    private readonly bool lit;
    private readonly Locations loc;
    private Raylib_cs.Material material;
    private Raylib_cs.Material depthMaterial;
    // Two depth maps through one held frustum: the still casters' (the built batches), drawn
    // again where pieces leave or join them (see StillShadows), and whole only for a frustum
    // the camera was not seen heading for; and the frame's, which the lit shader looks up: the
    // still map with this frame's moving casters drawn over it. Only the squares the last frame's
    // moving casters covered are copied back from the still map each frame, so the frame's map
    // costs little more than the casters.
    private RenderTexture2D stillShadows, frameShadows;
    /// <summary>Texels of the frame's map that differ from the still map.</summary>
    private readonly TexelPatches framePainted = new();
    private ShadowFrustum? heldFrustum;
    private StillShadows still = new();
    // The still map of the frustum the camera is heading for, drawn a strip a frame while it
    // nears the held frustum's edge; when it gets there, the two maps change places.
    private RenderTexture2D nextShadows;
    private StillShadows nextStill = new();
    private ShadowFrustum? nextFrustum;
    private int nextStrips;
    private Vec2? lastFittedCentre;
    private readonly List<Bounds> changedBoxes = [];
    private readonly bool shadowsReady;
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

    /// <summary>One mesh renderer to draw this frame, with its pose and world box.</summary>
    private readonly record struct DrawItem(MeshRenderer Renderer, Engine.Mesh Mesh, Matrix4x4 World, Bounds Bounds, bool CastsShadow);

    private readonly record struct Locations(
        int LightDir, int LightColor, int Ambient, int Unlit, int Surface, int ViewPos, int ViewDir, int Ortho,
        int FogColor, int FogRange, int LightVp, int ShadowParams);

    public Renderer(Logger log)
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
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        copyDepthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.CopyDepthFragment);
        if (lit)
        {
            // The shadow sampler must never share a unit with the colour texture, bound or not:
            // the material's map 1 holds it, which the library binds to unit 1.
            int mapLoc = Raylib.GetShaderLocation(shader, "shadowMap");
            Raylib.SetShaderValue(shader, mapLoc, 1, ShaderUniformDataType.Int);
            string? problem = !IsBuilt(depthShader) || !IsBuilt(copyDepthShader) ? "the depth shaders could not be built"
                : !GlExtras.Load() ? "the GL driver lacks depth-compare sampling"
                : CreateShadowTarget(out stillShadows, compare: false) ?? CreateShadowTarget(out frameShadows, compare: true)
                    ?? CreateShadowTarget(out nextShadows, compare: false);
            if (problem is not null) log.Warning($"shadows are off: {problem}");
            else
            {
                shadowsReady = true;
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = mapLoc;
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = frameShadows.Depth;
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

    /// <summary>Frames whose shadow pass drew the still casters' map again (the frames of <see cref="WarmUp"/> not counted).</summary>
    public int StillShadowDraws { get; private set; }

    /// <summary>Of <see cref="StillShadowDraws"/>, the frames that drew all of it.</summary>
    public int StillShadowWholeDraws { get; private set; }

    /// <summary>Frames that drew a strip of the still map of the frustum the camera is heading for.</summary>
    public int StillShadowStripsAhead { get; private set; }

    /// <summary>Strips the still map of the next frustum is drawn in, one a frame.</summary>
    public const int AheadStrips = 4;

    /// <summary>How many frames ahead the camera's drift is followed to see whether it will leave the held frustum.</summary>
    public const int AheadFrames = 16;

    /// <summary>Frames drawn with shadows (the frames of <see cref="WarmUp"/> not counted).</summary>
    public int ShadowFrames { get; private set; }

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
        still.Invalidate();
        (nextFrustum, lastFittedCentre) = (null, null);
        // Part of it is cleared when a piece leaves; a software rasterizer builds its way of
        // clearing part of a depth map at the first such clear, so one is made here.
        if (shadowsReady && heldFrustum is { } held)
        {
            BeginShadowMap(stillShadows, held, clear: new TexelSquare(0, 0, 1, 1));
            EndShadowMap();
        }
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

    /// <summary>Makes a depth-only target for the shadow pass, sampled with depth comparison when asked; returns what went wrong, or null.</summary>
    private static string? CreateShadowTarget(out RenderTexture2D target, bool compare)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        if (fbo == 0 || depth == 0) return "no depth texture could be made";
        if (compare) GlExtras.MakeDepthCompare(depth);
        Rlgl.EnableFramebuffer(fbo);
        GlExtras.NoColourBuffers();
        Rlgl.DisableFramebuffer();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return "the depth target is not usable on this GPU";
        }
        var tex = new Texture2D { Id = depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        target = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
        return null;
    }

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

    private ShadowFrustum? ShadowPass(Runtime runtime, Camera camera, Bounds scene, int w, int h)
    {
        var light = Light.FindMain(runtime);
        if (!shadowsReady || light is null || !light.Shadows || light.ShadowStrength <= 0f || items.Count == 0) return null;
        var view = new ShadowFrustum.View(camera.Transform.Position, camera.Transform.Rotation, camera.Orthographic,
            camera.OrthographicSize, camera.FieldOfView, h > 0 ? (float)w / h : 1f, camera.NearClip, camera.FarClip);
        var fitted = ShadowFrustum.Fit(view, light.Direction, scene, ShadowMapSize);
        var drift = lastFittedCentre is { } last ? fitted.Center - last : Vec2.Zero;
        lastFittedCentre = fitted.Center;
        if (!warmingUp) ShadowFrames++;
        bool changedPlaces = false;
        if (heldFrustum is not { } frustum || !frustum.Holds(fitted, ShadowHoldShare))
        {
            if (nextFrustum is { } next && nextStrips == AheadStrips && next.Holds(fitted, ShadowHoldShare))
            {
                (still, nextStill) = (nextStill, still);
                (stillShadows, nextShadows) = (nextShadows, stillShadows);
                heldFrustum = frustum = next;
                changedPlaces = true;
            }
            else
            {
                heldFrustum = frustum = fitted.Widened(ShadowHoldShare, ShadowMapSize);
                still.Invalidate();
            }
            nextFrustum = null;
        }

        var due = still.Due(batches);
        TexelSquare redrawn = default;
        if (due != StillShadows.Drawing.None)
        {
            // Only the square around what changed is cleared and drawn again, with what of the
            // batches reaches into it; the rest of the map holds the other batches as they are.
            redrawn = TexelSquare.Whole;
            if (due == StillShadows.Drawing.Changed)
            {
                changedBoxes.Clear();
                still.ChangedBoxes(batches, changedBoxes);
                redrawn = default;
                foreach (var box in changedBoxes) redrawn = redrawn.Join(frustum.MapSquare(box));
            }
            still.Clear();
            DrawStill(stillShadows, frustum, redrawn, holding: still);
            if (!warmingUp)
            {
                StillShadowDraws++;
                if (due == StillShadows.Drawing.Whole) StillShadowWholeDraws++;
            }
        }
        else
        {
            // Kept in the GPU cache while the map holds them, for the frame that draws it again.
            foreach (var batch in still.Batches) meshes.Get(batch.Mesh, 0);
        }

        // A frame that drew the held map spares the next one's strip; one that drew it whole
        // (the camera jumped, or the frustum changed unforeseen) says nothing of where it drifts.
        if (due == StillShadows.Drawing.Whole) nextFrustum = null;
        else DrawAhead(frustum, fitted, drift, drawStrip: due == StillShadows.Drawing.None);

        // The frame's map back to the still map where it differs and where that was just drawn
        // (all of it when the maps changed places), then everything whose shadow the still map
        // does not hold over it, nearer depths winning, and the squares of the map they cover:
        // seen from the sun a caster's shadow is its own outline, so those squares are all the
        // next frame has to copy back.
        if (changedPlaces) framePainted.Add(TexelSquare.Whole);
        framePainted.Add(redrawn);
        if (framePainted.Count > 0) CopyStillDepths(framePainted);
        BeginShadowMap(frameShadows, frustum, clear: default);
        framePainted.Clear();
        still.BeginMoving();
        foreach (var item in items)
        {
            if (!item.CastsShadow || !frustum.MayCast(item.Bounds)) continue;
            var world = Matrix4x4.Transpose(item.World);
            var mats = item.Renderer.Materials;
            bool drawn = false;
            for (int s = 0; s < item.Mesh.SubMeshCount; s++)
            {
                if (mats[System.Math.Min(s, mats.Length - 1)].Unlit) continue;
                if (!still.CastsMoving(batches, item.Renderer)) continue;
                foreach (var chunk in meshes.Get(item.Mesh, s)) Raylib.DrawMesh(chunk, depthMaterial, world);
                drawn = true;
            }
            if (drawn) framePainted.Add(TexelSquare.Of(frustum.MapSquare(item.Bounds)));
        }
        EndShadowMap();
        return frustum;
    }

    /// <summary>
    /// Draws the next strip of the still map of the frustum the camera is heading for: where the
    /// fitted region will be <see cref="AheadFrames"/> frames from now if it keeps drifting as it
    /// did this frame, once that lies outside the held frustum. The next map holds the batches as
    /// they were at its first strip; it learns of the pieces that leave them from then on, as the
    /// held map does, and is drawn again over their places once it is in use.
    /// </summary>
    private void DrawAhead(ShadowFrustum held, ShadowFrustum fitted, Vec2 drift, bool drawStrip)
    {
        if (nextShadows.Id == 0) return;
        if (nextFrustum is not { } next)
        {
            var ahead = fitted.Moved(drift * AheadFrames, ShadowMapSize);
            if (held.Holds(ahead, ShadowHoldShare)) return;
            nextFrustum = next = ahead.Widened(ShadowHoldShare, ShadowMapSize);
            nextStrips = 0;
            // Seen once to be in step with the batches' frames, then emptied: from here on it
            // counts the pieces that leave.
            nextStill.Due(batches);
            nextStill.Clear();
            foreach (var batch in batches.All)
                if (batch.CastsShadow && next.MayCast(batch.Bounds)) nextStill.Add(batch);
        }
        else if (nextStill.Due(batches) == StillShadows.Drawing.Whole)
        {
            // A frame went by without a shadow pass: what left meanwhile is not known.
            nextFrustum = null;
            return;
        }
        if (nextStrips == AheadStrips || !drawStrip) return;
        var strip = new TexelSquare(0, ShadowMapSize * nextStrips / AheadStrips, ShadowMapSize, ShadowMapSize * (nextStrips + 1) / AheadStrips);
        DrawStill(nextShadows, next, strip, holding: null);
        nextStrips++;
        if (!warmingUp) StillShadowStripsAhead++;
    }

    /// <summary>
    /// Clears <paramref name="square"/> of a still casters' map and draws into it what of the
    /// built batches that cast through <paramref name="frustum"/> reaches in; each such batch is
    /// recorded as held by <paramref name="holding"/>, when given.
    /// </summary>
    private void DrawStill(RenderTexture2D target, ShadowFrustum frustum, TexelSquare square, StillShadows? holding)
    {
        BeginShadowMap(target, frustum, clear: square);
        foreach (var batch in batches.All)
        {
            if (!batch.CastsShadow || !frustum.MayCast(batch.Bounds)) continue;
            holding?.Add(batch);
            DrawStillInto(square, batch, frustum);
        }
        EndShadowMap();
    }

    /// <summary>
    /// Draws into the bound map, clipped to <paramref name="square"/>, what of a still batch
    /// reaches into it: the batch's mesh when most of it lies inside, else its pieces that reach
    /// in, each on its own (a batch of a fruit stall holds hundreds, most of them elsewhere).
    /// </summary>
    private void DrawStillInto(TexelSquare square, StaticBatches.Batch batch, ShadowFrustum frustum)
    {
        var reach = TexelSquare.Of(frustum.MapSquare(batch.Bounds));
        if (!square.Meets(reach)) return;
        if (2 * square.Overlap(reach) >= reach.Area)
        {
            foreach (var chunk in meshes.Get(batch.Mesh, 0)) Raylib.DrawMesh(chunk, depthMaterial, Matrix4x4.Identity);
            return;
        }
        foreach (var (piece, subMesh) in batch.Members)
        {
            if (!square.Meets(TexelSquare.Of(frustum.MapSquare(piece.Box)))) continue;
            var world = Matrix4x4.Transpose(piece.World);
            foreach (var chunk in meshes.Get(piece.Mesh, subMesh)) Raylib.DrawMesh(chunk, depthMaterial, world);
        }
    }

    /// <summary>
    /// A square of shadow-map texels, from (X0, Y0) up to (X1, Y1) exclusive, y up as the lookups
    /// see the map; empty when X0 ≥ X1 (the default).
    /// </summary>
    internal readonly record struct TexelSquare(int X0, int Y0, int X1, int Y1)
    {
        public static readonly TexelSquare Whole = new(0, 0, ShadowMapSize, ShadowMapSize);

        public bool IsEmpty => X0 >= X1 || Y0 >= Y1;

        /// <summary>The smallest square holding both.</summary>
        public TexelSquare Join(TexelSquare other) =>
            IsEmpty ? other : other.IsEmpty ? this
            : new(System.Math.Min(X0, other.X0), System.Math.Min(Y0, other.Y0), System.Math.Max(X1, other.X1), System.Math.Max(Y1, other.Y1));

        /// <summary>The texels a square of map coordinates (0 to 1) touches, and one more all round.</summary>
        public static TexelSquare Of((Vec2 min, Vec2 max) map) =>
            new(Edge(map.min.X, -1), Edge(map.min.Y, -1), Edge(map.max.X, 1), Edge(map.max.Y, 1));

        /// <summary>Joins the texels a square of map coordinates (0 to 1) touches (see <see cref="Of"/>).</summary>
        public TexelSquare Join((Vec2 min, Vec2 max) map) => Join(Of(map));

        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

        /// <summary>True when the two share a texel.</summary>
        public bool Meets(TexelSquare other) =>
            !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

        /// <summary>Texels the two share.</summary>
        public long Overlap(TexelSquare other) =>
            new TexelSquare(System.Math.Max(X0, other.X0), System.Math.Max(Y0, other.Y0), System.Math.Min(X1, other.X1), System.Math.Min(Y1, other.Y1)).Area;

        private static int Edge(float at, int outward)
        {
            float t = at * ShadowMapSize;
            return System.Math.Clamp((int)(outward < 0 ? MathF.Floor(t) : MathF.Ceiling(t)) + outward, 0, ShadowMapSize);
        }
    }

    /// <summary>
    /// A few squares of texels that together hold every square added since the last clear, apart
    /// from one another: one that meets a square held joins it, and past <see cref="Capacity"/>
    /// the two whose join adds the fewest texels become one. The casters of a frame lie scattered
    /// over the map (the player, a trap across the road, a cut piece flying off); the one square
    /// around them all can be many times the texels they cover.
    /// </summary>
    internal sealed class TexelPatches
    {
        public const int Capacity = 8;
        private readonly TexelSquare[] squares = new TexelSquare[Capacity + 1];

        public int Count { get; private set; }

        public ReadOnlySpan<TexelSquare> Squares => squares.AsSpan(0, Count);

        public void Clear() => Count = 0;

        public void Add(TexelSquare square)
        {
            if (square.IsEmpty) return;
            for (int i = 0; i < Count;)
            {
                if (!squares[i].Meets(square)) { i++; continue; }
                // The join may meet squares it passed over: look at all of them again.
                square = square.Join(squares[i]);
                squares[i] = squares[--Count];
                i = 0;
            }
            squares[Count++] = square;
            if (Count <= Capacity) return;
            int a = 0, b = 1;
            long least = long.MaxValue;
            for (int i = 0; i < Count; i++)
                for (int j = i + 1; j < Count; j++)
                {
                    long added = squares[i].Join(squares[j]).Area - squares[i].Area - squares[j].Area;
                    if (added < least) (least, a, b) = (added, i, j);
                }
            var joined = squares[a].Join(squares[b]);
            squares[b] = squares[--Count];
            squares[a] = squares[--Count];
            Add(joined);
        }
    }

    /// <summary>
    /// Copies the still map's depths over the frame's map in <paramref name="patches"/>, as quads
    /// the GPU draws: a software rasterizer's own copy would run on this thread, this one runs on
    /// its drawing threads.
    /// </summary>
    private void CopyStillDepths(TexelPatches patches)
    {
        Raylib.BeginTextureMode(frameShadows);
        // Map texels as the unit square, y up, as the shadow lookups see them.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, 1f, 0f, 1f, -1f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        GlExtras.DepthAlwaysPasses(true);
        Raylib.BeginShaderMode(copyDepthShader);
        Rlgl.SetTexture(stillShadows.Depth.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var square in patches.Squares)
        {
            float u0 = (float)square.X0 / ShadowMapSize, v0 = (float)square.Y0 / ShadowMapSize, u1 = (float)square.X1 / ShadowMapSize, v1 = (float)square.Y1 / ShadowMapSize;
            Rlgl.Vertex2f(u0, v0);
            Rlgl.Vertex2f(u1, v0);
            Rlgl.Vertex2f(u1, v1);
            Rlgl.Vertex2f(u0, v1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        GlExtras.DepthAlwaysPasses(false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Sets <paramref name="target"/> up for drawing casters' depths through <paramref name="frustum"/>;
    /// a square to <paramref name="clear"/> is cleared first, and the drawing kept inside it.
    /// </summary>
    private static void BeginShadowMap(RenderTexture2D target, ShadowFrustum frustum, TexelSquare clear)
    {
        Raylib.BeginTextureMode(target);
        if (!clear.IsEmpty)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(clear.X0, clear.Y0, clear.X1 - clear.X0, clear.Y1 - clear.Y0);
            Raylib.ClearBackground(Color.White);
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frustum.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Only the faces toward the sun go into the map: for a closed mesh they hold the nearest
        // depths anyway, and the rasterizer sets up half the triangles (an open mesh casts from
        // its front side only). Seen from the sun, without the camera's mirror, those faces wind
        // the other way round, so GL's front faces are the ones culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        GlExtras.DepthBias(1.6f, 2f);
    }

    private static void EndShadowMap()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlExtras.DepthBias(0f, 0f);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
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
        // The first targets may have been made alone, when a later one could not be.
        foreach (var target in (ReadOnlySpan<RenderTexture2D>)[stillShadows, frameShadows, nextShadows])
        {
            if (target.Id == 0) continue;
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
        }
        // The default materials' textures belong to rlgl; only the shaders are ours.
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(copyDepthShader);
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
