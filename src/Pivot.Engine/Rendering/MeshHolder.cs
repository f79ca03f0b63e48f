namespace Pivot.Engine;

/// <summary>The component through which an object's renderer shows a mesh.</summary>
public sealed class MeshHolder : Component
{
    [Serialized] private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }
}
