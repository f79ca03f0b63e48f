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
    public void Busy_scene_actually_moves_and_settles()
    {
        // Guards the determinism test against passing on a scene where nothing happens.
        Assert.NotEqual(DeterminismScene.Run(10), DeterminismScene.Run(60));
    }
}
