/*
 * Checks closed test meshes and a plane cut through a box, using MeshCheck for closedness, caps
 * and volume.
 */
using Pivot.Slicing;

namespace Pivot.Slicing.Tests;

public class SmokeTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("torus")]
    [InlineData("u")]
    public void Shapes_are_closed(string name)
    {
        // The discard arm turns any unlisted name, not just "u", into the U shape.
        var m = name switch { "box" => SliceShapes.Box(Vector3.One, 2), "sphere" => SliceShapes.UvSphere(16, 9), "torus" => SliceShapes.Torus(1, 0.3f), _ => SliceShapes.UShape() };
        MeshCheck.AssertClosed(m.Positions, m.SubMeshes);
        Assert.True(MeshCheck.Volume(m) > 0);
    }

    [Fact]
    public void Box_halves()
    {
        var m = SliceShapes.Box(Vector3.One);
        var pieces = Slicer.Slice(m, new Vector3(0, 0.1f, 0), Vector3.UnitY);
        Assert.Equal(2, pieces.Length);
        foreach (var p in pieces)
        {
            MeshCheck.AssertClosed(p);
            MeshCheck.AssertCaps(p, new Vector3(0, 0.1f, 0), Vector3.UnitY);
        }
        // The box spans y −0.5 to 0.5, so cutting at 0.1 leaves 0.4 on the normal's side, which
        // comes first, and 0.6 below.
        Assert.Equal(0.4, MeshCheck.Volume(pieces[0]), 6);
        Assert.Equal(0.6, MeshCheck.Volume(pieces[1]), 6);
    }
}
