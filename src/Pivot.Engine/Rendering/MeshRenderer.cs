namespace Pivot.Engine;

/// <summary>Draws the object's <see cref="MeshHolder"/> mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Serialized] private Material[] materials = [new Material()];

    /// <summary>The materials, one per sub-mesh (the last one repeats for extra sub-meshes).</summary>
    public Material[] Materials
    {
        get => materials;
        set => materials = value is { Length: > 0 } ? value : [new Material()];
    }

    public Material Material
    {
        get => materials[0];
        set => materials[0] = value;
    }

    /// <summary>World-space box around the mesh, or an empty box at the object when it has none.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshHolder>()?.Mesh;
            return mesh is null || mesh.VertexCount == 0
                ? new Bounds(Transform.Position, Vec3.Zero)
                : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
