/*
 * Turns the arguments into checked launch options, builds a session from them and hands it to the
 * window or headless host, whose result becomes the exit code. Run parses; its root action calls
 * Read to validate, then either Launch or Usage. Parse errors, failed checks and a LaunchException
 * from session creation end in Usage, which returns the same exit code for them.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Pivot.Desktop;

/// <summary>The command line of <c>pivot</c>: parses it, then runs the window or the headless host.</summary>
public static class Cli
{
    /// <summary>Exit code of a bad command line (unknown flag, bad value, unknown scene).</summary>
    public const int UsageError = 2;

    /// <summary>
    /// These static instances act as keys: Run registers them on the root command and Read looks up
    /// values with the same objects. A new option must be added in both places.
    /// </summary>
    private static readonly Option<string> SceneOpt = new("--scene") { Description = "Scene to start in (default: the boot scene, or the demo when there is none)", HelpName = "NAME" };
    private static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "Run without a window at a fixed frame time of 1/60 s, as fast as possible" };
    private static readonly Option<int?> FramesOpt = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
    private static readonly Option<string> ScreenshotOpt = new("--screenshot") { Description = "Write a PNG of the last frame drawn", HelpName = "PATH" };
    private static readonly Option<string> DataOpt = new("--data") { Description = "User data directory (as PIVOT_DATA)", HelpName = "DIR" };
    private static readonly Option<int?> SeedOpt = new("--seed") { Description = "Seed of the random source", HelpName = "N" };
    private static readonly Option<bool> GizmosOpt = new("--gizmos") { Description = "Show gizmos (F1 toggles)" };
    private static readonly Option<bool> StatsOpt = new("--stats") { Description = "On exit print median and p99 frame time and the frame count" };
    private static readonly Option<string> RecordOpt = new("--record") { Description = "Record this run's input to a replay file", HelpName = "FILE" };
    private static readonly Option<string> ReplayOpt = new("--replay") { Description = "Play a replay file's input", HelpName = "FILE" };

    /// <summary>Parses <paramref name="args"/> and runs; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        var root = new RootCommand("Pivot: a one-tap 3D action game.")
        {
            SceneOpt, HeadlessOpt, FramesOpt, ScreenshotOpt, DataOpt, SeedOpt, GizmosOpt, StatsOpt, RecordOpt, ReplayOpt,
        };
        // The action returns nothing, so it passes its exit code out through this captured
        // variable. It stays 0 if the action doesn't run, as with --help.
        int code = 0;
        root.SetAction(result =>
        {
            if (Read(result, out var options, out var problem)) code = Launch(options);
            else code = Usage(problem);
        });
        var parsed = root.Parse(args);
        // Checked before invoking, so the action never sees a malformed command line. All parse
        // messages are joined, one per line, into one report.
        if (parsed.Errors.Count > 0) return Usage(string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message)));
        int invoked = parsed.Invoke();
        // A failure of the invocation itself takes precedence over the code set by the action.
        return invoked != 0 ? invoked : code;
    }

    /// <summary>Reads and checks the parsed options; <paramref name="problem"/> says what is wrong.</summary>
    internal static bool Read(ParseResult r, out LaunchOptions options, out string problem)
    {
        options = new LaunchOptions
        {
            Scene = r.GetValue(SceneOpt),
            Headless = r.GetValue(HeadlessOpt),
            Frames = r.GetValue(FramesOpt),
            Screenshot = r.GetValue(ScreenshotOpt),
            DataDirectory = r.GetValue(DataOpt),
            Seed = r.GetValue(SeedOpt),
            Gizmos = r.GetValue(GizmosOpt),
            Stats = r.GetValue(StatsOpt),
            Record = r.GetValue(RecordOpt),
            Replay = r.GetValue(ReplayOpt),
        };
        // The first matching arm wins, so one problem is reported at a time. Omitted options are
        // null and match none of these patterns: no --frames passes, while --frames 0 gives "must
        // be at least 1 (got 0)".
        problem = options switch
        {
            { Frames: <= 0 } => $"--frames must be at least 1 (got {options.Frames})",
            { Scene: "" } => "--scene needs a scene name",
            { Headless: true, Screenshot: not null } => "--screenshot needs a window; it cannot be used with --headless",
            { Record: not null, Replay: not null } => "--record and --replay cannot be used together",
            { Replay: { } f } when !File.Exists(f) => $"replay file '{Path.GetFullPath(f)}' does not exist",
            { Screenshot: { } s } when !s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) => $"--screenshot '{s}' must name a .png file",
            _ => "",
        };
        // An empty message means valid. The options are filled in either way, so callers must
        // check this result before using them.
        return problem.Length == 0;
    }

    private static int Launch(LaunchOptions options)
    {
        Session session;
        try
        {
            // Only creation is guarded by this catch; a LaunchException thrown later, while the
            // host runs, is not turned into a usage error.
            session = Session.Create(options);
        }
        catch (LaunchException e)
        {
            return Usage(e.Message);
        }
        try
        {
            return options.Headless ? HeadlessRun.Run(session) : WindowHost.Run(session);
        }
        finally
        {
            // Runs even when the host throws, so the runtime is disposed after either host.
            session.Runtime.Dispose();
        }
    }

    /// <summary>
    /// Writes to standard error, keeping standard output free of it, and returns the code so
    /// callers can report and exit in one statement.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine($"pivot: {message}");
        Console.Error.WriteLine("Try 'pivot --help' for the options.");
        return UsageError;
    }
}

/// <summary>A start-up problem the user can fix from the command line (unknown scene, unreadable replay).</summary>
public sealed class LaunchException(string message) : Exception(message);
