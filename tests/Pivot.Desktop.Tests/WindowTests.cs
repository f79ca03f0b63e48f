using System.Diagnostics;
using System.Text.RegularExpressions;
using Pivot.Engine;
using StbImageSharp;

namespace Pivot.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(DisplayFixture display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Display => display.Name ?? throw new InvalidOperationException("no display could be started");

    /// <summary>Where a world point of the demo shows on a 540 × 960 screen, by the engine's own camera.</summary>
    private static (int x, int y) Project(bool orthographic, Vec3 world)
    {
        var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var o = new SceneObject("cam");
        o.Transform.Position = DemoScenes.CameraPosition;
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = DemoScenes.OrthographicSize;
        cam.FieldOfView = DemoScenes.FieldOfView;
        var p = cam.WorldToScreenPoint(world, Width, Height);
        _ = runtime;
        return ((int)p.X, (int)p.Y);
    }

    private static bool IsRed(byte[] c) => c[0] > 150 && c[1] < 90 && c[2] < 90;
    private static bool IsGreen(byte[] c) => c[1] > 150 && c[0] < 90 && c[2] < 90;
    private static bool IsBlue(byte[] c) => c[2] > 150 && c[0] < 90 && c[1] < 110;
    private static bool IsYellow(byte[] c) => c[0] > 150 && c[1] > 150 && c[2] < 90;
    private static bool IsMagenta(byte[] c) => c[0] > 150 && c[2] > 150 && c[1] < 90;

    [WindowTheory]
    [InlineData(DemoScenes.Demo, false)]
    [InlineData(DemoScenes.DemoOrtho, true)]
    public void The_screenshot_shows_red_right_green_above_blue_ahead_and_culls_the_turned_away_face(string scene, bool orthographic)
    {
        string png = Path.Combine(dir, "shot.png");
        using var run = new PivotProcess(Display, "--scene", scene, "--frames", "30", "--screenshot", png, "--data", dir);
        Assert.Equal(0, run.WaitForExit());
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        byte[] At((int x, int y) p) => image.Data.AsSpan((p.y * image.Width + p.x) * 4, 4).ToArray();
        string Describe((int x, int y) p) { var c = At(p); return $"({p.x}, {p.y}) is {c[0]},{c[1]},{c[2]}\n{run.Output}"; }

        var red = Project(orthographic, DemoScenes.RedCube);
        var green = Project(orthographic, DemoScenes.GreenCube);
        var blue = Project(orthographic, DemoScenes.BlueCube);
        var facing = Project(orthographic, DemoScenes.FacingQuad);
        var turned = Project(orthographic, DemoScenes.TurnedQuad);
        Assert.True(red.x > Width / 2 && green.y < Height / 2, "the demo's layout changed");

        Assert.True(IsRed(At(red)), "red cube: " + Describe(red));
        Assert.True(IsGreen(At(green)), "green cube: " + Describe(green));
        Assert.True(IsBlue(At(blue)), "blue cube: " + Describe(blue));
        Assert.True(IsYellow(At(facing)), "quad facing the camera: " + Describe(facing));
        Assert.False(IsMagenta(At(turned)), "quad facing away must be culled: " + Describe(turned));
        // Just beside the blue cube's front face: blue only if the cube were drawn nearer than it is
        // (a world drawn without its z-mirror puts +z in front of the camera's origin).
        var besideBlue = Project(orthographic, DemoScenes.BlueCube + new Vec3(0.7f, 0, -0.5f));
        Assert.False(IsBlue(At(besideBlue)), "blue cube drawn too near: " + Describe(besideBlue));
        // A mirrored world would show them on the other side.
        Assert.False(IsRed(At((Width - red.x, red.y))), "red mirrored: " + Describe((Width - red.x, red.y)));
        Assert.False(IsGreen(At((green.x, Height - green.y))), "green mirrored: " + Describe((green.x, Height - green.y)));
    }

    [WindowFact]
    public void A_software_rasterizer_gets_a_window_of_one_sample_a_pixel()
    {
        using var run = new PivotProcess(Display, "--scene", DemoScenes.Demo, "--frames", "2", "--data", dir);
        Assert.Equal(0, run.WaitForExit());
        var line = Regex.Match(run.Output, @"window: running scene '\S+' at \d+x\d+, (one sample|\d+ samples) a pixel");
        Assert.True(line.Success, run.Output);
        // Four samples a pixel on the CPU would cost more than the rest of the frame.
        if (run.Output.Contains("software rendering")) Assert.Equal("one sample", line.Groups[1].Value);
    }

    // The window runs until the test ends it: a busy machine may take long to get to the click.
    private const string Long = "216000";

    // Generous waits for what the window prints: on a loaded machine a frame may take seconds.
    private const int Patience = 120;

    [WindowFact]
    public void A_level_the_boot_scene_cannot_load_is_shown_and_the_window_keeps_running()
    {
        string content = PivotProcess.CopyOfShippedContent(dir);
        File.WriteAllText(Path.Combine(content, "Scenes", "level0.json"), """{ "objects": [ { "name": 3 } ] }""");
        string shot = Path.Combine(dir, "shot.png");
        using var run = PivotProcess.InWindow(Display, content, "--frames", "120", "--data", dir, "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains("Scenes/level0.json", run.Output);
        Assert.Contains("\"name\" must be a text", run.Output);
        Assert.True(File.Exists(shot), run.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_the_button_with_the_mouse_runs_its_listener()
    {
        using var run = new PivotProcess(Display, "--frames", Long, "--data", dir);
        PressOnTheButton(run);
        Xdotool(Display, "mouseup", "1");
        Assert.True(run.WaitForOutput("demo: button clicked (1)", Patience), "no click seen. Output:\n" + run.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_click_with_no_hold_at_all_clicks_the_button()
    {
        using var run = new PivotProcess(Display, "--frames", Long, "--data", dir);
        PointAtTheButton(run);
        // Press and release go out together, so both reach the window between two frames.
        Xdotool(Display, "click", "1");
        Assert.True(run.WaitForOutput("demo: button clicked (1)", Patience), "the quick click was lost. Output:\n" + run.Output);
    }

    [WindowTheory(NeedsXdotool = true)]
    [InlineData("click", "1")]
    [InlineData("key", "space")]
    [InlineData("key", "Return")]
    public void A_quick_tap_from_the_mouse_or_the_keys_starts_a_level(string command, string what)
    {
        using var run = PivotProcess.InWindow(Display, DataPaths.FindContentRoot(), "--scene", "level0", "--frames", Long, "--data", dir);
        string window = WaitForWindow(run);
        Xdotool(Display, "windowfocus", "--sync", window);
        Xdotool(Display, "mousemove", "--window", window, $"{Width / 2}", $"{Height / 2}");
        Xdotool(Display, command, what);
        Assert.True(run.WaitForOutput("publisher service: levelStarted", Patience), $"xdotool {command} {what} did not start the level. Output:\n" + run.Output);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_press_released_away_from_the_button_does_not_click_it()
    {
        using var run = new PivotProcess(Display, "--frames", Long, "--data", dir);
        var (window, x) = PressOnTheButton(run);
        Xdotool(Display, "mousemove", "--window", window, $"{x}", "100");
        Xdotool(Display, "mouseup", "1");
        // The game polls the pointer each frame; once it says the press is over, the release was seen.
        Assert.True(run.WaitForOutput("demo: button released", Patience), "the release was not seen:\n" + run.Output);
        Assert.DoesNotContain("demo: button clicked", run.Output);
    }

    /// <summary>Waits for the demo's window, focuses it and puts the pointer on the button's centre.</summary>
    private (string window, int x) PointAtTheButton(PivotProcess run)
    {
        string window = WaitForWindow(run);
        // Centre of the button: halfway across, 80 + 160/2 reference pixels above the bottom, at half scale.
        int x = Width / 2, y = Height - (int)((DemoScenes.ButtonBottomMargin + DemoScenes.ButtonSize.Y / 2) / 2);
        Xdotool(Display, "windowfocus", "--sync", window);
        Xdotool(Display, "mousemove", "--window", window, $"{x}", $"{y}");
        return (window, x);
    }

    /// <summary>Points at the button and presses it, holding it until the game has seen the press, so what the test does next comes after it.</summary>
    private (string window, int x) PressOnTheButton(PivotProcess run)
    {
        var at = PointAtTheButton(run);
        Xdotool(Display, "mousedown", "1");
        Assert.True(run.WaitForOutput("demo: button pressed", Patience), "the press was not seen. Output:\n" + run.Output);
        return at;
    }

    /// <summary>Waits until the demo is running in its window and returns the window's id.</summary>
    private string WaitForWindow(PivotProcess run)
    {
        Assert.True(run.WaitForOutput("window: running", Patience), "the window did not start:\n" + run.Output);
        // The title is the name and the version.
        return Xdotool(Display, "search", "--sync", "--onlyvisible", "--name", "^Pivot( |$)").Split('\n')[0].Trim();
    }

    private static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(20_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} hung");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
