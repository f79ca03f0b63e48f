using Pivot.Engine;

namespace Pivot.Game.Tube;

/// <summary>
/// A tube drawn along a path: round or flat-faced, with disc or dome caps, optionally with
/// capsule colliders along it or a mesh collider on it. The points and the mesh are in the local
/// space of this object. Nothing watches the fields: change <see cref="pathData"/> or the
/// settings, then call <see cref="UpdateMesh"/> (or add <see cref="AutoUpdateTube"/>).
/// </summary>
public sealed class Tressel : Behaviour
{
    /// <summary>Which builder makes the tube.</summary>
    public enum PipeType
    {
        /// <summary>Round, smoothly shaded.</summary>
        Smooth = 0,

        /// <summary>Flat faces, each shaded with its own normal; always disc caps.</summary>
        Flat = 1,
    }

    /// <summary>The caps of a round tube.</summary>
    public enum CapType
    {
        /// <summary>Domes.</summary>
        Smooth = 0,

        /// <summary>Flat discs.</summary>
        Flat = 1,
    }

    /// <summary>Which colliders the tube gets.</summary>
    public enum ColliderType
    {
        /// <summary>No colliders.</summary>
        None = 0,

        /// <summary>Capsules on every fourth segment, under a child object "Colliders".</summary>
        CapsuleCollider = 1,

        /// <summary>A mesh collider on this object that uses the tube mesh.</summary>
        MeshCollider = 2,
    }

    /// <summary>The mesh holder that shows the tube (set per scene).</summary>
    public MeshHolder? meshFilter;

    private Mesh? mesh;
    // Spare capacity: an arm that grows a point per step stops allocating once its arrays are large enough.
    private MeshData meshData = new() { SpareCapacity = true };
    private PipeMeshGenerator smoothPipeGenerator = new();
    private PipeMeshGeneratorFlat flatPipeGenerator = new();

    /// <summary>The path, in this object's local space.</summary>
    public PathData pathData = new();

    /// <summary>Radius, ring resolution, corner loops, texture scale and angle offset.</summary>
    public PipeMeshSettings pipeMeshSettings = new();

    /// <summary>Which builder runs. Default <see cref="PipeType.Flat"/>.</summary>
    public PipeType pipeType = PipeType.Flat;

    /// <summary>Caps of a round tube. Default <see cref="CapType.Flat"/>.</summary>
    public CapType capType = CapType.Flat;

    /// <summary>Colliders. Default <see cref="ColliderType.None"/>.</summary>
    public ColliderType colliderType = ColliderType.None;

    /// <summary>Build once when the component is created. Default true.</summary>
    public bool generateOnAwake = true;

    /// <summary>Mark the mesh as rewritten often when it is created (only the first build reads it). Default false.</summary>
    public bool markDynamic;

    private CapsuleColliderGenerator capsuleColliderGenerator = new();

    // The last unsupported settings reported, so that a tube rebuilt every step says it once.
    private int warnedVertexPerLoop = PipeMeshSettings.MinVertexPerLoop;
    private int warnedCornerLoops;
    private bool warnedHolder;

    /// <summary>The tube mesh; null until the first build of a path with at least 2 points.</summary>
    public Mesh? Mesh => mesh;

    /// <summary>Creation: builds once when <see cref="generateOnAwake"/> is set.</summary>
    protected override void OnCreate()
    {
        if (generateOnAwake) UpdateMesh();
    }

