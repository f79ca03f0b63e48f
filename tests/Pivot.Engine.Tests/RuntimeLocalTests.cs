/*
 * Checks that state kept per runtime stays apart when two runtimes live in one process, both when
 * asked for through Local and when reached through the static Gizmos class, which acts on
 * whichever runtime was last made current.
 */
namespace Pivot.Engine.Tests;

/// <summary>State reached through statics belongs to the runtime that is current.</summary>
public class RuntimeLocalTests
{
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Each_runtime_has_its_own_local_state_made_on_first_use()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        a.Runtime.Local<Counter>().Value = 3;
        Assert.Same(a.Runtime.Local<Counter>(), a.Runtime.Local<Counter>());
        Assert.Equal(0, b.Runtime.Local<Counter>().Value);
        Assert.Equal(3, a.Runtime.Local<Counter>().Value);
        Assert.Empty(a.Runtime.Local<List<string>>());
    }

    [Fact]
    public void The_gizmo_colour_set_in_one_runtime_leaves_the_others_white()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        foreach (var w in new[] { a, b }) w.Runtime.Gizmos.Enabled = true;
        a.Runtime.MakeCurrent();
        Gizmos.Color = new Rgba(1, 0, 0);
        // Switching away and back proves both halves: b draws in its default white, and a still
        // has its red when it draws again.
        b.Runtime.MakeCurrent();
        Gizmos.DrawLine(Vec3.Zero, Vec3.One);
        a.Runtime.MakeCurrent();
        Gizmos.DrawSphere(Vec3.Zero, 1);
        Assert.Equal(Rgba.White, Assert.Single(b.Runtime.Gizmos.Lines).Color);
        Assert.Equal(new Rgba(1, 0, 0), Assert.Single(a.Runtime.Gizmos.Spheres).Color);
    }
}
