/*
 * Checks the conversions between screen points and world rays for both projections, and the choice
 * of Camera.Main. MakeCamera builds a camera inside a TestWorld scene, and the tests compare its
 * results with values worked out from the view volume. Screen points are pixels on a portrait
 * screen of W by H, with y counted downward. AssertNear is also used by the mesh tests.
 */
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class CameraTests
{
    private const int W = 540, H = 960;

    /// <summary>
    /// Sets the sizes for both projections, so a test switches between them with ortho alone. The
    /// expected values treat OrthographicSize as half the view height and FieldOfView as the full
    /// vertical angle.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vec3 position, Quat rotation)
    {
        var o = new SceneObject("Camera");
        o.Transform.SetPositionAndRotation(position, rotation);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// The centre and the four corners, where a swapped axis, a wrong sign or a missing aspect
    /// ratio shows most.
    /// </summary>
    public static TheoryData<bool, float, float> ScreenPoints => new()
    {
        // projection, screen x, screen y (pixels from the top left)
        { false, W / 2f, H / 2f }, { false, 0, 0 }, { false, W, 0 }, { false, 0, H }, { false, W, H },
        { true, W / 2f, H / 2f }, { true, 0, 0 }, { true, W, 0 }, { true, 0, H }, { true, W, H },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Ray_through_a_screen_point_matches_the_projection_of_the_view_volume(bool ortho, float sx, float sy)
    {
        using var w = new TestWorld();
        Camera cam = null!;
        w.Load("s", _ => cam = MakeCamera(ortho, new Vec3(1, 2, -10), Quat.Identity));

        var ray = cam.ScreenPointToRay(new Vec2(sx, sy), W, H);

        // Expected from the view volume: screen left is −x, top is +y, forward +z.
        float nx = sx / W * 2 - 1, ny = 1 - sy / H * 2, aspect = (float)W / H;
        if (ortho)
        {
            Assert.Equal(Vec3.UnitZ, ray.Direction);
            AssertNear(new Vec3(1 + nx * 4 * aspect, 2 + ny * 4, -10 + cam.NearClip), ray.Origin);
        }
        else
        {
            // Half of the 60° field of view; at depth 1 the view reaches tan 30°, about 0.577, up
            // and down. The ray starts on the near plane, not at the camera's position.
            float t = MathF.Tan(30 * MathX.Deg2Rad);
            AssertNear(Vec3.Normalize(new Vec3(nx * t * aspect, ny * t, 1)), ray.Direction);
            Assert.Equal(cam.NearClip, ray.Origin.Z + 10, 4);
        }
        // And back: any point on the ray projects to the same screen point.
        var back = cam.WorldToScreenPoint(ray.GetPoint(7.5f), W, H);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turned_camera_looks_along_its_forward_with_world_right_on_screen_right(bool ortho)
    {
        using var w = new TestWorld();
        Camera cam = null!;
        // Turned 90° about up, the camera looks along +x; its right is then −z.
        w.Load("s", _ => cam = MakeCamera(ortho, Vec3.Zero, MathX.Euler(0, 90, 0)));

        AssertNear(Vec3.UnitX, cam.ScreenPointToRay(new Vec2(W / 2f, H / 2f), W, H).Direction);
        // The point lies 5 ahead and 1 to the right. The Z of a screen point is the depth along
        // the camera's forward, hence the 5 expected below.
        var right = cam.WorldToScreenPoint(new Vec3(5, 0, -1), W, H);
        var up = cam.WorldToScreenPoint(new Vec3(5, 1, 0), W, H);
        Assert.True(right.X > W / 2f, $"a point on the camera's right shows at x = {right.X}");
        Assert.True(up.Y < H / 2f, $"a point above shows at y = {up.Y}");
        Assert.Equal(5f, right.Z, 4);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_skips_disabled_ones()
    {
        using var w = new TestWorld();
        Camera a = null!, b = null!;
        w.Load("s", _ =>
        {
            a = MakeCamera(false, Vec3.Zero, Quat.Identity);
            b = MakeCamera(false, Vec3.Zero, Quat.Identity);
        });
        // With no camera tagged, the first one created is chosen. The tag then outweighs that
        // order, but only while its camera is enabled.
        Assert.Same(a, Camera.Main);
        b.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component. A NaN
    /// also fails, since no comparison with it is true.
    /// </summary>
    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
