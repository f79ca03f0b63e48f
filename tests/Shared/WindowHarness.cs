using System.Diagnostics;

namespace Pivot.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb this fixture starts on a free
/// display number and stops when the tests are done. It is started not to reset when its last
/// client leaves: a reset turns connections away for a moment, and one test's window closing as
/// the next one's opens made that window fail to start on a busy machine.
/// </summary>
public sealed partial class DisplayFixture : IDisposable
{
    [System.Runtime.InteropServices.LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    private readonly Process? xvfb;

    public DisplayFixture()
    {
        if (Display.UnavailableReason is not null) return;
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (int n = 91; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                Name = $":{n}";
                return;
            }
            // Another server took the number first; try the next.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
    }

    /// <summary>The display to use, e.g. ":91"; null when none could be had.</summary>
    public string? Name { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                // A terminated server removes its lock file and socket; a killed one leaves them behind.
                _ = kill(xvfb.Id, 15);
                if (!xvfb.WaitForExit(5000)) xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            xvfb.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}

/// <summary>Whether window tests can run here, decided once.</summary>
public static class Display
{
    public static readonly string? UnavailableReason = Check();

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return "window tests drive X11 with xdotool and run on Linux only";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!OnPath("Xvfb")) return "no display: DISPLAY is unset and Xvfb is not installed (.ci/run installs it)";
        return null;
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Why a test that drives the window with xdotool (when <paramref name="needed"/>) cannot run; null when it can.</summary>
    internal static string? XdotoolMissing(bool needed) =>
        needed && !OnPath("xdotool") ? "xdotool is not installed (.ci/run installs it)" : null;
}

/// <summary>A test that needs a display; skipped with the reason when none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.UnavailableReason;

    /// <summary>The test drives the window with xdotool; skipped when it is not installed.</summary>
    public bool NeedsXdotool { get => false; init => Skip ??= Display.XdotoolMissing(value); }
}

/// <summary>As <see cref="WindowFactAttribute"/>, for theories.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.UnavailableReason;

    /// <summary>The test drives the window with xdotool; skipped when it is not installed.</summary>
    public bool NeedsXdotool { get => false; init => Skip ??= Display.XdotoolMissing(value); }
}

/// <summary>Runs the built <c>pivot</c> executable and collects its output.</summary>
public sealed class PivotProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public PivotProcess(string? display, params string[] args) : this(display, null, args) { }

    /// <summary>Runs pivot on the shipped content instead of none.</summary>
    public static PivotProcess WithShippedContent(params string[] args) =>
        new(null, Pivot.Engine.DataPaths.FindContentRoot(), args);

    /// <summary>The shipped content copied into <paramref name="dir"/>/content (to be damaged); returns that folder.</summary>
    public static string CopyOfShippedContent(string dir)
    {
        string from = Pivot.Engine.DataPaths.FindContentRoot(), to = Path.Combine(dir, "content");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    /// <summary>Runs pivot headless-capable (no display) on the content folder <paramref name="contentRoot"/>.</summary>
    public static PivotProcess WithContent(string contentRoot, params string[] args) => new(null, contentRoot, args);

    /// <summary>Runs pivot in a window on <paramref name="display"/> with the content under <paramref name="content"/>.</summary>
    public static PivotProcess InWindow(string display, string content, params string[] args) => new(display, content, args);

    private PivotProcess(string? display, string? content, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(PivotDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["PIVOT_CONTENT"] = content ?? Path.Combine(Path.GetTempPath(), "pivot-no-content");
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    private void Add(string? line)
    {
        if (line is null) return;
        lock (gate) lines.Add(line);
    }

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines); }
    }

    /// <summary>Waits for the process to end; kills it and fails after <paramref name="seconds"/> (a hang: a busy machine takes far less).</summary>
    public int WaitForExit(int seconds = 300)
    {
        if (!process.WaitForExit(seconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"pivot did not exit within {seconds} s. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>.</summary>
    public bool WaitForOutput(string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Output.Contains(text)) return true;
            if (process.HasExited) return Output.Contains(text);
            Thread.Sleep(50);
        }
        return false;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>The executable built beside these tests, in the same configuration.</summary>
    public static string PivotDll
    {
        get
        {
            var testDir = new DirectoryInfo(AppContext.BaseDirectory);
            string framework = testDir.Name, configuration = testDir.Parent!.Name;
            for (var d = testDir; d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "src", "Pivot.Desktop", "bin", configuration, framework, "pivot.dll");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException($"pivot.dll ({configuration}/{framework}) not found above {testDir.FullName}");
        }
    }
}
