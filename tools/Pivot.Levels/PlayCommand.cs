/*
 * Plays levels with a simulated person and prints a Markdown table of the outcomes. Run reads the
 * options, settles the list of levels and checks every name before the table begins. For each
 * level it then builds one Human, plays it once per seed on several threads, and hands the
 * collected HumanRun array to Row, which condenses it into a table line. The table goes to
 * standard output, while errors, failed-run details and timings go to standard error, so the
 * output can be redirected cleanly.
 */
using System.Diagnostics;
using System.Globalization;
using Pivot.Engine;
using Pivot.Levels.Play;

namespace Pivot.Levels;

/// <summary>
/// <c>pivot-levels play [--content DIR] [--runs N] [--threads N] [--seed S] [--follow] [LEVEL ...]</c>:
/// the model person plays each named level (by default every Scenes/levelN.json) N times, real
/// headless runs several at once, and a table says how often it finished, how long a finish
/// took and where the failed runs failed. With --follow it keeps to the line of the level's
/// completing replay instead of the middle of the road.
/// </summary>
public static class PlayCommand
{
    /// <summary>
    /// Returns 0 when every level was played, 1 when at least one could not be loaded, and 2 for a
    /// bad command line.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? content = null;
        int runs = 200, threads = 6, seed = 1;
        bool follow = false, verbose = false;
        var levels = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The conditions on these cases also do the error handling: an option with a
                // missing or unusable value, such as "--runs 0", matches no case and falls to
                // default, where its leading dash makes it a usage error.
                case "--content" when i + 1 < args.Count: content = args[++i]; break;
                case "--runs" when i + 1 < args.Count && int.TryParse(args[i + 1], out int n) && n > 0: runs = n; i++; break;
                case "--threads" when i + 1 < args.Count && int.TryParse(args[i + 1], out int t) && t > 0: threads = t; i++; break;
                case "--seed" when i + 1 < args.Count && int.TryParse(args[i + 1], out int s): seed = s; i++; break;
                case "--follow": follow = true; break;
                case "--verbose" or "-v": verbose = true; break;
                default:
                    if (args[i].StartsWith('-')) return Usage($"unknown option or missing value '{args[i]}'");
                    levels.Add(args[i]);
                    break;
            }
        }
        content = Path.GetFullPath(content ?? DataPaths.FindContentRoot());
        if (levels.Count == 0) levels = SolveCommand.Levels(content);
        if (levels.Count == 0) return Usage($"no Scenes/levelN.json under {content}");
        foreach (var l in levels)
            if (!Pivot.Game.GameSetup.IsLevelName(l)) return Usage($"'{l}' is not a level name (level0 … level19)");

        var style = new HumanStyle();
        // Frames become milliseconds at 60 frames a second, so 12 frames read as 200 ms.
        Console.WriteLine($"A player who sees {style.Sight:0.#} units around it, reacts in {style.ReactionFrames * 1000 / 60} ms, taps at most every {style.MinTapGap} frames, " +
                          $"its taps off by {style.TimingSigmaFrames * 1000 / 60:0} ms either way (a standard deviation; at most {style.MaxErrorFrames * 1000 / 60} ms)" +
                          (follow ? ", keeping to the line of the level's completing replay" : "") + $"; {runs} runs a level.");
        Console.WriteLine();
        Console.WriteLine("| Level | Completed | Median seconds to finish | Cuts that cut nothing | Where the failed runs failed (along the road: share of failures, what was touched) |");
        Console.WriteLine("|---|---|---|---|---|");
        int problems = 0;
        foreach (var level in levels)
        {
            var clock = Stopwatch.StartNew();
            Human human;
            // A level that cannot be loaded still gets a row with all five columns, and the loop
            // goes on to the next level.
            try
            {
                Replay? route = null;
                if (follow)
                {
                    string file = Path.Combine(content, "Replays", level + ".json");
                    if (!File.Exists(file)) throw new InvalidDataException($"there is no Replays/{level}.json to follow");
                    route = Replay.Load(file);
                }
                human = new Human(content, level, style, route);
            }
            catch (Exception e) when (e is Solver.SolveException or InvalidDataException or IOException)
            {
                Console.Error.WriteLine($"{level}: cannot play: {e.Message}");
                Console.WriteLine($"| {level} | not played | | | |");
                problems++;
                continue;
            }
            var results = new HumanRun[runs];
            // Run i writes only slot i, so the threads need no lock and results stay in seed
            // order: seed 1 with 200 runs plays seeds 1 to 200. The one Human is shared, so Play
            // must tolerate concurrent calls.
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => results[i] = human.Play(seed + i));
            Console.WriteLine(Row(level, results));
            if (verbose)
                for (int i = 0; i < runs; i++)
                    if (!results[i].Completed)
                        Console.Error.WriteLine($"{level}: seed {seed + i} {results[i].State} at {results[i].Along:F1} on {results[i].FailedOn} after {results[i].Seconds:F1} s; taps {string.Join(" ", results[i].Taps)}");
            Console.Error.WriteLine($"{level}: {runs} runs in {clock.Elapsed.TotalSeconds:F0} s");
        }
        return problems > 0 ? 1 : 0;
    }

    /// <summary>One line of the table: the share completed, the median finish, and the three places most failures happened.</summary>
    public static string Row(string level, IReadOnlyList<HumanRun> results)
    {
        var c = CultureInfo.InvariantCulture;
        int done = results.Count(r => r.Completed);
        var times = results.Where(r => r.Completed).Select(r => r.Seconds).Order().ToList();
        // With an even count this takes the upper middle value: 10, 12, 14 and 20 give 14.0, where
        // ReportCommand.Median would average to 13.
        string median = times.Count == 0 ? "–" : times[times.Count / 2].ToString("F1", c);
        var failed = results.Where(r => !r.Completed).ToList();
        // Failures are grouped by stretch of ten units and by cause: 37.5 falls in 30–40. Floor
        // keeps a negative position out of the 0–10 group. A run that neither completed nor
        // reached the fail state counts as "never decided". Percentages are of the failures, not
        // of all runs, and are cut to whole numbers, so 2 of 3 shows 66.
        string where = failed.Count == 0 ? "–" : string.Join("; ", failed
            .GroupBy(r => ((int)MathF.Floor(r.Along / 10f) * 10, r.State == Pivot.Game.GameState.fail ? r.FailedOn : "never decided"))
            .OrderByDescending(g => g.Count()).Take(3)
            .Select(g => $"{g.Key.Item1}–{g.Key.Item1 + 10}: {100 * g.Count() / failed.Count} % ({(g.Key.Item2.Length == 0 ? "?" : g.Key.Item2)})"));
        // Needs at least one result to divide by; Run ensures this by accepting only a positive
        // --runs.
        string rate = (100.0 * done / results.Count).ToString("0.#", c);
        int asked = results.Sum(r => r.Cuts.asked), missed = results.Sum(r => r.Cuts.missed);
        string cuts = asked == 0 ? "–" : $"{missed} of {asked}";
        return $"| {level} | {rate} % | {median} | {cuts} | {where} |";
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"pivot-levels play: {problem}");
        Console.Error.WriteLine("usage: pivot-levels play [--content DIR] [--runs N] [--threads N] [--seed S] [--follow] [LEVEL ...]");
        return 2;
    }
}
