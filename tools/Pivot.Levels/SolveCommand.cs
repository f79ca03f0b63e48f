using System.Diagnostics;
using System.Globalization;
using Pivot.Engine;
using Pivot.Levels.Solver;

namespace Pivot.Levels;

/// <summary>
/// <c>pivot-levels solve [--content DIR] [--dry-run] [LEVEL ...]</c>: solves the named levels (by default every
/// Scenes/levelN.json), writes Replays/LEVEL.json (completes it) and Replays/LEVEL-fail.json
/// (fails it; one already there that still fails the level from both starts is kept), and prints a
/// table: seconds to finish, taps, the timing slack of the taps (how many frames each could move
/// earlier or later with the run still completing; each tap's with --verbose) and the clearance.
/// </summary>
public static class SolveCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        string? content = null;
        bool write = true, verbose = false;
        var levels = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Count: content = args[++i]; break;
                case "--dry-run": write = false; break;
                case "--verbose" or "-v": verbose = true; break;
                default:
                    if (args[i].StartsWith('-')) return Usage($"unknown option '{args[i]}'");
                    levels.Add(args[i]);
                    break;
            }
        }
        content = Path.GetFullPath(content ?? DataPaths.FindContentRoot());
        if (levels.Count == 0) levels = Levels(content);
        if (levels.Count == 0) return Usage($"no Scenes/levelN.json under {content}");
        foreach (var l in levels)
            if (!Pivot.Game.GameSetup.IsLevelName(l)) return Usage($"'{l}' is not a level name (level0 … level19)");

        int failed = 0;
        var rows = new List<string>();
        foreach (var level in levels)
        {
            var clock = Stopwatch.StartNew();
            Solution solution;
            var solver = new Solver.Solver(content, level, verbose ? Console.Error.WriteLine : null);
            try
            {
                solution = solver.Solve();
            }
            catch (SolveException e)
            {
                Console.Error.WriteLine($"cannot solve: {e.Message}");
                rows.Add($"| {level} | not solved | | | | | | |");
                failed++;
                continue;
            }
            if (write)
            {
                solution.Complete.Save(Path.Combine(content, "Replays", level + ".json"));
                // A failing replay made by hand (to show how the level is lost) stays while it still fails.
                string failFile = Path.Combine(content, "Replays", level + "-fail.json");
                if (StillFails(solver, failFile)) Console.Error.WriteLine($"{level}: kept {level}-fail.json, which still fails the level");
                else solution.Fail.Save(failFile);
            }
            rows.Add(Row(solution));
            Console.Error.WriteLine($"{level}: solved in {clock.Elapsed.TotalSeconds:F1} s with {solution.Runs} real runs (margin {solution.Margin})");
            if (verbose) Console.Error.WriteLine($"{level}: slack of each tap, earlier/later: {string.Join(" ", solution.Slack.Select(x => $"{x.earlier}/{x.later}"))}");
        }
        Console.WriteLine("| Level | Seconds to finish | Taps | Taps a second | Slack, frames (least / median / most) | Taps that may move a frame either way | Margin | Hazards per 100 units |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine(r);
        return failed > 0 ? 1 : 0;
    }

    private static bool StillFails(Solver.Solver solver, string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            return solver.FailsFromBothStarts(Replay.Load(file));
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The level scenes present, in number order.</summary>
    public static List<string> Levels(string content) =>
        [.. Directory.GetFiles(Path.Combine(content, "Scenes"), "level*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(Pivot.Game.GameSetup.IsLevelName)
            .OrderBy(n => int.Parse(n.AsSpan(5), CultureInfo.InvariantCulture))];

    private static string Row(Solution s)
    {
        var each = s.Slack.Select(x => Math.Min(x.earlier, x.later)).Order().ToList();
        string spread = each.Count == 0 ? "–" : $"{each[0]} / {each[each.Count / 2]} / {each[^1]}";
        var c = CultureInfo.InvariantCulture;
        string seconds = s.Seconds.ToString("F1", c), margin = s.Margin.ToString("0.##", c);
        string rate = (s.Seconds > 0 ? s.Schedule.Taps.Count / s.Seconds : 0).ToString("F1", c), density = s.HazardsPer100.ToString("F1", c);
        return $"| {s.Level} | {seconds} | {s.Schedule.Taps.Count} | {rate} | {spread} | {each.Count(x => x > 0)} | {margin} | {density} |";
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"pivot-levels solve: {problem}");
        Console.Error.WriteLine("usage: pivot-levels solve [--content DIR] [--dry-run] [--verbose] [LEVEL ...]");
        return 2;
    }
}
