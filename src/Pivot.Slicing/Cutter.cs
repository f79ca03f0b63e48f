using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// Cuts the meshes of <see cref="MeshTarget"/>s on request and makes the pieces. A request
/// (<see cref="Cut"/>) returns at once; the mesh is cut on the runtime's worker thread (or at once,
/// on the main thread, with <see cref="runAsynchronously"/> off); the pieces are made in this
/// cutter's own per-frame update of the next frame, always the next one, so runs repeat exactly:
/// if the worker has not finished by then, the main thread waits for it. Requests are handled in
/// the order they were made. While the cutter is disabled or inactive, its finished cuts wait.
/// Derive from it to make a cutter of your own; its per-frame update cannot be overridden.
/// </summary>
public class Cutter : Behaviour
{
    /// <summary>How far <see cref="MoveApart"/> moves each piece from the plane, in world units. Default 0.02.</summary>
    public float separationDistance = 0.02f;

    /// <summary>Whether cuts run on the worker thread. Default true.</summary>
    public bool runAsynchronously = true;

    /// <summary>
    /// The piece set-up for this cutter's cuts, set by code; null (the default) uses the runtime's
    /// (<see cref="SliceSystem.PieceSetup"/>). A tool that cuts in a game whose set-up expects its
    /// own scene (a demo, an editor) gives its cutter one of its own.
    /// </summary>
    public PieceSetup? PieceSetup { get; set; }

    private readonly List<SliceJob> pending = [];
    private readonly List<SliceJob> due = [];

    /// <summary>Requests waiting for their pieces.</summary>
    public int PendingCuts => pending.Count;

    /// <summary>The runtime this cutter lives in (throws once the cutter is destroyed).</summary>
    private Runtime Owner => SceneObject.Runtime ?? Runtime.Current;

    /// <summary>
    /// Asks for <paramref name="target"/>'s mesh to be cut by the plane through
    /// <paramref name="planePoint"/> with normal <paramref name="planeNormal"/> (both world space;
    /// the normal of any length above zero). Returns at once. A disabled target, or one on an
    /// inactive object, is dropped without a word. In the next frame, if the cut made pieces,
    /// <paramref name="onCut"/> runs with the record, then the runtime's piece set-up for every
    /// piece, then <paramref name="onCreated"/> once with all of them; if it made none (the plane
    /// missed the mesh or only touched it), only <paramref name="onCut"/> runs, with a record without
    /// pieces, and the item stays as it is. A target without a mesh, or a mesh the slicer refuses,
    /// is logged as an error and nothing runs.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="target"/> is null (the object has no mesh target).</exception>
    public void Cut(MeshTarget target, Vec3 planePoint, Vec3 planeNormal, Action<CutRecord>? onCut = null,
        Action<CutRecord, CreationData>? onCreated = null, object? userData = null)
    {
        var job = Request(target, planePoint, planeNormal, onCut, onCreated, userData);
        if (job is null) return;
        if (runAsynchronously)
        {
            SliceSystem.Of(Owner).Submit(job);
        }
        else
        {
            job.Run();
            job.Ready = true;
        }
        pending.Add(job);
    }

    /// <summary>The main thread's part of a request: checks, the mesh's arrays, the plane in the object's coordinates. Null when the request is dropped or refused.</summary>
    internal SliceJob? Request(MeshTarget target, Vec3 planePoint, Vec3 planeNormal, Action<CutRecord>? onCut,
        Action<CutRecord, CreationData>? onCreated, object? userData)
    {
        ArgumentNullException.ThrowIfNull(target, nameof(target));
        var system = SliceSystem.Of(Owner);
        system.Stats.Requested++;
        if (!target.IsActiveAndEnabled)
        {
            system.Stats.Dropped++;
            return null;
        }
        string where = target.SceneObject.PathName;
        var mesh = target.GetComponent<MeshHolder>() is { } holder ? holder.Mesh : null;
        if (mesh is null)
        {
            Refuse(system, $"'{where}' cannot be cut: it has no mesh (its mesh target needs a MeshHolder with a mesh on the same object)");
            return null;
        }
        float length = planeNormal.Length();
        if (!MathX.IsFinite(planePoint) || !float.IsFinite(length) || !(length > 0))
        {
            Refuse(system, $"'{where}' cannot be cut by the plane through {planePoint} with normal {planeNormal}: the plane needs a finite point and a direction");
            return null;
        }

        // The plane in the object's coordinates: the point back through the transform, the normal
        // through the transpose of its matrix (so it stays normal to the plane under any scale).
        var t = target.Transform;
        Vec3 worldNormal = planeNormal / length;
        return new SliceJob
        {
            Cutter = this,
            Target = target,
            TargetPath = where,
            SourceMesh = mesh,
            SourceVersion = mesh.Version,
            Input = Share(mesh, target.CutFacesSubMesh, system.KnownShape(mesh)),
            LocalPoint = t.InverseTransformPoint(planePoint),
            LocalNormal = Vector3.TransformNormal(worldNormal, Matrix4x4.Transpose(t.LocalToWorld)),
            WorldPoint = planePoint,
            WorldNormal = worldNormal,
            RequestFrame = Owner.Time.FrameCount,
            OnCut = onCut,
            OnCreated = onCreated,
            UserData = userData,
        };
    }

