/*
 * Checks the region of the world that the shadow map covers, without opening a window. Each test
 * fits a ShadowFrustum to a level camera, the sun and the level's bounds, then projects world
 * points through its ViewProjection to see which texels they land on. Together they pin down a
 * texel grid that stays put as the camera moves, a widened frustum that can be kept for a while,
 * and a region that takes in what matters to the view.
 */
using Pivot.Engine;

namespace Pivot.Desktop.Tests;

public class ShadowFrustumTests
{
    private static readonly Vec3 Sun = Vec3.Transform(Vec3.UnitZ, MathX.Euler(55, -35, 0));
    private static readonly Bounds Level = Bounds.FromMinMax(new Vec3(-22, -1, -25), new Vec3(22, 3, 105));

    /// <summary>The first level's camera, moved along the road by <paramref name="along"/>.</summary>
    private static ShadowFrustum.View LevelCamera(Vec3 along) =>
        new(new Vec3(0, 15, -13) + along, MathX.Euler(42, 0, 0), true, 12.5f, 60f, 540f / 960f, 0.3f, 200f);

    /// <summary>Where a world point falls in the shadow map, in texels.</summary>
    private static Vec2 Texel(ShadowFrustum f, Vec3 world)
    {
        // No divide by w: this relies on a projection without perspective. Clip -1 to 1 becomes 0
        // to MapSize, so clip 0 lands on the middle of the map.
        var clip = Vector4.Transform(new Vector4(world, 1f), f.ViewProjection);
        return (new Vec2(clip.X, clip.Y) * 0.5f + new Vec2(0.5f)) * ShadowCache.MapSize;
    }

    [Fact]
    public void A_camera_that_moves_without_turning_keeps_the_same_texel_grid_so_shadow_edges_stay_put()
    {
        var first = ShadowFrustum.Fit(LevelCamera(Vec3.Zero), Sun, Level, ShadowCache.MapSize);
        var fence = new Vec3(5.25f, 0.6f, 30f);
        foreach (var move in new[] { new Vec3(0, 0, 0.37f), new Vec3(1.3f, 0, 7.91f), new Vec3(-2.05f, 0, 41.3f) })
        {
            var moved = ShadowFrustum.Fit(LevelCamera(move), Sun, Level, ShadowCache.MapSize);
            // Compared exactly: if the size varied with the camera's position, even slightly, the
            // whole grid would rescale and shadow edges would crawl.
            Assert.Equal(first.Extent, moved.Extent);
            Assert.Equal(first.TexelSize, moved.TexelSize);
            // A fixed point of the world sits at the same place inside its texel however the camera moved.
            Vec2 a = Texel(first, fence), b = Texel(moved, fence);
            // The point may shift by whole texels between the two maps, so only the fractions are
            // compared, to two decimals.
            Assert.Equal(a.X - MathF.Floor(a.X), b.X - MathF.Floor(b.X), 2);
            Assert.Equal(a.Y - MathF.Floor(a.Y), b.Y - MathF.Floor(b.Y), 2);
        }
    }

