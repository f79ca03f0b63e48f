/*
 * Checks the order DrawSlot sorts pieces into for drawing: it builds a slot for each piece from
 * its bounds, its shadow flag and the camera, sorts the slots and reads the names back through
 * Index.
 */
using Pivot.Engine;
using DrawSlot = Pivot.Window.Renderer.DrawSlot;

namespace Pivot.Desktop.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Pieces_that_cast_a_shadow_come_nearest_first_and_the_flat_ground_after_them_highest_first()
    {
        // The game's camera: above and behind, looking down and ahead.
        Vec3 eye = new(0, 15, -13), forward = Vec3.Normalize(new Vec3(0, -1, 1));
        (string name, Bounds bounds, bool casts)[] pieces =
        [
            ("far tree", new(new(0, 1, 20), new(0.5f, 1, 0.5f)), true),
            ("grass", new(new(0, -0.05f, 0), new(30, 0.05f, 60)), false),
            ("near fruit", new(new(0, 0.4f, 2), new(0.4f)), true),
            ("road", new(new(0, 0.05f, 10), new(3, 0.05f, 60)), false),
            // Nearer the camera than either standing piece, but flat: after them.
            ("marking", new(new(0, 0.12f, -5), new(0.3f, 0.02f, 1)), false),
        ];
        // Along forward the fruit lies about 20.9 from the eye and the tree 33.2. The marking, at
        // 16.2, still follows both, because flat pieces go by height.
        var slots = pieces.Select((p, i) => DrawSlot.Of(p.bounds, p.casts, i, eye, forward)).ToList();
        slots.Sort();
        Assert.Equal(["near fruit", "far tree", "marking", "road", "grass"], slots.Select(s => pieces[s.Index].name));
    }
}
