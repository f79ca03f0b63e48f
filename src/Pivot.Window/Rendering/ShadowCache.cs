using Pivot.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pivot.Window;

/// <summary>
/// The sun's depth maps, drawn by <see cref="Draw"/> once a frame for the lit shader to look up
/// in <see cref="Map"/>. All of them see the world through one frustum, fitted to the view, made
/// <see cref="HoldShare"/> wider and held while the camera moves inside it (see
/// <see cref="ShadowFrustum"/>). What stands still (the built batches) is drawn into the still
/// casters' map, which is kept between frames; the frame's map, the one looked up, is the still
/// map with this frame's other casters drawn over it.
/// <para>
/// A frame's drawing goes, in this order:
/// </para>
/// <list type="number">
/// <item>The frustum: the held one while it holds the fitted region; else the frustum drawn ahead
/// when the region has got there (the two still maps change places, and what of the one ahead is
/// not drawn yet is drawn now); else a new one, whose still map is then drawn whole.</item>
/// <item>The still map (see <see cref="StillShadows"/>): learns of the pieces that left the
/// batches, and when they or pieces that joined ask for it, is drawn again over the square around
/// what changed, with what of the batches reaches into it.</item>
/// <item>The map ahead: when the fitted region, carried <see cref="AheadFrames"/> frames along the
/// way it drifts, would leave the held frustum, the frustum centred there gets a still map of its
/// own, drawn a strip a frame (not in a frame that drew the held map) in the third depth map.</item>
/// <item>The frame's map: the squares the last frame's other casters covered, and what the still
/// map drew this frame, are copied back into it from the still map; then everything whose shadow
/// the still map does not hold is drawn over it, nearer depths winning. Seen from the sun a caster's
/// shadow is its own outline, so the squares it covers are all the next frame has to copy back.</item>
/// </list>
/// <para>
/// With <c>reference</c> set, the frustum is chosen as above but no map is kept: every caster is
/// drawn into the frame's map, cleared whole, each frame. The frustum follows from the camera's
/// path alone, never from what was drawn, so the two draw the same shadows, except where a piece
/// has just left a batch (the still map shows it where it was for up to
/// <see cref="StillShadows.RedrawFrames"/> frames).
/// </para>
/// </summary>
internal sealed class ShadowCache : IDisposable
{
    /// <summary>Side of the square shadow maps in texels.</summary>
    public const int MapSize = 1536;

    /// <summary>
    /// How much wider than the fitted region the maps' frustum is held (see
    /// <see cref="ShadowFrustum.Widened"/>): the still casters' map is needed for another frustum
    /// only when the camera has moved this far (and is drawn ahead for it). The maps are wider than
    /// the region by as much, so a texel covers as much ground as in a map fitted each frame at 1024².
    /// </summary>
    public const float HoldShare = 0.5f;

    /// <summary>Strips the still map of the next frustum is drawn in, one a frame.</summary>
    public const int AheadStrips = 4;

    /// <summary>How many frames ahead the camera's drift is followed to see whether it will leave the held frustum.</summary>
    public const int AheadFrames = 16;

    private readonly GpuMeshes meshes;
    private readonly StaticBatches batches;
    private readonly bool reference;
    private readonly Shader depthShader, copyDepthShader;
    private Raylib_cs.Material depthMaterial;
    private RenderTexture2D stillMap, frameMap, nextMap;
    private StillShadows still = new(), nextStill = new();
    private ShadowFrustum? held, next;
    private int nextStrips;
    private Vec2? lastFittedCentre;
    private int lastBatchFrame;
    private bool forgotten = true;
    /// <summary>Texels of the frame's map that differ from the still map.</summary>
    private readonly TexelPatches framePainted = new();
    private readonly List<Bounds> changedBoxes = [];
    private readonly List<StaticBatches.Batch> drawnBatches = [];

    private ShadowCache(GpuMeshes meshes, StaticBatches batches, bool reference, Shader depthShader, Shader copyDepthShader)
    {
        this.meshes = meshes;
        this.batches = batches;
        this.reference = reference;
        this.depthShader = depthShader;
        this.copyDepthShader = copyDepthShader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>
    /// Builds the depth programs and maps; null, with <paramref name="problem"/> saying why, when
    /// this GPU cannot. The casters' meshes come from <paramref name="meshes"/>, the still ones
    /// joined in <paramref name="batches"/>, which the renderer updates each frame before
    /// <see cref="Draw"/>. With <paramref name="reference"/> every caster is drawn each frame.
    /// </summary>
    public static ShadowCache? Create(GpuMeshes meshes, StaticBatches batches, bool reference, out string? problem)
    {
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var copy = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.CopyDepthFragment);
        var cache = new ShadowCache(meshes, batches, reference, depth, copy);
        problem = !IsBuilt(depth) || !IsBuilt(copy) ? "the depth shaders could not be built"
            : !GlExtras.Load() ? "the GL driver lacks depth-compare sampling"
            : CreateTarget(out cache.stillMap, compare: false) ?? CreateTarget(out cache.frameMap, compare: true)
                ?? CreateTarget(out cache.nextMap, compare: false);
        if (problem is null) return cache;
        cache.Dispose();
        return null;
    }

