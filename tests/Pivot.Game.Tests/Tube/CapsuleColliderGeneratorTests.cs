/*
 * Checks how a tube in capsule mode places colliders along its path and keeps them as the path
 * changes. Capsules sit under a child named "Colliders", one on the first segment of every four,
 * and spare ones are deactivated rather than destroyed. CapsuleTube builds a zigzag path from
 * Point, Active lists the capsules in use, and AssertOnSegment checks one against its segment.
 * After the first build, a change to the path or the collider type takes effect when UpdateMesh is
 * called.
 */
using Pivot.Engine;
using Pivot.Game.Tube;
using static Pivot.Game.Tests.Tube.TubeFixtures;

namespace Pivot.Game.Tests.Tube;

public sealed class CapsuleColliderGeneratorTests : IDisposable
{
    private readonly TubeWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Even points lie at x = 0 and odd ones at 0.5, so neighbouring segments lean opposite ways
    /// and a capsule one segment off would show the wrong direction.
    /// </summary>
    private static Vec3 Point(int i) => new(i % 2 == 0 ? 0 : 0.5f, 0, i);

    private Tressel CapsuleTube(int points) =>
        w.Tube(t => t.colliderType = Tressel.ColliderType.CapsuleCollider, [.. Enumerable.Range(0, points).Select(Point)]);

    /// <summary>The capsules under the container that are active, in order.</summary>
    private static List<CapsuleCollider> Active(Tressel tube)
    {
        var found = new List<CapsuleCollider>();
        tube.Transform.Find("Colliders")!.SceneObject.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>
    /// The capsule's long axis is local z (direction 2), turned along the segment. Its height is
    /// the segment's length plus one radius, not two.
    /// </summary>
    private static void AssertOnSegment(CapsuleCollider c, Vec3 a, Vec3 b, float r = 0.25f)
    {
        Near((a + b) * 0.5f, c.Transform.LocalPosition);
        Near(Vector3.Normalize(b - a), c.Transform.Forward);
        Assert.Equal(2, c.Direction);
        Assert.Equal(r, c.Radius);
        Near(Vec3.Distance(a, b) + r, c.Height);
    }

    [Fact]
    public void GrowingPath_AddsACollider_AtOneFiveAndNineSegments_OnSegmentsZeroFourEight()
    {
        var tube = CapsuleTube(2);
        var counts = new List<int> { Active(tube).Count };
        for (int n = 3; n <= 10; n++)
        {
            tube.pathData.positions.Add(Point(n - 1));
            tube.UpdateMesh();
            counts.Add(Active(tube).Count);
        }
        // Entry k belongs to k + 1 segments: 1 to 4 segments give one capsule, 5 to 8 give two,
        // and the ninth brings the third.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 3], counts);
        var colliders = Active(tube);
        for (int c = 0; c < 3; c++) AssertOnSegment(colliders[c], Point(4 * c), Point(4 * c + 1));
        Assert.Equal("Colliders", colliders[0].Transform.Parent!.Name);
    }

    [Fact]
    public void NineSegmentsOnTheFirstUpdate_GiveThreeCollidersAtOnce()
    {
        var tube = CapsuleTube(10);
        var colliders = Active(tube);
        Assert.Equal(3, colliders.Count);
        AssertOnSegment(colliders[2], Point(8), Point(9));
    }

    [Fact]
    public void SwitchingToMeshColliderAndBack_DeactivatesThenReactivatesTheSameCapsules()
    {
        var tube = CapsuleTube(6);
        var before = Active(tube);
        var container = tube.Transform.Find("Colliders")!.SceneObject;

        tube.colliderType = Tressel.ColliderType.MeshCollider;
        tube.UpdateMesh();
        // The whole container is switched off, so the capsules keep their own state and come back
        // as the same objects.
        Assert.False(container.ActiveSelf);
        var meshCollider = tube.GetComponent<MeshCollider>()!;
        Assert.Same(tube.Mesh, meshCollider.Mesh);

        // Later builds leave the mesh collider alone: it is neither added again nor given a new mesh.
        var other = new Mesh("other");
        meshCollider.Mesh = other;
        tube.UpdateMesh();
        Assert.Single(tube.SceneObject.GetComponents<MeshCollider>());
        Assert.Same(other, meshCollider.Mesh);

        tube.colliderType = Tressel.ColliderType.CapsuleCollider;
        tube.UpdateMesh();
        Assert.True(container.ActiveSelf);
        Assert.Equal(before, Active(tube));
    }

    [Fact]
    public void ScaledTube_CollidersFollowThePath_ButKeepWorldSize()
    {
        var tube = w.Tube(t =>
        {
            t.colliderType = Tressel.ColliderType.CapsuleCollider;
            t.Transform.LocalScale = new Vec3(2, 2, 2);
        }, new(0, 0, 0), new(0, 0, 4));
        var c = Active(tube)[0];
        // The segment's middle is z = 2 in the tube's space, which the scale of 2 puts at 4 in the
        // world. The capsule cancels that scale for itself, so its height stays 4 + 0.25.
        Near(new Vec3(0, 0, 4), c.Transform.Position);
        Near(new Vec3(1, 1, 1), c.Transform.LossyScale);
        Assert.Equal(0.25f, c.Radius);
        Assert.Equal(4.25f, c.Height);
    }

    [Fact]
    public void ShortenedPath_DeactivatesSpareColliders_AndRegrowthMovesThemOntoTheNewSegments()
    {
        var tube = CapsuleTube(10);
        var all = Active(tube);
        var colliders = tube.Transform.Find("Colliders")!;

        // Three points remain, which is two segments and so one capsule.
        tube.pathData.positions.RemoveRange(3, 7);
        tube.UpdateMesh();
        Assert.Single(Active(tube));
        Assert.False(all[1].SceneObject.ActiveSelf);
        Assert.False(all[2].SceneObject.ActiveSelf);

        // Grow elsewhere: the spare capsules come back on the segments they now stand for.
        for (int i = 3; i < 6; i++) tube.pathData.positions.Add(new Vec3(5, i, 0));
        tube.UpdateMesh();
        var now = Active(tube);
        Assert.Equal(2, now.Count);
        Assert.Same(all[1], now[1]);
        // Six points make five segments, and the second capsule always stands for segment 4, from
        // point 4 to point 5.
        AssertOnSegment(now[1], tube.pathData.positions[4], tube.pathData.positions[5]);
        Assert.Equal(3, colliders.ChildCount);

        // Two equal points make a segment of no length, which gets no capsule.
        tube.pathData.positions = [new(1, 1, 1), new(1, 1, 1)];
        tube.UpdateMesh();
        Assert.Empty(Active(tube));
    }
}