    private void Refuse(SliceSystem system, string message)
    {
        system.Stats.Errors++;
        Owner.Log.Error(message);
    }

    /// <summary>
    /// Moves each piece's top object by <paramref name="distance"/> along the cut plane's unit world
    /// normal, forward for a piece in front of the plane and back for one behind it. Pieces whose
    /// top object or mesh target is missing, or whose target does not allow translation, stay put.
    /// </summary>
    public static void MoveApart(CutRecord info, SceneObject?[] topObjects, MeshTarget?[] targets, float distance)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(topObjects);
        ArgumentNullException.ThrowIfNull(targets);
        Vec3 n = info.PlaneNormal.LengthSquared() > 0 ? Vector3.Normalize(info.PlaneNormal) : Vec3.Zero;
        int count = Math.Min(info.Sides.Length, Math.Min(topObjects.Length, targets.Length));
        for (int i = 0; i < count; i++)
        {
            var top = topObjects[i];
            var target = targets[i];
            if (!top.Exists() || !target.Exists() || !target.allowTranslation) continue;
            float sign = info.Sides[i] == PlaneSide.Front ? 1f : -1f;
            top.Transform.Position += n * (sign * distance);
        }
    }

    /// <summary>Makes the pieces of every cut requested in an earlier frame.</summary>
    protected sealed override void OnFrame()
    {
        if (pending.Count == 0) return;
        int frame = Owner.Time.FrameCount;
        int count = 0;
        while (count < pending.Count && pending[count].RequestFrame < frame) count++;
        if (count == 0) return;
        // Taken out first: callbacks may ask for new cuts, which wait for the next frame.
        due.Clear();
        due.AddRange(pending.GetRange(0, count));
        pending.RemoveRange(0, count);
        var system = SliceSystem.Of(Owner);
        foreach (var job in due)
        {
            system.Await(job);
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int delivered = system.Stats.Delivered;
            Deliver(system, job);
            if (system.Stats.Delivered > delivered) system.Stats.AddDeliveryTime(System.Diagnostics.Stopwatch.GetElapsedTime(start));
        }
        due.Clear();
    }

    /// <summary>Makes the pieces of a finished cut (see <see cref="Cut"/>).</summary>
    internal void Deliver(SliceSystem system, SliceJob job)
    {
        var log = Owner.Log;
        if (job.SourceMesh.Version != job.SourceVersion && job.Target.Exists())
        {
            // The mesh was written while the worker read it: cut what it holds now, here.
            job.Input = Copy(job.SourceMesh, job.Target.CutFacesSubMesh, MeshShape.Unknown);
            job.SourceVersion = job.SourceMesh.Version;
            job.Error = null;
            job.Run();
        }
        if (job.Error is not null)
        {
            system.Stats.Errors++;
            log.Error($"'{job.TargetPath}' cannot be cut: {job.Error}");
            return;
        }
        system.RememberShape(job.SourceMesh, job.SourceVersion, job.Input.Shape);
        var target = job.Target;
        if (!target.Exists())
        {
            // Removed while it was being cut (by an earlier cut's pieces, say): nothing to make.
            system.Stats.Dropped++;
            return;
        }

        var pieces = new CutPiece[job.Pieces.Length];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = new CutPiece(job.Pieces[i], job.Hulls[i]);
        var record = new CutRecord(target, job.WorldPoint, job.WorldNormal, pieces, job.UserData);
        Run(job.OnCut, record, "cut callback");
        if (pieces.Length == 0)
        {
            system.Stats.Failed++;
            return;
        }

        var item = target.SceneObject;
        var materials = PieceMaterials(target, pieces[0].Piece);
        bool forcePhysics = DefaultPieceSetup.MovingBody(target) is not null;
        var setup = PieceSetup ?? system.PieceSetup;
        var tops = new SceneObject?[pieces.Length];
        var targets = new MeshTarget?[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].Piece;
            var mesh = new Mesh($"{job.SourceMesh.Name} piece") { Vertices = piece.Positions };
            if (piece.Normals is not null) mesh.Normals = piece.Normals;
            if (piece.Uvs is not null) mesh.Uvs = piece.Uvs;
            mesh.SubMeshCount = piece.SubMeshes.Length;
            for (int s = 0; s < piece.SubMeshes.Length; s++) mesh.SetTriangles(piece.SubMeshes[s], s);
            system.RememberShape(mesh, mesh.Version, MeshShape.OnePart);

            int bt = record.UpperSides[i];
            SceneObject? root;
            Transform? parent;
            try
            {
                setup(out root, out parent, target, mesh, pieces[i], (Material[])materials.Clone(), bt, record, forcePhysics);
            }
            catch (Exception e)
            {
                log.Error($"setting up piece {i + 1} of '{job.TargetPath}' failed: {e.GetType().Name}: {e.Message}");
                continue;
            }
            tops[i] = parent.Exists() ? parent.SceneObject : null;
            if (!root.Exists()) continue;
            targets[i] = PieceTarget(root, target, tops[i] ?? root, bt, piece.CapSubMesh);
            // The piece keeps the item's size in the world whatever its set-up parented it to.
            root.Transform.LocalScale = WorldScaleUnder(root.Transform.Parent, item.Transform);
        }
        int made = 0;
        foreach (var t in targets)
            if (t is not null) made++;
        // A set-up that made no piece at all (it found the item already used up, say) dropped the cut.
        if (made > 0) system.Stats.Delivered++;
        else system.Stats.Dropped++;
        system.Stats.Pieces += made;
        Run(job.OnCreated, record, new CreationData(tops, targets), "creation callback");
        // The pieces' convex hulls are made off this thread, where the callback left them, before
        // the physics step takes them in.
        foreach (var t in targets)
            if (t.Exists() && t.GetComponent<MeshCollider>() is { } hull) hull.BuildHullAhead();
    }

    /// <summary>The new target of a piece: rooted at its top object, with the item target's face material and translation setting, and its per-side settings where it passes them on.</summary>
    private static MeshTarget PieceTarget(SceneObject root, MeshTarget from, SceneObject top, int bt, int cutFaces)
    {
        var t = root.AddComponent<MeshTarget>();
        t.rootObject = top;
        t.faceMaterial = from.faceMaterial;
        t.allowTranslation = from.allowTranslation;
        if (from.passSideSettings[bt])
        {
            t.createRigidBody = from.createRigidBody;
            t.createMeshCollider = from.createMeshCollider;
            t.passSideSettings = from.passSideSettings;
        }
        t.CutFacesSubMesh = cutFaces;
        return t;
    }

    /// <summary>The local scale that gives an object under <paramref name="parent"/> the world scale of <paramref name="item"/> (the item's local scale where a parent's scale cannot be divided out).</summary>
    private static Vec3 WorldScaleUnder(Transform? parent, Transform item)
    {
        Vec3 world = item.LossyScale;
        if (parent is null) return world;
        Vec3 p = parent.LossyScale;
        return p.X != 0 && p.Y != 0 && p.Z != 0 ? world / p : item.LocalScale;
    }

    /// <summary>One material per sub-mesh of the pieces: the object's (its last one repeating), and the face material for new cut faces.</summary>
    private static Material[] PieceMaterials(MeshTarget target, SlicePiece piece)
    {
        var own = target.GetComponent<MeshRenderer>() is { } r ? r.Materials : [new Material()];
        var materials = new Material[piece.SubMeshes.Length];
        for (int s = 0; s < materials.Length; s++) materials[s] = own[Math.Min(s, own.Length - 1)];
        if (piece.CapSubMesh == materials.Length - 1 && target.CutFacesSubMesh < 0)
            materials[^1] = target.faceMaterial ?? own[0];
        return materials;
    }

    private void Run<T>(Action<T>? callback, T arg, string what)
    {
        if (callback is null) return;
        try { callback(arg); }
        catch (Exception e) { Owner.Log.Error($"the {what} of a cut on '{SceneObject.PathName}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void Run<T1, T2>(Action<T1, T2>? callback, T1 a, T2 b, string what)
    {
        if (callback is null) return;
        try { callback(a, b); }
        catch (Exception e) { Owner.Log.Error($"the {what} of a cut on '{SceneObject.PathName}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// The mesh's own arrays for the worker to read, not copied: a mesh given new arrays meanwhile
    /// keeps the old ones as they were, and one written in place changes its version, which the
    /// delivery sees (and cuts it again, from a copy).
    /// </summary>
    private static SliceMesh Share(Mesh mesh, int cutFaces, MeshShape known) => Of(mesh, cutFaces, known, static a => a);

    /// <summary>A copy of the mesh (nothing of the engine's mesh is shared with it).</summary>
    private static SliceMesh Copy(Mesh mesh, int cutFaces, MeshShape known) => Of(mesh, cutFaces, known, static a => (Array)a.Clone());

    private static SliceMesh Of(Mesh mesh, int cutFaces, MeshShape known, Func<Array, Array> take)
    {
        var positions = (Vec3[])take(mesh.Vertices);
        var normals = mesh.Normals.Length == positions.Length ? (Vec3[])take(mesh.Normals) : null;
        var uvs = mesh.Uvs.Length == positions.Length ? (Vec2[])take(mesh.Uvs) : null;
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = (int[])take(mesh.GetTriangles(s));
        return new SliceMesh(positions, subMeshes, normals, uvs, cutFaces < subMeshes.Length ? cutFaces : -1) { Shape = known };
    }
}