    [Fact]
    public void A_held_frustum_serves_the_camera_along_a_stretch_of_road_then_gives_way_and_keeps_the_texels_of_a_fitted_map()
    {
        const float share = ShadowCache.HoldShare;
        // Holds is given the same share that widened the frustum. The widened map's texels must
        // come within 3% of those of a tight fit at 1024.
        var held = ShadowFrustum.Fit(LevelCamera(Vec3.Zero), Sun, Level, ShadowCache.MapSize).Widened(share, ShadowCache.MapSize);
        var fittedAt1024 = ShadowFrustum.Fit(LevelCamera(Vec3.Zero), Sun, Level, 1024);
        Assert.InRange(held.TexelSize / fittedAt1024.TexelSize, 0.97f, 1.03f);

        Assert.True(held.Holds(ShadowFrustum.Fit(LevelCamera(Vec3.Zero), Sun, Level, ShadowCache.MapSize), share));
        Assert.True(held.Holds(ShadowFrustum.Fit(LevelCamera(new Vec3(0.4f, 0, 1.5f)), Sun, Level, ShadowCache.MapSize), share));
        Assert.False(held.Holds(ShadowFrustum.Fit(LevelCamera(new Vec3(0, 0, 20f)), Sun, Level, ShadowCache.MapSize), share), "twenty units down the road");
        var otherSun = Vec3.Transform(Vec3.UnitZ, MathX.Euler(50, -35, 0));
        Assert.False(held.Holds(ShadowFrustum.Fit(LevelCamera(Vec3.Zero), otherSun, Level, ShadowCache.MapSize), share), "another sun");
        var zoomedIn = new ShadowFrustum.View(new Vec3(0, 15, -13), MathX.Euler(42, 0, 0), true, 6f, 60f, 540f / 960f, 0.3f, 200f);
        Assert.False(held.Holds(ShadowFrustum.Fit(zoomedIn, Sun, Level, ShadowCache.MapSize), share), "a view half as wide: the held texels are too coarse for it");

        // A box's square in the map holds the texels of its corners.
        var box = new Bounds(new Vec3(3, 1, 8), new Vec3(0.5f, 1f, 0.7f));
        // The square is in shares of the map, 0 to 1, hence the division by MapSize below.
        var (min, max) = held.MapSquare(box);
        foreach (var corner in new[] { box.Min, box.Max, new Vec3(box.Min.X, box.Max.Y, box.Min.Z), new Vec3(box.Max.X, box.Min.Y, box.Max.Z) })
        {
            var t = Texel(held, corner) / ShadowCache.MapSize;
            Assert.InRange(t.X, min.X - 1e-4f, max.X + 1e-4f);
            Assert.InRange(t.Y, min.Y - 1e-4f, max.Y + 1e-4f);
        }
    }

    [Fact]
    public void The_region_covers_the_ground_the_camera_sees_and_a_tall_caster_beside_it_and_leaves_out_what_is_far_away()
    {
        var view = LevelCamera(new Vec3(0, 0, 20));
        var f = ShadowFrustum.Fit(view, Sun, Level, ShadowCache.MapSize);
        // Where the four corners of the screen meet the ground.
        foreach (var (sx, sy) in new[] { (0f, 0f), (540f, 0f), (0f, 960f), (540f, 960f) })
        {
            Vec3 right = Vec3.Transform(Vec3.UnitX, view.Rotation), up = Vec3.Transform(Vec3.UnitY, view.Rotation), fwd = Vec3.Transform(Vec3.UnitZ, view.Rotation);
            // OrthographicSize is half the view's height: 12.5 up and, times the aspect of 0.5625,
            // 7.03 to each side. Screen y runs downward, so sy 0 gives +12.5.
            Vec3 origin = view.Position + right * ((sx / 540f * 2f - 1f) * view.OrthographicSize * view.Aspect) + up * ((1f - sy / 960f * 2f) * view.OrthographicSize);
            // Follows the view direction until y is 0. fwd.Y is negative, so the distance comes
            // out positive for an origin above the ground.
            Vec3 ground = origin + fwd * (-origin.Y / fwd.Y);
            var t = Texel(f, ground);
            Assert.InRange(t.X, 0f, ShadowCache.MapSize);
            Assert.InRange(t.Y, 0f, ShadowCache.MapSize);
        }
        // The tree begins at x 7.25, just outside the 7.03 the camera sees, yet its shadow can
        // fall into view.
        Assert.True(f.MayCast(new Bounds(new Vec3(8, 1.5f, 22), new Vec3(0.75f, 1.5f, 0.75f))), "a tree beside the road");
        // The post lies inside Level, which ends at z 105, so it is the fit to the view that must
        // leave it out.
        Assert.False(f.MayCast(new Bounds(new Vec3(0, 1, 95), new Vec3(1, 1, 1))), "a post far down the road");
        // The texels are small enough for a soft edge the size of a few centimetres.
        Assert.InRange(f.TexelSize, 0.01f, 0.06f);
    }
}
