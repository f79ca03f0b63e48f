using System.Globalization;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;

namespace Pivot.Levels;

/// <summary>
/// pivot-levels report [--chart FILE.png] FILE|DIR ...: how the levels are played, from the
/// games' analytics.jsonl files (a folder stands for every analytics.jsonl under it). Per level:
/// how many runs started, completed and failed, the median time of a completed and of a failed
/// run, where along the road the failures were (in fifths of the way) and what ended them; as a
/// table, and with --chart as a small PNG chart. A line that cannot be read is counted and named.
/// </summary>
public static class ReportCommand
{
    /// <summary>Buckets of the way covered at a failure: 0–19 %, 20–39 %, … 80–100 %.</summary>
    public const int Fifths = 5;

    public sealed class LevelStats(string name)
    {
        public string Name { get; } = name;
        public int Started, Completed, Failed;
        public readonly List<double> CompleteTimes = [], FailTimes = [];
        public readonly int[] FailedAlong = new int[Fifths];
        public readonly SortedDictionary<string, int> EndedBy = new(StringComparer.Ordinal);
    }

    public static int Run(string[] args)
    {
        string? chart = null;
        var inputs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--chart" && i + 1 < args.Length) chart = args[++i];
            else if (args[i].StartsWith('-')) return Usage($"unknown option '{args[i]}'");
            else inputs.Add(args[i]);
        }
        if (inputs.Count == 0) return Usage("name one or more analytics.jsonl files, or folders holding them");
        if (chart is not null && !chart.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Usage($"--chart needs a file name ending in .png; '{chart}' does not");

        var files = new List<string>();
        foreach (var input in inputs)
        {
            if (File.Exists(input)) files.Add(input);
            else if (Directory.Exists(input)) files.AddRange(Directory.EnumerateFiles(input, "analytics.jsonl", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            else return Usage($"{input}: there is no such file or folder");
        }
        var problems = new List<string>();
        var levels = Read(files, problems);
        Console.Out.Write(Table(levels));
        foreach (var p in problems.Take(20)) Console.Error.WriteLine($"pivot-levels report: {p}");
        if (problems.Count > 20) Console.Error.WriteLine($"pivot-levels report: … and {problems.Count - 20} more lines that could not be read");
        if (chart is not null)
        {
            File.WriteAllBytes(chart, Chart(levels));
            Console.Out.WriteLine($"chart: {chart}");
        }
        return 0;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"pivot-levels report: {problem}");
        Console.Error.WriteLine("usage: pivot-levels report [--chart FILE.png] FILE|DIR ...");
        return 2;
    }

    /// <summary>The levels of the events in <paramref name="files"/>, in level order; lines that are not events go to <paramref name="problems"/>.</summary>
    public static List<LevelStats> Read(IEnumerable<string> files, List<string> problems)
    {
        var byName = new Dictionary<string, LevelStats>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            int number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                if (line.Trim().Length == 0) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    Add(doc.RootElement, byName);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
                {
                    problems.Add($"{file}, line {number}: not an analytics event ({e.Message})");
                }
            }
        }
        return [.. byName.Values.OrderBy(l => LevelNumber(l.Name)).ThenBy(l => l.Name, StringComparer.Ordinal)];
    }

    private static void Add(JsonElement e, Dictionary<string, LevelStats> byName)
    {
        string kind = e.GetProperty("event").GetString() ?? throw new FormatException("\"event\" is null");
        // Lines of earlier versions name no scene: their level is the count modulo 20.
        string name = e.TryGetProperty("scene", out var scene) && scene.GetString() is { Length: > 0 } s
            ? s
            : "level" + (e.GetProperty("level").GetInt64() % 20);
        if (!byName.TryGetValue(name, out var level)) byName[name] = level = new LevelStats(name);
        double? seconds = e.TryGetProperty("runSeconds", out var t) ? t.GetDouble() : null;
        switch (kind)
        {
            case "levelStarted": level.Started++; break;
            case "levelCompleted":
                level.Completed++;
                if (seconds is { } done) level.CompleteTimes.Add(done);
                break;
            case "levelFailed":
                level.Failed++;
                if (seconds is { } failed) level.FailTimes.Add(failed);
                if (e.TryGetProperty("percent", out var p)) level.FailedAlong[Math.Clamp(p.GetInt32() / 20, 0, Fifths - 1)]++;
                string by = e.TryGetProperty("endedBy", out var b) && b.GetString() is { Length: > 0 } what ? what : "unknown";
                level.EndedBy[by] = level.EndedBy.GetValueOrDefault(by) + 1;
                break;
            default: throw new FormatException($"unknown event '{kind}'");
        }
    }

    private static int LevelNumber(string name) =>
        name.StartsWith("level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;

    public static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static string Table(List<LevelStats> levels)
    {
        var w = new StringBuilder();
        string Seconds(double? s) => s is { } v ? v.ToString("F1", CultureInfo.InvariantCulture) + " s" : "-";
        w.AppendLine($"{"level",-10} {"started",7} {"completed",9} {"failed",6} {"median done",11} {"median fail",11}  {"failed at 0-20-40-60-80-100 %",-30} ended by");
        foreach (var l in levels)
        {
            string along = string.Join(" ", l.FailedAlong.Select(n => n.ToString(CultureInfo.InvariantCulture).PadLeft(4)));
            string by = string.Join(", ", l.EndedBy.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}"));
            w.AppendLine($"{l.Name,-10} {l.Started,7} {l.Completed,9} {l.Failed,6} {Seconds(Median(l.CompleteTimes)),11} {Seconds(Median(l.FailTimes)),11}  {along,-30} {by}");
        }
        if (levels.Count == 0) w.AppendLine("(no events)");
        return w.ToString();
    }

    private static readonly byte[] Background = [255, 255, 255], Done = [67, 196, 99], Fail = [255, 122, 76], Ink = [43, 49, 66], Grid = [226, 229, 236];

    /// <summary>
    /// A PNG with a column per level: completed (green) on failed (orange) runs, as tall as
    /// their counts against the busiest level, and under it five cells for the fifths of the way,
    /// the darker the more failures there; the level's number below.
    /// </summary>
    public static byte[] Chart(List<LevelStats> levels)
    {
        const int column = 28, margin = 16, barHeight = 160, cells = Fifths * 8, label = 14;
        int width = margin * 2 + Math.Max(1, levels.Count) * column, height = margin * 2 + barHeight + 6 + cells + 4 + label;
        var pixels = new byte[width * height * 3];
        void Rect(int x0, int y0, int w, int h, byte[] c)
        {
            for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
                    c.CopyTo(pixels, (y * width + x) * 3);
        }
        Rect(0, 0, width, height, Background);
        for (int g = 0; g <= 4; g++) Rect(margin, margin + barHeight * g / 4, width - 2 * margin, 1, Grid);
        int most = Math.Max(1, levels.Count == 0 ? 1 : levels.Max(l => Math.Max(l.Started, l.Completed + l.Failed)));
        int worst = Math.Max(1, levels.Count == 0 ? 1 : levels.Max(l => l.FailedAlong.Max()));
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            int x = margin + i * column + 4, w = column - 8, bottom = margin + barHeight;
            int done = barHeight * l.Completed / most, failed = barHeight * l.Failed / most;
            Rect(x, bottom - done, w, done, Done);
            Rect(x, bottom - done - failed, w, failed, Fail);
            for (int f = 0; f < Fifths; f++)
            {
                // From a pale orange for one failure to the full orange for the most anywhere.
                float k = 0.25f + 0.75f * l.FailedAlong[f] / worst;
                byte[] c = [.. Fail.Select(v => (byte)(255 + (v - 255) * k))];
                Rect(x, bottom + 6 + f * 8, w, 7, l.FailedAlong[f] == 0 ? Grid : c);
            }
            int n = LevelNumber(l.Name);
            if (n != int.MaxValue) Digits(n.ToString(CultureInfo.InvariantCulture), x + w / 2, bottom + 6 + cells + 4, Rect);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>The digits 0–9 in a 3 × 5 grid, a row of three bits each, top row first.</summary>
    private static readonly int[][] Glyphs =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    private static void Digits(string text, int centreX, int top, Action<int, int, int, int, byte[]> rect)
    {
        const int dot = 2, advance = 4 * dot;
        int x = centreX - (text.Length * advance - dot) / 2;
        foreach (char ch in text)
        {
            var rows = Glyphs[ch - '0'];
            for (int r = 0; r < 5; r++)
                for (int b = 0; b < 3; b++)
                    if ((rows[r] >> (2 - b) & 1) != 0) rect(x + b * dot, top + r * dot, dot, dot, Ink);
            x += advance;
        }
    }
}