    /// <summary>
    /// Rebuilds the mesh and the colliders from the whole current path and settings. Does nothing
    /// while the path has fewer than 2 points; a path without any length gives an empty mesh.
    /// </summary>
    public void UpdateMesh()
    {
        if (pathData is null || pipeMeshSettings is null)
        {
            Log.Warning($"Tressel on '{SceneObject.PathName}': {(pathData is null ? "pathData" : "pipeMeshSettings")} is not set; nothing was built");
            return;
        }
        if (pathData.positions is null || pathData.positions.Count < 2) return;

        if (mesh is null)
        {
            mesh = new Mesh("Tube");
            var holder = Holder();
            if (holder.Exists()) holder.Mesh = mesh;
            if (markDynamic) mesh.IsDynamic = true;
        }

        pathData.SpareCapacity = true;
        pathData.UpdateData();
        ReportSettings();
        if (!pathData.HasLength)
        {
            // Points that all coincide: nothing to draw, and nothing to collide with.
            mesh.Clear();
            if (colliderType == ColliderType.CapsuleCollider) capsuleColliderGenerator.UpdateCollider(Transform, pathData, pipeMeshSettings);
            else if (colliderType == ColliderType.MeshCollider) capsuleColliderGenerator.DisableCollider();
            return;
        }

        meshData.KnownBounds = null;
        switch (pipeType)
        {
            case PipeType.Smooth when capType == CapType.Smooth:
                smoothPipeGenerator.CreateMeshSmoothEnded(pathData, meshData, pipeMeshSettings);
                break;
            case PipeType.Smooth when capType == CapType.Flat:
                smoothPipeGenerator.CreatePipeFlatEnded(pathData, meshData, pipeMeshSettings);
                break;
            case PipeType.Smooth:
                NotImplemented("capType", (int)capType);
                break;
            case PipeType.Flat:
                flatPipeGenerator.CreatePipeFlatEnded(pathData, meshData, pipeMeshSettings);
                break;
            default:
                NotImplemented("pipeType", (int)pipeType);
                break;
        }

        mesh.Clear();
        // The mesh reads the builder's arrays in place, up to the counts the build wrote; setting
        // the vertices also recomputes the bounds, unless the builder kept them.
        if (meshData.KnownBounds is { } box) mesh.SetVertices(meshData.vertices, meshData.vertexCount, box);
        else mesh.SetVertices(meshData.vertices, meshData.vertexCount);
        mesh.SetUvs(meshData.uvs, meshData.vertexCount);
        mesh.SetTriangles(meshData.triangles, meshData.indexCount, 0);
        mesh.SetNormals(meshData.normals, meshData.vertexCount);

        switch (colliderType)
        {
            case ColliderType.None:
                break;
            case ColliderType.CapsuleCollider:
                capsuleColliderGenerator.UpdateCollider(Transform, pathData, pipeMeshSettings);
                break;
            case ColliderType.MeshCollider:
                capsuleColliderGenerator.DisableCollider();
                if (GetComponent<MeshCollider>() is null)
                {
                    var collider = AddComponent<MeshCollider>();
                    collider.Mesh = mesh;
                }
                break;
            default:
                NotImplemented("colliderType", (int)colliderType);
                break;
        }
    }

    /// <summary>Logs the error "Not implemented", then which setting and object it was about.</summary>
    private void NotImplemented(string setting, int value)
    {
        Log.Error("Not implemented");
        Log.Info($"Tressel on '{SceneObject.PathName}': {setting} {value} has no builder");
    }

    /// <summary>Gizmos: the path as magenta lines, then a sphere of radius 0.05 on every point.</summary>
    protected override void OnGizmos()
    {
        if (pathData is null || pathData.positions is null) return;
        var points = pathData.positions;
        var t = Transform;
        Gizmos.Color = new Rgba(1f, 0f, 1f, 1f);
        for (int i = 0; i + 1 < points.Count; i++) Gizmos.DrawLine(t.TransformPoint(points[i]), t.TransformPoint(points[i + 1]));
        foreach (var p in points) Gizmos.DrawSphere(t.TransformPoint(p), 0.05f);
    }

    /// <summary>The holder set in the scene, or, when none is set, this object's own.</summary>
    private MeshHolder? Holder()
    {
        if (meshFilter.Exists()) return meshFilter;
        var own = GetComponent<MeshHolder>();
        if (!warnedHolder)
        {
            warnedHolder = true;
            Log.Warning(own is null
                ? $"Tressel on '{SceneObject.PathName}': meshFilter is not set and the object has no MeshHolder; the tube is built but not shown"
                : $"Tressel on '{SceneObject.PathName}': meshFilter is not set; using the object's own MeshHolder");
        }
        return own;
    }

    private void ReportSettings()
    {
        int v = pipeMeshSettings.nVertexPerLoop, k = pipeMeshSettings.nCornerLoops;
        if (v < PipeMeshSettings.MinVertexPerLoop && v != warnedVertexPerLoop)
            Log.Warning($"Tressel on '{SceneObject.PathName}': pipeMeshSettings.nVertexPerLoop is {v}; a loop needs at least {PipeMeshSettings.MinVertexPerLoop} vertices, so it is built with {PipeMeshSettings.MinVertexPerLoop}");
        if (k < 0 && k != warnedCornerLoops)
            Log.Warning($"Tressel on '{SceneObject.PathName}': pipeMeshSettings.nCornerLoops is {k}; it cannot be negative, so it is built with 0");
        warnedVertexPerLoop = v;
        warnedCornerLoops = k;
    }
}
