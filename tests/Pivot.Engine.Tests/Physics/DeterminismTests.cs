using System.Diagnostics;
using Pivot.Engine;

namespace Pivot.Engine.Tests;

public class DeterminismTests
{
    private const int Steps = 500;

    [Fact]
    public async Task Same_scene_gives_bit_identical_poses_twice_in_one_process_and_in_a_separate_process()
    {
        string first = DeterminismScene.Run(Steps);
        string second = DeterminismScene.Run(Steps);
        Assert.Equal(first, second);

        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(DeterminismScene).Assembly.Location);
        psi.ArgumentList.Add("physics-poses");
        psi.ArgumentList.Add(Steps.ToString());
        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child process did not finish within 120 s");
        }
        Assert.True(child.ExitCode == 0, $"child failed ({child.ExitCode}): {await stderr}");
        Assert.Equal(first, (await stdout).Trim());
    }

    [Fact]
    public void Hulls_rebuilt_side_by_side_move_their_bodies_as_when_each_is_built_alone()
    {
        // Pieces shrinking away rebuild their hulls at every step; with several at once they are
        // built on worker threads. A hull placed wrongly on its body, or a stale one, moves it differently.
        string alone = ShrinkingHulls(1);
        Assert.Equal(alone, ShrinkingHulls(5));
        Assert.NotEqual(alone, ShrinkingHulls(1, steps: 20));
        // Built ahead on a thread of the pool, as a cut piece's is, and taken by the first step.
        Assert.Equal(alone, ShrinkingHulls(1, ahead: true));
        Assert.Equal(alone, ShrinkingHulls(5, ahead: true));
    }

    /// <summary>Hash of the first body's pose after <paramref name="steps"/>, among <paramref name="count"/> bodies far apart, each a shrinking convex hull set off its centre.</summary>
    private static string ShrinkingHulls(int count, int steps = 90, bool ahead = false)
    {
        using var p = new PhysicsWorld();
        p.Floor();
        var sphere = BuiltinMeshes.Sphere();
        Transform? first = null;
        for (int i = 0; i < count; i++)
        {
            var top = p.Object($"Piece{i}", new Vec3(i * 12f, 1.5f, 0), BodyKind.Dynamic, log: false);
            var shell = p.Object($"Shell{i}", Vec3.Zero, parent: top.Transform, log: false);
            shell.Transform.LocalPosition = new Vec3(0.3f, 0f, 0.1f);
            shell.Transform.LocalRotation = Quat.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
            var hull = shell.AddComponent<MeshCollider>();
            hull.Mesh = sphere;
            hull.Convex = true;
            top.AddComponent<FixedAction>().Action = () => shell.Transform.LocalScale *= 0.99f;
            if (ahead) hull.BuildHullAhead();
            first ??= top.Transform;
        }
        p.Steps(steps);
        var t = first!;
        return $"{t.Position.X:R} {t.Position.Y:R} {t.Position.Z:R} {t.Rotation.X:R} {t.Rotation.Y:R} {t.Rotation.Z:R} {t.Rotation.W:R}";
    }

    [Fact]
    public void Busy_scene_actually_moves_and_settles()
    {
        // Guards the determinism test against passing on a scene where nothing happens.
        Assert.NotEqual(DeterminismScene.Run(10), DeterminismScene.Run(60));
    }
}
