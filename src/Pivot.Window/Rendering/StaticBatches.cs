using Pivot.Engine;
using Material = Pivot.Engine.Material;
using Mesh = Pivot.Engine.Mesh;

namespace Pivot.Window;

/// <summary>
/// Joins small meshes that have stood still for a while into one mesh per material and patch of
/// ground, so that a field of trees or a row of fence posts costs a few draw calls instead of
/// hundreds. A piece that moves, changes its mesh or goes away leaves its batch, which is built
/// again; the piece is then drawn on its own until it has stood still again. Batches are built a
/// few batches a frame at most, so that joining never makes a frame late; until a batch
/// is built, its pieces are drawn on their own. A batch holds a few thousand vertices at most
/// (more pieces of the material and patch go into the next), so that a piece leaving a field of
/// many makes only its own small batch build again, and only that batch's pieces are drawn on
/// their own meanwhile.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Frames a piece must keep its pose and mesh before it joins a batch.</summary>
    public const int SettleFrames = 30;

    /// <summary>Meshes with more vertices than this are drawn on their own (joining them saves little).</summary>
    public const int MaxVertices = 4096;

    /// <summary>Vertices joined in one frame at most (but always at least one batch), outside <see cref="Update"/>'s all-at-once mode.</summary>
    public const int BuildVerticesPerFrame = 4 * MaxBatchVertices;

    /// <summary>Vertices one batch holds at most (a piece that would take it past this starts or joins the next batch of its material and patch).</summary>
    public const int MaxBatchVertices = 8192;

    /// <summary>
    /// Side of the square patches of ground, in world units, that a batch covers, so that batches
    /// out of view are skipped. About a road's width: the trees across the road, or a screen
    /// ahead, are then in other batches than the ones in view.
    /// </summary>
    public const float PatchSize = 16f;

    /// <summary>One batch: the pieces of one material in one patch, joined in world space.</summary>
    public sealed class Batch(Material material, bool castsShadow)
    {
        public Material Material { get; } = material;
        public bool CastsShadow { get; } = castsShadow;
        public Mesh Mesh { get; } = new("batch");
        public Bounds Bounds { get; set; }
        internal readonly List<(Track track, int subMesh)> Members = [];
        /// <summary>Where each member's triangles lie in <see cref="Mesh"/>'s indices, from start up to end, as of the last build.</summary>
        internal readonly List<(int start, int end)> Spans = [];
        /// <summary>Vertices of the members' meshes, one mesh for each entry in <see cref="Members"/>.</summary>
        internal int Vertices;
        internal bool Dirty;
    }

    internal sealed class Track(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public Matrix4x4 World;
        public Mesh Mesh = null!;
        public int MeshVersion;
        public int Still;
        public int SeenFrame;
        /// <summary>Vertices the piece counts for in each batch it is in (its mesh's when it joined).</summary>
        public int Joined;
        /// <summary>The piece's world box when it joined (its batches hold it there).</summary>
        public Bounds Box;
        public readonly List<Batch> In = [];
    }

    private readonly Dictionary<MeshRenderer, Track> tracks = [];
    private readonly Dictionary<(Material, int, int, bool, int slot), Batch> batches = [];
    private readonly List<Batch> live = [];
    private readonly List<MeshRenderer> gone = [];
    private readonly List<(Material, int, int, bool, int)> emptied = [];
    private readonly List<(MeshRenderer renderer, Bounds box)> left = [];
    private int frame;

    /// <summary>The built batches that hold pieces, to draw in place of their pieces.</summary>
    public ListView<Batch> All => new(live);

    /// <summary>Counts the calls to <see cref="Update"/>.</summary>
    public int Frame => frame;

    /// <summary>The pieces that left the batches they were in (moved, changed, gone) in the last <see cref="Update"/>, with the world box they had there.</summary>
    public ListView<(MeshRenderer renderer, Bounds box)> Left => new(left);

    /// <summary>True when the renderer's piece is in batches, built or not.</summary>
    public bool InBatch(MeshRenderer renderer) => tracks.TryGetValue(renderer, out var t) && t.In.Count > 0;

    /// <summary>True when the renderer's pieces are drawn by built batches this frame.</summary>
    public bool Holds(MeshRenderer renderer)
    {
        if (!tracks.TryGetValue(renderer, out var t) || t.In.Count == 0) return false;
        foreach (var b in t.In)
            if (b.Dirty) return false;
        return true;
    }

    /// <summary>
    /// Takes this frame's pieces (renderer, mesh, world pose, casts a shadow), moves pieces in and
    /// out of batches, and rebuilds batches that changed. <paramref name="allAtOnce"/> (before the
    /// first frame of a scene) lets every piece join at once and builds every batch.
    /// </summary>
    public void Update<T>(List<T> items, Func<T, (MeshRenderer renderer, Mesh mesh, Matrix4x4 world, bool casts)> parts, bool allAtOnce = false)
    {
        frame++;
        left.Clear();
        foreach (var item in items)
        {
            var (renderer, mesh, world, casts) = parts(item);
            if (!tracks.TryGetValue(renderer, out var t))
                tracks[renderer] = t = new Track(renderer) { World = world, Mesh = mesh, MeshVersion = mesh.Version, Still = allAtOnce ? SettleFrames : 0 };
            t.SeenFrame = frame;
            if (t.World != world || t.Mesh != mesh || t.MeshVersion != mesh.Version)
            {
                Leave(t);
                (t.World, t.Mesh, t.MeshVersion, t.Still) = (world, mesh, mesh.Version, 0);
                continue;
            }
            if (++t.Still < SettleFrames || t.In.Count > 0 || !Joinable(mesh)) continue;
            var mats = renderer.Materials;
            var centre = mesh.Bounds.Transformed(world).Center;
            var patch = ((int)MathF.Floor(centre.X / PatchSize), (int)MathF.Floor(centre.Z / PatchSize));
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = mats[System.Math.Min(s, mats.Length - 1)];
                bool castsShadow = casts && !material.Unlit;
                // The first batch of the material and patch with room for the piece.
                var key = (material, patch.Item1, patch.Item2, castsShadow, slot: 0);
                Batch? batch;
                while (batches.TryGetValue(key, out batch) && batch.Vertices > 0 && batch.Vertices + mesh.VertexCount > MaxBatchVertices) key.slot++;
                if (batch is null) batches[key] = batch = new Batch(material, castsShadow);
                batch.Members.Add((t, s));
                batch.Vertices += mesh.VertexCount;
                t.Joined = mesh.VertexCount;
                t.Box = mesh.Bounds.Transformed(world);
                batch.Dirty = true;
                t.In.Add(batch);
            }
        }
        // Pieces not drawn this frame (disabled, inactive, destroyed) leave their batches.
        foreach (var (renderer, t) in tracks)
            if (t.SeenFrame != frame) gone.Add(renderer);
        foreach (var renderer in gone)
        {
            Leave(tracks[renderer]);
            tracks.Remove(renderer);
        }
        gone.Clear();

        live.Clear();
        int budget = allAtOnce ? int.MaxValue : BuildVerticesPerFrame;
        foreach (var (key, batch) in batches)
        {
            if (batch.Members.Count == 0) emptied.Add(key);
            else if (batch.Dirty && budget > 0) budget -= Build(batch);
            if (!batch.Dirty && batch.Members.Count > 0) live.Add(batch);
        }
        // A batch left empty (its scene is gone) is forgotten; its mesh is released by the GPU cache in time.
        foreach (var key in emptied) batches.Remove(key);
        emptied.Clear();
    }

    private static bool Joinable(Mesh mesh) =>
        mesh.VertexCount <= MaxVertices && !mesh.IsDynamic && mesh.Normals.Length == mesh.VertexCount;

    private void Leave(Track t)
    {
        if (t.In.Count > 0) left.Add((t.Renderer, t.Box));
        foreach (var batch in t.In)
        {
            batch.Members.RemoveAll(m => m.track == t);
            batch.Vertices -= t.Joined;
            batch.Dirty = true;
        }
        t.In.Clear();
    }

    /// <summary>Joins the batch's pieces into its mesh; returns the number of vertices joined.</summary>
    private static int Build(Batch batch)
    {
        batch.Dirty = false;
        int vertices = 0, indices = 0;
        foreach (var (t, s) in batch.Members)
        {
            vertices += t.Mesh.VertexCount;
            indices += t.Mesh.GetTriangles(s).Length;
        }
        var pos = new Vec3[vertices];
        var nrm = new Vec3[vertices];
        var uv = new Vec2[vertices];
        var tris = new int[indices];
        int v = 0, i = 0;
        batch.Spans.Clear();
        foreach (var (t, s) in batch.Members)
        {
            int start = i;
            var m = t.Mesh;
            Matrix4x4.Invert(t.World, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var src = m.Vertices;
            var srcN = m.Normals;
            var srcUv = m.Uvs;
            // Only the vertices this sub-mesh uses would do, but pieces are small: take them all.
            for (int k = 0; k < src.Length; k++)
            {
                pos[v + k] = Vec3.Transform(src[k], t.World);
                var n = Vec3.TransformNormal(srcN[k], normalMatrix);
                nrm[v + k] = n.LengthSquared() > 0 ? Vec3.Normalize(n) : Vec3.UnitY;
                uv[v + k] = k < srcUv.Length ? srcUv[k] : Vec2.Zero;
            }
            var src3 = m.GetTriangles(s);
            for (int k = 0; k + 2 < src3.Length; k += 3)
            {
                int a = src3[k], b = src3[k + 1], c = src3[k + 2];
                // A triangle that points past its own mesh is dropped, as when the mesh is drawn alone.
                if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)c >= (uint)src.Length) continue;
                tris[i++] = v + a;
                tris[i++] = v + b;
                tris[i++] = v + c;
            }
            v += src.Length;
            batch.Spans.Add((start, i));
        }
        if (i < tris.Length) Array.Resize(ref tris, i);
        var mesh = batch.Mesh;
        mesh.Clear();
        mesh.Vertices = pos;
        mesh.Normals = nrm;
        mesh.Uvs = uv;
        mesh.SetTriangles(tris, 0);
        batch.Bounds = mesh.Bounds;
        return System.Math.Max(1, vertices);
    }
}
