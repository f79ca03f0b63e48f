using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game.Tests.Tube;

/// <summary>The shipped "tubes" demo scene, loaded from content/Scenes and run headless.</summary>
public sealed class TubesSceneTests() : ShippedSceneTest("tubes")
{
    [Fact]
    public void Runs_WithoutWarningsOrErrors_AndEveryTubeHasAFiniteMesh()
    {
        host.RunFrames(120);
        host.Runtime.Gizmos.Enabled = true;
        host.Runtime.CollectGizmos();
        Assert.Empty(logs.Problems);

        var tubes = new List<Tressel>();
        foreach (var root in host.Runtime.ActiveScene.RootObjects) root.GetComponentsInChildren(tubes);
        Assert.Equal(16, tubes.Count);
        Assert.Contains(tubes, t => t.pipeType == Tressel.PipeType.Flat);
        Assert.Contains(tubes, t => t.pipeType == Tressel.PipeType.Smooth && t.capType == Tressel.CapType.Smooth);
        foreach (var t in tubes)
        {
            var mesh = t.Mesh;
            Assert.True(mesh is { VertexCount: > 0 }, $"'{t.Name}' has no mesh");
            Assert.Same(mesh, t.GetComponent<MeshHolder>()!.Mesh);
            Assert.All(mesh.Vertices, v => Assert.True(MathX.IsFinite(v)));
            Assert.All(mesh.Normals, n => Assert.True(MathX.IsFinite(n)));
        }
        int points = tubes.Sum(t => t.pathData.positions.Count);
        Assert.Equal(points, host.Runtime.Gizmos.Spheres.Count);
    }

    [Fact]
    public void Helix_IsRebuiltEveryFrame()
    {
        var helix = SceneObject.Find("Helix (rebuilt every frame)")!.GetComponent<Tressel>()!;
        host.Step();
        int version = helix.Mesh!.Version;
        host.Step();
        Assert.True(helix.Mesh.Version > version);
    }
}