    private static bool IsBuilt(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The frame's map, sampled with depth comparison: what <see cref="Draw"/> last drew.</summary>
    public Texture2D Map => frameMap.Depth;

    /// <summary>Frames drawn with shadows (frames not <c>counted</c> left out, as all the counts here).</summary>
    public int Frames { get; private set; }

    /// <summary>Of <see cref="Frames"/>, those that drew the still casters' map again.</summary>
    public int StillDraws { get; private set; }

    /// <summary>Of <see cref="StillDraws"/>, the frames that drew all of it.</summary>
    public int StillWholeDraws { get; private set; }

    /// <summary>Frames that drew a strip of the still map of the frustum the camera is heading for.</summary>
    public int StripsAhead { get; private set; }

    /// <summary>
    /// Forgets what the maps hold (they may hold another runtime's pieces): the next frame draws
    /// the still map whole and looks ahead afresh. Part of a map is cleared when a piece leaves;
    /// a software rasterizer builds its way of clearing part of a depth map at the first such
    /// clear, so one is made here.
    /// </summary>
    public void Forget()
    {
        still.Invalidate();
        forgotten = true;
        if (held is not { } frustum) return;
        BeginMap(stillMap, frustum, clear: new TexelSquare(0, 0, 1, 1));
        EndMap();
    }

    /// <summary>
    /// Draws this frame's maps (see the steps above) for the sun along <paramref name="lightDirection"/>
    /// over <paramref name="casters"/>, which lie inside <paramref name="scene"/> (the batches
    /// updated for them this frame); returns the frustum to look the frame's map up by.
    /// </summary>
    public ShadowFrustum Draw(in ShadowFrustum.View view, Vec3 lightDirection, Bounds scene, List<DrawItem> casters, bool counted)
    {
        if (counted) Frames++;
        var (frustum, tookNext) = ChooseFrustum(ShadowFrustum.Fit(view, lightDirection, scene, MapSize));
        if (reference)
        {
            DrawEveryCaster(frustum, casters);
            return frustum;
        }
        var redrawn = DrawHeld(frustum, tookNext, counted, out bool drewHeld);
        DrawAhead(drawStrip: !drewHeld, counted);
        // All of the frame's map is the new still map's when the maps changed places.
        DrawFrameMap(frustum, casters, tookNext ? TexelSquare.Whole : redrawn);
        return frustum;
    }

    /// <summary>
    /// The frustum for the frame (step 1), and whether it is the one drawn ahead, now held; looks
    /// ahead for the next one (step 3). Follows from the fitted regions alone.
    /// </summary>
    private (ShadowFrustum frustum, bool tookNext) ChooseFrustum(ShadowFrustum fitted)
    {
        var drift = lastFittedCentre is { } last ? fitted.Center - last : Vec2.Zero;
        lastFittedCentre = fitted.Center;
        // A frame without a shadow pass may have seen pieces leave that the map ahead shows: it
        // is given up, as after a jump.
        bool fresh = forgotten || batches.Frame != lastBatchFrame + 1;
        (forgotten, lastBatchFrame) = (false, batches.Frame);
        if (fresh) next = null;

        bool tookNext = false;
        if (held is not { } frustum || !frustum.Holds(fitted, HoldShare))
        {
            if (next is { } ahead && ahead.Holds(fitted, HoldShare))
            {
                (frustum, tookNext) = (ahead, true);
                (still, nextStill) = (nextStill, still);
                (stillMap, nextMap) = (nextMap, stillMap);
                // Not a strip of it drawn yet: as good as a new one.
                if (nextStrips == 0) still.Invalidate();
            }
            else
            {
                (frustum, fresh) = (fitted.Widened(HoldShare, MapSize), true);
                still.Invalidate();
            }
            (held, next) = (frustum, null);
        }
        // The frame that drew the held map whole (the camera jumped, or the frustum changed
        // unforeseen) says nothing of where the camera drifts.
        if (!fresh && next is null)
        {
            var ahead = fitted.Moved(drift * AheadFrames, MapSize);
            if (!frustum.Holds(ahead, HoldShare)) (next, nextStrips) = (ahead.Widened(HoldShare, MapSize), 0);
        }
        return (frustum, tookNext);
    }

    /// <summary>
    /// The held still map (step 2): the rest of it, when it was drawn ahead and the camera came
    /// early; then what changed since it was drawn. Returns the square drawn again.
    /// </summary>
    private TexelSquare DrawHeld(ShadowFrustum frustum, bool tookNext, bool counted, out bool drewHeld)
    {
        var redrawn = default(TexelSquare);
        drewHeld = false;
        var due = still.Due(batches, changedBoxes);
        if (tookNext && nextStrips < AheadStrips && due != StillShadows.Drawing.Whole)
        {
            redrawn = TexelSquare.Strips(nextStrips, AheadStrips, AheadStrips);
            DrawStill(stillMap, frustum, redrawn);
            still.DrewStrip(drawnBatches);
            drewHeld = true;
        }
        if (due != StillShadows.Drawing.None)
        {
            // Only the square around what changed is cleared and drawn again, with what of the
            // batches reaches into it; the rest of the map holds the other batches as they are.
            var square = TexelSquare.Whole;
            if (due == StillShadows.Drawing.Changed)
            {
                square = default;
                foreach (var box in changedBoxes) square = square.Join(frustum.MapSquare(box));
            }
            changedBoxes.Clear();
            DrawStill(stillMap, frustum, square);
            still.Drew(drawnBatches, whole: due == StillShadows.Drawing.Whole);
            redrawn = redrawn.Join(square);
            drewHeld = true;
            if (counted && due == StillShadows.Drawing.Whole) StillWholeDraws++;
        }
        else
        {
            // Kept in the GPU cache while the map holds them, for the frame that draws it again.
            foreach (var batch in still.Batches) meshes.Get(batch.Mesh, 0);
        }
        if (counted && drewHeld) StillDraws++;
        return redrawn;
    }

    /// <summary>The map ahead (step 3): learns of the pieces that leave, and gets its next strip when <paramref name="drawStrip"/>.</summary>
    private void DrawAhead(bool drawStrip, bool counted)
    {
        if (next is not { } coming) return;
        // What it learnt before its first strip is forgotten there.
        nextStill.Due(batches, changedBoxes);
        changedBoxes.Clear();
        if (!drawStrip || nextStrips == AheadStrips) return;
        DrawStill(nextMap, coming, TexelSquare.Strips(nextStrips, nextStrips + 1, AheadStrips));
        if (nextStrips == 0) nextStill.Drew(drawnBatches, whole: true);
        else nextStill.DrewStrip(drawnBatches);
        nextStrips++;
        if (counted) StripsAhead++;
    }

    /// <summary>
    /// The frame's map (step 4): back to the still map where it differs and over
    /// <paramref name="redrawn"/>, then every caster whose shadow the still map does not hold
    /// over it, nearer depths winning.
    /// </summary>
    private void DrawFrameMap(ShadowFrustum frustum, List<DrawItem> casters, TexelSquare redrawn)
    {
        framePainted.Add(redrawn);
        if (framePainted.Count > 0) CopyStillDepths(framePainted);
        framePainted.Clear();
        BeginMap(frameMap, frustum, clear: default);
        foreach (var item in casters)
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
        EndMap();
    }

    /// <summary>Every caster into the frame's map, cleared whole: the built batches that cast, and each other piece that does.</summary>
    private void DrawEveryCaster(ShadowFrustum frustum, List<DrawItem> casters)
    {
        BeginMap(frameMap, frustum, clear: TexelSquare.Whole);
        foreach (var batch in batches.All)
            if (batch.CastsShadow && frustum.MayCast(batch.Bounds))
                foreach (var chunk in meshes.Get(batch.Mesh, 0)) Raylib.DrawMesh(chunk, depthMaterial, Matrix4x4.Identity);
        foreach (var item in casters)
        {
            if (!item.CastsShadow || !frustum.MayCast(item.Bounds) || batches.Holds(item.Renderer)) continue;
            var world = Matrix4x4.Transpose(item.World);
            var mats = item.Renderer.Materials;
            for (int s = 0; s < item.Mesh.SubMeshCount; s++)
                if (!mats[System.Math.Min(s, mats.Length - 1)].Unlit)
                    foreach (var chunk in meshes.Get(item.Mesh, s)) Raylib.DrawMesh(chunk, depthMaterial, world);
        }
        EndMap();
    }

    /// <summary>
    /// Clears <paramref name="square"/> of a still casters' map and draws into it what of the built
    /// batches that cast through <paramref name="frustum"/> reaches in; those batches (all that
    /// cast through it, in the square or not) are left in <see cref="drawnBatches"/>.
    /// </summary>
    private void DrawStill(RenderTexture2D target, ShadowFrustum frustum, TexelSquare square)
    {
        drawnBatches.Clear();
        BeginMap(target, frustum, clear: square);
        foreach (var batch in batches.All)
        {
            if (!batch.CastsShadow || !frustum.MayCast(batch.Bounds)) continue;
            drawnBatches.Add(batch);
            DrawStillInto(square, batch, frustum);
        }
        EndMap();
    }

    /// <summary>
    /// Draws into the bound map, clipped to <paramref name="square"/>, what of a still batch
    /// reaches into it: the batch's mesh when most of it lies inside, else the triangles of its
    /// pieces that reach in (a batch of a fruit stall holds hundreds, most of them elsewhere).
    /// Those are the batch's own triangles, not the pieces' meshes: a piece drawn on its own
    /// rounds its vertices otherwise than its batch did, and its shadow's edge would not be the
    /// one the rest of the map and a map drawn whole have.
    /// </summary>
    private void DrawStillInto(TexelSquare square, StaticBatches.Batch batch, ShadowFrustum frustum)
    {
        var reach = TexelSquare.Of(frustum.MapSquare(batch.Bounds));
        if (!square.Meets(reach)) return;
        var chunks = meshes.Get(batch.Mesh, 0);
        // A batch's vertices fit one chunk; should they not, the chunks' triangles are not the batch's spans.
        if (2 * square.Overlap(reach) >= reach.Area || chunks.Length != 1)
        {
            foreach (var chunk in chunks) Raylib.DrawMesh(chunk, depthMaterial, Matrix4x4.Identity);
            return;
        }
        // Pieces side by side in the batch go in one draw.
        int from = 0, to = 0;
        for (int m = 0; m < batch.Members.Count; m++)
        {
            if (!square.Meets(TexelSquare.Of(frustum.MapSquare(batch.Members[m].track.Box)))) continue;
            var (start, end) = batch.Spans[m];
            if (start != to)
            {
                DrawIndices(chunks[0], from, to, frustum);
                from = start;
            }
            to = end;
        }
        DrawIndices(chunks[0], from, to, frustum);
    }

    /// <summary>Draws the triangles of a world-space mesh listed from index <paramref name="from"/> up to <paramref name="to"/> into the bound map, as a whole mesh is drawn.</summary>
    private unsafe void DrawIndices(Raylib_cs.Mesh mesh, int from, int to, ShadowFrustum frustum)
    {
        if (to <= from) return;
        Rlgl.EnableShader(depthShader.Id);
        // The model and view are the identity: the projection alone, as a whole mesh's is.
        Rlgl.SetUniformMatrix(depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(frustum.ViewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(from, to - from, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Copies the still map's depths over the frame's map in <paramref name="patches"/>, as quads
    /// the GPU draws: a software rasterizer's own copy would run on this thread, this one runs on
    /// its drawing threads.
    /// </summary>
    private void CopyStillDepths(TexelPatches patches)
    {
        Raylib.BeginTextureMode(frameMap);
        // Map texels as the unit square, y up, as the shadow lookups see them.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0f, 1f, 0f, 1f, -1f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        GlExtras.DepthAlwaysPasses(true);
        Raylib.BeginShaderMode(copyDepthShader);
        Rlgl.SetTexture(stillMap.Depth.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var square in patches.Squares)
        {
            float u0 = (float)square.X0 / MapSize, v0 = (float)square.Y0 / MapSize, u1 = (float)square.X1 / MapSize, v1 = (float)square.Y1 / MapSize;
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
    private static void BeginMap(RenderTexture2D target, ShadowFrustum frustum, TexelSquare clear)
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

    private static void EndMap()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlExtras.DepthBias(0f, 0f);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Makes a depth-only target for the shadow pass, sampled with depth comparison when asked; returns what went wrong, or null.</summary>
    private static string? CreateTarget(out RenderTexture2D target, bool compare)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        if (fbo == 0 || depth == 0) return "no depth texture could be made";
        // The frame's map is a copy of the still map where nothing moved: the copy must be exact.
        GlExtras.MakeFloatDepth(depth, MapSize);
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
        var tex = new Texture2D { Id = depth, Width = MapSize, Height = MapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        target = new RenderTexture2D { Id = fbo, Texture = tex, Depth = tex };
        return null;
    }

    public void Dispose()
    {
        // The first targets may have been made alone, when a later one could not be.
        foreach (var target in (ReadOnlySpan<RenderTexture2D>)[stillMap, frameMap, nextMap])
        {
            if (target.Id == 0) continue;
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
        }
        // The default material's textures belong to rlgl; only the shaders are ours.
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(copyDepthShader);
    }
}
