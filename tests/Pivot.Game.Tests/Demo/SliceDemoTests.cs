/*
 * Drives the "slicing" scene with mouse drags and checks what the cut leaves behind: mesh holders,
 * materials, parents and the counters of the slice system. ScreenOf turns an item's position into
 * pixels and Drag plays a press, four moves and a release. Frames are run before aiming and again
 * after dragging, so the result is inspected only once the cut has had time to arrive.
 */
using Pivot.Engine;
using Pivot.Slicing;

namespace Pivot.Game.Tests.Demo;

public sealed class SliceDemoTests() : ShippedSceneTest("slicing")
{
    private Camera Camera => Camera.FindMain(host.Runtime)!;

    private Vec2 ScreenOf(string name)
    {
        Vec3 p = Camera.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Position);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over a few frames, release there.</summary>
    private void Drag(Vec2 from, Vec2 to)
    {
        var input = host.Input;
        input.MoveMouse(from);
        input.PressMouse(0);
        host.Step();
        for (int i = 1; i <= 4; i++)
        {
            // The factor goes 0.25, 0.5, 0.75, 1, so the last move lands exactly on the end point
            // before the release, which gets a frame of its own.
            input.MoveMouse(Vector2.Lerp(from, to, i / 4f));
            host.Step();
        }
        input.ReleaseMouse(0);
        host.Step();
    }

    [Fact]
    public void A_drag_across_an_item_cuts_it_into_closed_pieces_with_the_face_material_and_r_puts_it_back()
    {
        host.RunFrames(5);
        Vec2 orange = ScreenOf("Orange");
        Drag(orange - new Vec2(0, 200), orange + new Vec2(0, 200));
        host.RunFrames(2);

        // The whole orange is recognised by its mesh name "Sphere": none may be left after the
        // cut, and exactly one must be back after R.
        Assert.DoesNotContain(host.Runtime.FindObjectsOfType<MeshHolder>(), h => h.Mesh!.Name == "Sphere");
        var pieces = host.Runtime.FindObjectsOfType<MeshTarget>().Where(t => t.Name == "Orange").ToList();
        Assert.Equal(2, pieces.Count);
        var flesh = host.Runtime.Resources.Load<Material>("Materials/Slicing/OrangeFlesh");
        foreach (var piece in pieces)
        {
            var mesh = piece.GetComponent<MeshHolder>()!.Mesh!;
            // The cut face is the last submesh and takes the last material, so both are looked up
            // from the end.
            Assert.Same(flesh, piece.GetComponent<MeshRenderer>()!.Materials[^1]);
            Assert.NotEmpty(mesh.GetTriangles(mesh.SubMeshCount - 1));
            Assert.NotNull(piece.Transform.Parent!.GetComponent<RigidBody>());
        }
        // The other items were not under the line.
        Assert.NotNull(SceneObject.Find("Melon")!.GetComponent<BoxCollider>());
        Assert.Equal(1, SliceSystem.Of(host.Runtime).Stats.Delivered);
        Assert.NotNull(SceneObject.Find("Viewer")!.GetComponent<SliceDemo>()!.LastPlane);

        host.Input.PressKey(Key.R);
        host.Step();
        host.Input.ReleaseKey(Key.R);
        host.Step();
        Assert.Single(host.Runtime.FindObjectsOfType<MeshHolder>(), h => h.Mesh!.Name == "Sphere");
        Assert.Empty(logs.Problems);
    }

    [Fact]
    public void A_short_drag_or_one_that_misses_cuts_nothing()
    {
        host.RunFrames(5);
        Vec2 orange = ScreenOf("Orange");
        // Two different reasons for no cut: the first drag starts on the orange but covers only 10
        // pixels, the second is 980 pixels long but passes no item. Requested stays 0, so neither
        // even asks for a slice.
        Drag(orange, orange + new Vec2(10, 0));
        Drag(new Vec2(20, 40), new Vec2(1000, 40));
        host.RunFrames(2);
        Assert.Equal(0, SliceSystem.Of(host.Runtime).Stats.Requested);
        Assert.Equal(4, host.Runtime.FindObjectsOfType<MeshTarget>().Count);
    }
}
