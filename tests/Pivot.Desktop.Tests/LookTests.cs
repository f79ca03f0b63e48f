using Pivot.Engine;
using StbImageSharp;

namespace Pivot.Desktop.Tests;

/// <summary>
/// What the player sees, checked on screenshots of the real window: shadows, confetti and the
/// progress bar. Each test works on its own copy of the shipped content.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LookTests(DisplayFixture display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-look-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Display => display.Name ?? throw new InvalidOperationException("no display could be started");

    /// <summary>A copy of the shipped content to change for one test.</summary>
    private string Content(string name)
    {
        string to = Path.Combine(dir, name);
        Copy(DataPaths.FindContentRoot(), to);
        return to;

        static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    /// <summary>Runs pivot on <paramref name="content"/> and returns the screenshot of its last frame.</summary>
    private ImageResult Shot(string content, string name, params string[] args) => SizedShot(content, name, Width, Height, args);

    /// <summary>As <see cref="Shot"/>, in a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    private ImageResult SizedShot(string content, string name, int width, int height, params string[] args)
    {
        string png = Path.Combine(dir, name + ".png");
        using var run = PivotProcess.InWindow(Display, content, [.. args, "--size", $"{width}x{height}", "--screenshot", png, "--data", Path.Combine(dir, name + "-data")]);
        Assert.True(run.WaitForExit() == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }

    /// <summary>The frame at which a shipped replay's run is decided, from a headless run of it.</summary>
    private int DecidedAt(string content, string replay)
    {
        using var run = PivotProcess.InWindow(null!, content, ["--headless", "--replay", replay, "--data", Path.Combine(dir, "decided-" + Path.GetFileNameWithoutExtension(replay))]);
        Assert.True(run.WaitForExit() == 0, run.Output);
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"state=\w+ frames=(\d+)");
        Assert.True(m.Success, run.Output);
        return int.Parse(m.Groups[1].Value);
    }

    private static (int r, int g, int b) At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static float Luma((int r, int g, int b) c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    /// <summary>Where a world point of the first level shows at its start, by the engine's own camera.</summary>
    private static (int x, int y) OnScreenAtStart(Vec3 world)
    {
        using var runtime = new Runtime(new RuntimeOptions { LogToConsole = false, DataDirectory = Path.GetTempPath() });
        var o = new SceneObject("camera");
        o.Transform.Position = new Vec3(0, 15, -13);
        o.Transform.EulerAngles = new Vec3(42, 0, 0);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10.5f;
        var p = camera.WorldToScreenPoint(world, Width, Height);
        return ((int)p.X, (int)p.Y);
    }

    [WindowFact]
    public void The_players_shadow_darkens_the_road_beside_it_and_the_open_road_is_lit_alike_with_and_without_shadows()
    {
        string lit = Content("no-shadows");
        // The sun of every level built from the blocks, level0's among them.
        string level = Path.Combine(lit, "Prefabs", "Level", "Base.json");
        string text = File.ReadAllText(level);
        Assert.Contains("\"intensity\": 1.0,", text);
        File.WriteAllText(level, text.Replace("\"intensity\": 1.0,", "\"intensity\": 1.0, \"shadows\": false,"));

        var withShadows = Shot(DataPaths.FindContentRoot(), "shadows", "--scene", "level0", "--frames", "60");
        var without = Shot(lit, "plain", "--scene", "level0", "--frames", "60");

        // The sun comes from the right and from the camera's side: the shadow falls to the left of the ball and up the screen.
        var (px, py) = OnScreenAtStart(new Vec3(0, 0.5f, 0));
        int darker = 0;
        for (int y = py - 40; y <= py + 10; y++)
            for (int x = px - 40; x <= px + 10; x++)
                if (Luma(At(withShadows, x, y)) < 0.85f * Luma(At(without, x, y))) darker++;
        Assert.True(darker >= 40, $"only {darker} pixels around the ball at ({px}, {py}) are in shadow");

        // The trees beside the road stand still, so their shadows come from the map kept between frames.
        int treeShade = 0;
        for (int y = 300; y < 800; y++)
            for (int x = 440; x < Width; x++)
                if (Luma(At(withShadows, x, y)) < 0.85f * Luma(At(without, x, y))) treeShade++;
        Assert.True(treeShade >= 150, $"only {treeShade} pixels of the right edge (road, rail and grass) are in the trees' shadows");

        // Open road nearer the camera, where nothing stands between it and the sun: not a pixel darker (no acne).
        var (rx, ry) = OnScreenAtStart(new Vec3(0, 0.02f, -3));
        for (int y = ry - 30; y <= ry + 30; y++)
            for (int x = rx - 120; x <= rx + 120; x++)
                Assert.True(MathF.Abs(Luma(At(withShadows, x, y)) - Luma(At(without, x, y))) <= 3f, $"({x}, {y}) differs: {At(withShadows, x, y)} against {At(without, x, y)}");
    }

    [WindowFact]
    public void The_still_casters_shadow_map_is_drawn_again_only_now_and_then_and_ahead_of_the_camera_while_it_follows_the_ball()
    {
        using var run = PivotProcess.InWindow(Display, DataPaths.FindContentRoot(),
            ["--scene", "level0", "--replay", Path.Combine(DataPaths.FindContentRoot(), "Replays", "level0.json"), "--frames", "360", "--stats", "--data", Path.Combine(dir, "data")]);
        Assert.True(run.WaitForExit() == 0, run.Output);
        var m = System.Text.RegularExpressions.Regex.Match(run.Output,
            @"shadows in (\d+) frames; the still casters' map drawn in (\d+) of them \((\d+) whole\), the next frustum's ahead of the camera in (\d+)");
        Assert.True(m.Success, run.Output);
        int frames = int.Parse(m.Groups[1].Value), drawn = int.Parse(m.Groups[2].Value), whole = int.Parse(m.Groups[3].Value), ahead = int.Parse(m.Groups[4].Value);
        Assert.Equal(360, frames);
        Assert.InRange(drawn, 1, frames / 20);
        // The road runs on past the first frustum: the next one's map is drawn ahead, a strip a
        // frame, and taken over when the camera gets there. The warm-up drew the first whole, so
        // play never needs to.
        // The view is close enough that the player reads at a glance, so the road leaves a
        // frustum every second or so: a quarter map a frame at most one frame in twelve.
        Assert.InRange(ahead, ShadowCache.AheadStrips, frames / 12);
        Assert.Equal(0, whole);
    }

    /// <summary>
    /// The shadow cache draws what drawing every caster afresh each frame would: screenshots of a
    /// level's replay at a frame, with the cache and with <c>--shadows reference</c>, agree within
    /// 1/255 a channel. The frames come where the cache has been at work: level1's fruit cut out of
    /// the batches (the still map drawn again over their places) with the camera past its first
    /// frustums, and level0's camera following the ball into the frustum drawn ahead of it. A
    /// piece that has just left a batch may leave its shadow in the still map for a few frames;
    /// the frames chosen are not such frames.
    /// </summary>
    [WindowTheory]
    [InlineData("level0", 300)]
    [InlineData("level1", 500)]
    [InlineData("level1", 1000)]
    public void The_cached_shadow_maps_draw_what_every_caster_drawn_afresh_would(string level, int frame)
    {
        string content = DataPaths.FindContentRoot();
        string[] run = ["--replay", Path.Combine(content, "Replays", level + ".json"), "--frames", frame.ToString()];
        var cached = Shot(content, $"{level}-{frame}-cached", run);
        var reference = Shot(content, $"{level}-{frame}-reference", [.. run, "--shadows", "reference"]);

        int differing = 0, worst = 0;
        string first = "";
        for (int i = 0; i < cached.Data.Length; i++)
        {
            int d = Math.Abs(cached.Data[i] - reference.Data[i]);
            if (d <= 1) continue;
            if (differing++ == 0) first = $" first at ({i / 4 % Width}, {i / 4 / Width})";
            worst = Math.Max(worst, d);
        }
        Assert.True(differing == 0, $"{differing} channels differ by more than 1/255, by up to {worst}/255;{first}");
    }

    [WindowFact]
    public void The_road_shows_no_seam_between_its_stripes()
    {
        var image = Shot(DataPaths.FindContentRoot(), "road", "--scene", "level0", "--frames", "60");
        // Down two columns of open road, between the title card and the hint: a seam is a row
        // darker than the rows two above and two below it; a stripe's edge is only a step.
        foreach (int x in new[] { 150, 390 })
            for (int y = 290; y < 700; y++)
            {
                float here = Luma(At(image, x, y)), above = Luma(At(image, x, y - 2)), below = Luma(At(image, x, y + 2));
                Assert.False(here < 0.9f * MathF.Min(above, below), $"a seam at ({x}, {y}): {At(image, x, y)} between {At(image, x, y - 2)} and {At(image, x, y + 2)}");
            }
    }

    [WindowFact]
    public void The_finish_confetti_shows_at_least_five_distinct_bright_hues()
    {
        string content = Content("confetti");
        File.WriteAllText(Path.Combine(content, "Scenes", "confetti-check.json"), """
            { "objects": [
              { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "orthographic": true, "orthographicSize": 5, "backgroundColor": [0.5, 0.5, 0.5] } } ] },
              { "name": "Sun", "euler": [50, -30, 0], "components": [ { "type": "Light" } ] },
              { "template": "Prefabs/ConfettiBlastRainbow", "position": [0, -4, 0] }
            ] }
            """);
        var image = Shot(content, "confetti", "--scene", "confetti-check", "--frames", "30");

        var bins = new int[12];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(image, x, y);
                int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                if (max < 90 || max - min < 0.45f * max) continue;
                float hue = max == r ? (g - b) / (float)(max - min) : max == g ? 2f + (b - r) / (float)(max - min) : 4f + (r - g) / (float)(max - min);
                bins[(int)(((hue * 60f) % 360f + 360f) % 360f / 30f)]++;
            }
        int hues = bins.Count(n => n >= 20);
        Assert.True(hues >= 5, $"hue bins of 30° with bright pixels: {string.Join(", ", bins)}");
    }

    [WindowFact]
    public void No_window_size_shows_the_edge_of_the_world_even_on_the_fail_card()
    {
        // The haze of the snow look in a colour nothing else has: where the world ends, the
        // window would show it bare. Level11's failing run throws the ball back near its start.
        string content = Content("edge");
        string look = Path.Combine(content, "DataAssets", "Looks", "Snow.json");
        string text = File.ReadAllText(look);
        Assert.Contains("\"background\": \"#dfeaf7\"", text);
        File.WriteAllText(look, text.Replace("\"background\": \"#dfeaf7\"", "\"background\": \"#ff00ff\""));
        string replay = Path.Combine(content, "Replays", "level11-fail.json");
        int frames = DecidedAt(content, replay) + 90;
        foreach (var (w, h) in new[] { (900, 500), (1920, 1080), (300, 500) })
        {
            var image = SizedShot(content, $"edge-{w}x{h}", w, h, "--replay", replay, "--frames", frames.ToString());
            int bare = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var (r, g, b) = At(image, x, y);
                    // Bare or dimmed by the fail card's veil, the haze stays a strong magenta.
                    if (r > 150 && b > 150 && g < 40 && Math.Abs(r - b) < 30) bare++;
                }
            Assert.True(bare == 0, $"{bare} pixels of the world's edge show in a {w}x{h} window");
        }
    }

    [WindowFact]
    public void No_confetti_flies_behind_the_fail_card()
    {
        // Level18's failing run throws the ball back off a barrier, and the ball rolls on toward
        // the finish. Confetti in a green nothing else in that level wears would show through
        // the fail card's veil.
        string content = Content("fail-confetti");
        string confetti = Path.Combine(content, "Prefabs", "ConfettiBlastRainbow.json");
        File.WriteAllText(confetti, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(confetti), "\"#[0-9a-f]{6}\"", "\"#00ff00\""));
        string replay = Path.Combine(content, "Replays", "level18-fail.json");
        var image = Shot(content, "fail-confetti", "--replay", replay, "--frames", (DecidedAt(content, replay) + 240).ToString());
        int green = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(image, x, y);
                if (g > 140 && r < 70 && b < 70) green++;
            }
        Assert.True(green == 0, $"{green} pixels of confetti show behind the fail card");
    }

    [WindowFact]
    public void The_progress_bar_grows_along_the_run()
    {
        string content = DataPaths.FindContentRoot();
        string replay = Path.Combine(content, "Replays", "level0.json");
        // One window at a time: a window that loses the focus to another pauses.
        var early = Shot(content, "early", "--replay", replay, "--frames", "120");
        var late = Shot(content, "late", "--replay", replay, "--frames", "360");

        // The bar is 600 × 36 reference pixels centred 110 below the top: at half scale, y 55, x 120 to 420 (badges at both ends).
        static int Filled(ImageResult image)
        {
            int n = 0;
            for (int x = 150; x < 395; x++)
            {
                var (r, g, b) = At(image, x, 55);
                if (r > 220 && g is > 150 and < 215 && b < 90) n++;
            }
            return n;
        }
        int a = Filled(early), b = Filled(late);
        Assert.True(a >= 10, $"the bar shows {a} filled pixels at frame 120");
        Assert.True(b >= a + 80, $"the bar grew from {a} to only {b} filled pixels");
    }
}
