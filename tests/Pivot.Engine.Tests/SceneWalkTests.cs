/*
 * Guards the per-frame scene queries against heap allocation. It builds a three-level tree, runs
 * the same walk once to check its count and warm it up, then measures the bytes the current thread
 * allocates over ten more walks.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class SceneWalkTests
{
    [Fact]
    public void Finding_components_and_walking_children_every_frame_allocates_nothing()
    {
        using var w = new TestWorld();
        w.Load("tree", _ =>
        {
            var root = new SceneObject("root");
            for (int i = 0; i < 4; i++)
            {
                var branch = new SceneObject($"branch{i}");
                branch.Transform.SetParent(root.Transform);
                branch.AddComponent<MeshRenderer>();
                for (int j = 0; j < 3; j++)
                {
                    var leaf = new SceneObject($"leaf{i}.{j}");
                    leaf.Transform.SetParent(branch.Transform);
                    leaf.AddComponent<MeshRenderer>();
                }
            }
        });
        var found = new List<MeshRenderer>();
        var root = w.Runtime.FindObject("root")!;
        int Walk()
        {
            // The list is reused between calls, so it only needs to grow on the first walk.
            w.Runtime.FindObjectsOfType(found);
            int n = 0;
            foreach (var branch in root.Transform.Children)
                foreach (var leaf in branch.Children)
                    foreach (var c in leaf.SceneObject.Components) n += c is MeshRenderer ? 1 : 0;
            return n + found.Count;
        }
        // The nested loops reach the 12 leaf renderers; the search finds those and the 4 on the
        // branches, 16 in all.
        Assert.Equal(12 + 16, Walk());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
