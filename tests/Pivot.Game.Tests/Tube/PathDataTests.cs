/*
 * Checks what PathData derives from its points: a direction, a length and a rotation frame for
 * each segment, and the total length. A frame's z axis follows the segment, and its up vector is
 * carried from segment to segment by the smallest turn, so rings built on it don't twist. After
 * positions is edited, UpdateData has to be called before the derived arrays match it again. The
 * last tests cover the helpers in MathUtils for a perpendicular vector and a Bézier point.
 */
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public class PathDataTests
{
    [Fact]
    public void TwoPoints_OneSegmentWithDirectionLengthAndFrame()
    {
        var path = Path(new(1, 2, 3), new(1, 2, 7));
        Assert.Single(path.forwards);
        Assert.Single(path.loopRotations);
        Assert.Single(path.lengths);
        Assert.Equal(new Vec3(0, 0, 1), path.forwards[0]);
        Assert.Equal(4f, path.lengths[0]);
        Assert.Equal(4f, path.totalLength);
        Assert.True(path.HasLength);
    }

    [Fact]
    public void StraightPathAlongZ_EverySegmentCarriesTheSameUpVector()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), new(0, 0, 4));
        foreach (var q in path.loopRotations)
        {
            Near(new Vec3(R2, -R2, 0), Rot(q, Vec3.UnitX));
            // The up vector of a path along z is the one GetOrthogonal gives for that direction,
            // and with no turns it is carried on unchanged.
            Near(new Vec3(R2, R2, 0), Rot(q, Vec3.UnitY));
            Near(new Vec3(0, 0, 1), Rot(q, Vec3.UnitZ));
        }
        Assert.Equal(4f, path.totalLength);
    }

    [Fact]
    public void RightAngleTurn_UpIsTurnedByTheSmallestRotation_NotSpunAboutThePath()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(1, 0, 1));
        // A quarter turn about y is the smallest rotation that takes z to x, so it must take the
        // first up vector exactly to the second.
        var zToX = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        Vec3 up0 = Rot(path.loopRotations[0], Vec3.UnitY);
        Near(new Vec3(1, 0, 0), Rot(path.loopRotations[1], Vec3.UnitZ));
        Near(Rot(zToX, up0), Rot(path.loopRotations[1], Vec3.UnitY));
    }

    [Fact]
    public void FinelySampledCircle_FramesStayPerpendicularAndTurnSmoothly()
    {
        // 0.036° per step: tiny turns must still turn the carried up vector, or it drifts into
        // the path direction and the rings flip.
        var points = new Vec3[10001];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * 2f * MathF.PI / 10000f;
            // The small rise in y makes this a shallow helix, 3 units high after one round, so the
            // path doesn't close on itself.
            points[i] = new Vec3(5f * MathF.Cos(a), 0.0003f * i, 5f * MathF.Sin(a));
        }
        var path = Path(points);
        AllFinite(path);
        for (int i = 0; i < path.forwards.Length; i++)
        {
            Vec3 z = Rot(path.loopRotations[i], Vec3.UnitZ);
            Near(path.forwards[i], z, 1e-4f);
            if (i > 0)
            {
                // Comparing the x axes of neighbouring frames catches spin about the path, which
                // the z check can't see. A cosine of 0.9999 allows about 0.8°, far above the
                // 0.036° of one step.
                float turn = Vec3.Dot(Rot(path.loopRotations[i - 1], Vec3.UnitX), Rot(path.loopRotations[i], Vec3.UnitX));
                Assert.True(turn > 0.9999f, $"frame {i} jumped (cos {turn})");
            }
        }
    }

    [Fact]
    public void PathDoublingBackExactly_GivesFiniteFrames()
    {
        // The second segment runs exactly against the first, where the two directions alone give
        // no single axis to turn about.
        var path = Path(new(0, 0, 0), new(0, 0, 2), new(0, 0, 1), new(0, 0, 3));
        AllFinite(path);
        Near(new Vec3(0, 0, -1), Rot(path.loopRotations[1], Vec3.UnitZ));
    }

    [Fact]
    public void DerivedArrays_ReusedWhileThePointCountStays_ReplacedWhenItChanges()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 1), new(0, 1, 1));
        // These references are kept to tell arrays refilled in place from new ones. Code that
        // holds such an array sees its contents change on the next update.
        var (f, q, l) = (path.forwards, path.loopRotations, path.lengths);
        path.positions[2] = new Vec3(1, 0, 1);
        path.UpdateData();
        Assert.Same(f, path.forwards);
        Assert.Same(q, path.loopRotations);
        Assert.Same(l, path.lengths);
        Near(new Vec3(1, 0, 0), path.forwards[1]);

        path.positions.Add(new Vec3(2, 0, 1));
        path.UpdateData();
        Assert.NotSame(f, path.forwards);
        Assert.Equal(3, path.forwards.Length);
    }

    [Fact]
    public void FewerThanTwoPoints_LeavesTheDerivedDataAsItWas()
    {
        var path = Path(new(0, 0, 0), new(0, 0, 2));
        var forwards = path.forwards;
        // One point has no segment, so UpdateData leaves everything alone, and the arrays still
        // describe the earlier path of length 2.
        path.positions.RemoveAt(1);
        path.UpdateData();
        Assert.Same(forwards, path.forwards);
        Assert.Equal(2f, path.totalLength);
    }

    /// <summary>
    /// The last input isn't of unit length, yet the result must be; (1, 1, 1) is perpendicular to
    /// it since 1 - 1 + 0 = 0.
    /// </summary>
    public static TheoryData<Vec3, Vec3> Orthogonals => new()
    {
        { new(0, 0, 1), new(R2, R2, 0) },
        { new(1, 0, 0), new(0, 0, -1) },
        { new(0, 1, 0), new(0, 0, -1) },
        { new(0, 0, -1), new(-R2, -R2, 0) },
        { new(1, -1, 0), new Vec3(1, 1, 1) / MathF.Sqrt(3) },
    };

    [Theory]
    [MemberData(nameof(Orthogonals))]
    public void GetOrthogonal_GivesTheListedUnitVectors(Vec3 input, Vec3 expected) =>
        Near(expected, MathUtils.GetOrthogonal(input));

    [Fact]
    public void CalculateBezier_PassesThroughItsEndsAndWeighsTheMiddle()
    {
        Vec3 p0 = new(1, 2, 3), p1 = new(-4, 5, 0), p2 = new(7, -1, 2), p3 = new(0, 8, -6);
        Assert.Equal(p0, MathUtils.CalculateBezier(p0, p1, p3, p2, 0f));
        Assert.Equal(p3, MathUtils.CalculateBezier(p0, p1, p3, p2, 1f));
        // Halfway along, the four points weigh 1, 3, 3 and 1 eighths. The end point is passed
        // third and the second control point last, so swapping them would show here.
        Near((p0 + 3 * p1 + 3 * p2 + p3) / 8f, MathUtils.CalculateBezier(p0, p1, p3, p2, 0.5f));
    }
}
