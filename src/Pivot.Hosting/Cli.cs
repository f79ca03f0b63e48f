/*
 * Turns the argument array into a process exit code. Run answers --version and --help itself, then
 * parses the rest; a clean parse goes through Read, which builds the LaunchOptions and checks
 * values and combinations, and then to Launch, which creates the session and hands it to the
 * headless host or the window callback. Parser errors, a problem from Read and a LaunchException
 * during creation all end in Usage, which writes to standard error and returns 2. The static
 * option objects are shared: the same instances are registered with the parser, used to look up
 * values and used as keys of Expected.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Pivot.Engine;

namespace Pivot.Hosting;

/// <summary>The command line of <c>pivot</c>: parses it, then runs the window (given by the executable) or the headless host.</summary>
public static class Cli
{
    /// <summary>Exit code of a bad command line (unknown flag, bad value, unknown scene).</summary>
    public const int UsageError = 2;

    private static readonly Option<string> SceneOpt = new("--scene") { Description = "start in this scene (default: the boot scene, or the demo when there is none)", HelpName = "NAME" };
    private static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "no window: a fixed frame time of 1/60 s, as fast as possible" };
    /// <summary>
    /// Nullable, so that leaving the option out (null, no limit asked for) stays distinct from a
    /// given 0, which Read refuses.
    /// </summary>
    private static readonly Option<int?> FramesOpt = new("--frames") { Description = "stop after N frames", HelpName = "N" };
    private static readonly Option<string> ScreenshotOpt = new("--screenshot") { Description = "write a PNG of the last frame drawn (window only)", HelpName = "PATH" };
    /// <summary>
    /// Kept as text because the list is split and checked by ParseShots, not by the parser; SizeOpt
    /// does the same with ParseSize.
    /// </summary>
    private static readonly Option<string> ShotsOpt = new("--shots") { Description = "also write a PNG at each of these frames, beside --screenshot's (NAME-FRAME.png)", HelpName = "N,N,..." };
    private static readonly Option<string> SizeOpt = new("--size") { Description = "open the window at this size for this run", HelpName = "WxH" };
    private static readonly Option<string> DataOpt = new("--data") { Description = "the folder for progress, the log and analytics (as PIVOT_DATA)", HelpName = "DIR" };
    /// <summary>
    /// Null when absent, so 0 is a seed like any other; Read sets no range for it.
    /// </summary>
    private static readonly Option<int?> SeedOpt = new("--seed") { Description = "seed of the random source", HelpName = "N" };
    private static readonly Option<bool> GizmosOpt = new("--gizmos") { Description = "show gizmos from the start (F1 toggles them)" };
    private static readonly Option<bool> StatsOpt = new("--stats") { Description = "on exit print the frames run and the median and p99 frame time" };
    private static readonly Option<string> RecordOpt = new("--record") { Description = "record this run's input to a replay file", HelpName = "FILE" };
    private static readonly Option<string> ReplayOpt = new("--replay") { Description = "play a replay file's input", HelpName = "FILE" };
    private static readonly Option<string> ShadowsOpt = new("--shadows") { Description = "cached (the default), or reference: every caster drawn into the shadow map each frame", HelpName = "MODE" };

    /// <summary>
    /// Must stay below the options: static fields are initialised in textual order, so an option
    /// declared further down would still be null here. An option missing from this array is neither
    /// registered with the parser nor listed in the help, and the order here is the order of the
    /// help.
    /// </summary>
    private static readonly Option[] All = [SceneOpt, HeadlessOpt, FramesOpt, ScreenshotOpt, ShotsOpt, SizeOpt, DataOpt, SeedOpt, GizmosOpt, StatsOpt, RecordOpt, ReplayOpt, ShadowsOpt];

    /// <summary>What a valued option takes, in the words of the message when it is missing or wrong.</summary>
    private static readonly Dictionary<Option, string> Expected = new()
    {
        [SceneOpt] = "a scene name, such as --scene level0",
        [FramesOpt] = "a whole number of frames, 1 or more, such as --frames 600",
        [ScreenshotOpt] = "a file name ending in .png, such as --screenshot shot.png",
        [ShotsOpt] = "frame numbers, 1 or more, with commas between, such as --shots 100,400",
        [SizeOpt] = "a width and height in pixels, 100 to 8192, such as --size 900x500",
        [DataOpt] = "a folder, such as --data ~/pivot-data",
        [SeedOpt] = "a whole number, such as --seed 7",
        [RecordOpt] = "a file to write, such as --record run.json",
        [ReplayOpt] = "a replay file, such as --replay run.json",
        [ShadowsOpt] = "cached or reference, such as --shadows reference",
    };

    /// <summary>The keys of the window, for the help.</summary>
    private static readonly (string key, string meaning)[] Keys =
    [
        ("tap, click", "start; flip the circle to the other side; the end card's button"),
        ("Space, Enter", "a tap, as above"),
        ("gamepad A (south)", "a tap, as above"),
        ("gamepad Start", "start; restart a run under way; the end card's button"),
        ("Tab, arrows, d-pad", "choose a button on the start and end screens (shown with a ring)"),
        ("R", "restart the level"),
        ("Esc", "quit"),
        ("F1", "show or hide gizmos"),
        ("F2", "show or hide the solver's path"),
        ("F11, Alt+Enter", "fullscreen on or off"),
        ("M", "sound off or on"),
    ];

    /// <summary>The game's version, as the build sets it.</summary>
    public static string Version { get; } =
        typeof(Cli).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "unknown";

    /// <summary>Parses <paramref name="args"/> and runs; returns the process exit code.</summary>
    /// <param name="window">Runs a session in a window, unless the command line asks for none.</param>
    public static int Run(string[] args, Func<Session, int> window)
    {
        // Looked for before parsing, so it answers with exit code 0 even beside a bad option, and
        // it wins over --help when both are given.
        if (args.Any(a => a is "--version"))
        {
            Console.Out.WriteLine($"pivot {Version}");
            return 0;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            // The content root is needed because the help also lists the scenes found there.
            Console.Out.Write(Help(DataPaths.FindContentRoot()));
            return 0;
        }
        var root = new RootCommand("Pivot: a one-tap 3D action game.");
        foreach (var o in All) root.Options.Add(o);
        var parsed = root.Parse(args);
        // Must come before Read, which fetches converted values and so relies on a parse without
        // errors.
        if (parsed.Errors.Count > 0)
        {
            var problems = Problems(parsed).ToList();
            // Problems skips errors that belong to no option and may then yield nothing; the
            // parser's own messages stand in, so a failed parse still says why.
            if (problems.Count == 0) problems.AddRange(parsed.Errors.Select(e => e.Message));
            return Usage(string.Join(Environment.NewLine, problems));
        }
        return Read(parsed, out var options, out var problem) ? Launch(options, window) : Usage(problem);
    }

    /// <summary>The parser's complaints in a player's words: one line per problem.</summary>
    private static IEnumerable<string> Problems(ParseResult parsed)
    {
        // A mistyped --sceen gives "there is no option '--sceen'", while a bare level0 gives
        // "'level0' is not an option".
        foreach (var token in parsed.UnmatchedTokens)
            yield return token.StartsWith('-') ? $"there is no option '{token}'" : $"'{token}' is not an option; options start with --";
        foreach (var e in parsed.Errors)
        {
            // Errors not tied to an option are passed over; a complaint about an unmatched token
            // is one of these, and the loop above has already reported it.
            if (e.SymbolResult is not OptionResult { Option: var option } result) continue;
            string name = option.Name;
            // The plain switches have no entry in Expected, so they fall back to "no value".
            string wants = Expected.GetValueOrDefault(option, "no value");
            // The tokens are the values given to the option: --frames alone has 0, --frames abc
            // has 1 and quotes it, and --frames 1 --frames 2 has 2 and is told to give it once.
            yield return result.Tokens.Count switch
            {
                0 => $"{name} needs {wants}",
                1 => $"{name} needs {wants}; '{result.Tokens[0].Value}' is not one",
                _ => $"{name} is given {result.Tokens.Count} times; give it once",
            };
        }
    }

    /// <summary>Reads and checks the parsed options; <paramref name="problem"/> says what is wrong.</summary>
    internal static bool Read(ParseResult r, out LaunchOptions options, out string problem)
    {
        // Bad text is carried as a marker that valid input cannot produce: [-1] for shots, since
        // ParseShots refuses numbers below 1, and (-1, -1) for size, since ParseSize refuses sides
        // below 100. Absent options stay distinct from these, as an empty array and null.
        options = new LaunchOptions
        {
            Scene = r.GetValue(SceneOpt),
            Headless = r.GetValue(HeadlessOpt),
            Frames = r.GetValue(FramesOpt),
            Screenshot = r.GetValue(ScreenshotOpt),
            Shots = ParseShots(r.GetValue(ShotsOpt)) ?? [-1],
            Size = r.GetValue(SizeOpt) is { } size ? ParseSize(size) ?? (-1, -1) : null,
            DataDirectory = r.GetValue(DataOpt),
            Seed = r.GetValue(SeedOpt),
            Gizmos = r.GetValue(GizmosOpt),
            Stats = r.GetValue(StatsOpt),
            Record = r.GetValue(RecordOpt),
            Replay = r.GetValue(ReplayOpt),
            ReferenceShadows = r.GetValue(ShadowsOpt) == "reference",
        };
        // The first matching case wins, so only one problem is reported and the order matters. The
        // [-1] marker also has a length above 0, so its case must precede the one about a missing
        // --screenshot; otherwise --shots 0 would be blamed on the wrong option. The --shadows
        // case rereads the parsed text because the options keep only a bool, which is false for a
        // misspelt mode too.
        problem = options switch
        {
            { Frames: <= 0 } => $"--frames needs {Expected[FramesOpt]}; {options.Frames} is too few",
            { Scene: "" } => $"--scene needs {Expected[SceneOpt]}",
            { Shots: [-1] } => $"--shots needs {Expected[ShotsOpt]}; '{r.GetValue(ShotsOpt)}' is not that",
            { Size: (-1, -1) } => $"--size needs {Expected[SizeOpt]}; '{r.GetValue(SizeOpt)}' is not that",
            { Shots.Length: > 0, Screenshot: null } => "--shots needs --screenshot, whose name the shots are named after",
            { Headless: true, Screenshot: not null } => "--screenshot needs a window; leave out --headless to take one",
            { Record: not null, Replay: not null } => "--record and --replay cannot be used together: a run either records or plays back",
            { Screenshot: { } s } when !s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) => $"--screenshot needs {Expected[ScreenshotOpt]}; '{s}' does not end in .png",
            _ when r.GetValue(ShadowsOpt) is { } m && m is not ("cached" or "reference") => $"--shadows needs {Expected[ShadowsOpt]}; '{m}' is not one",
            _ => "",
        };
        return problem.Length == 0;
    }

    /// <summary>
    /// Returns an empty array when the option is absent and null when any part is bad. Order and
    /// duplicates are kept as typed.
    /// </summary>
    private static int[]? ParseShots(string? text)
    {
        if (text is null) return [];
        var frames = new List<int>();
        foreach (var part in text.Split(','))
        {
            // NumberStyles.None accepts digits only, hence the Trim: "100, 400" gives 100 and 400,
            // while "+5", "0" and the empty part in "100,,400" each reject the whole list.
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1) return null;
            frames.Add(f);
        }
        return [.. frames];
    }

    /// <summary>
    /// Returns null unless there are exactly two sides in range: "900x500" gives (900, 500), but
    /// "900", "900x" and "99x500" give null.
    /// </summary>
    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        bool Side(string t, out int v) => int.TryParse(t.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v) && v is >= 100 and <= 8192;
        return Side(parts[0], out int w) && Side(parts[1], out int h) ? (w, h) : null;
    }

    /// <summary>The text of <c>pivot --help</c>: the options, the scenes under <paramref name="contentRoot"/> and the keys.</summary>
    public static string Help(string contentRoot)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("Pivot: a one-tap 3D action game.");
        w.WriteLine();
        w.WriteLine("Usage: pivot [options]");
        w.WriteLine();
        w.WriteLine("Options:");
        // These two are appended by hand because Run handles them before parsing and they are not
        // in All.
        var rows = All.Select(o => (o.HelpName is { } v ? $"{o.Name} {v}" : o.Name, o.Description ?? "")).Append(("--version", "print the version")).Append(("--help", "show this help"));
        foreach (var (name, text) in rows) w.WriteLine($"  {name,-18} {text}");
        w.WriteLine();
        w.WriteLine("Scenes:");
        w.WriteLine($"  {string.Join(", ", Session.SceneNames(contentRoot))}");
        w.WriteLine();
        w.WriteLine("Keys in the window:");
        // Pads the key to 18 columns, which "Tab, arrows, d-pad" fills exactly; a longer label
        // would not be cut but would push its meaning out of line.
        foreach (var (key, meaning) in Keys) w.WriteLine($"  {key,-18} {meaning}");
        w.WriteLine();
        // The 2 is written out here, so it has to change together with UsageError.
        w.WriteLine("A bad option or value exits with code 2, and so does a headless run whose scene fails to load.");
        return w.ToString();
    }

    private static int Launch(LaunchOptions options, Func<Session, int> window)
    {
        Session session;
        try
        {
            // Only creation sits inside this try, so a LaunchException thrown later, while the
            // session runs, is not reported as a usage error.
            session = Session.Create(options);
        }
        catch (LaunchException e)
        {
            return Usage(e.Message);
        }
        try
        {
            return options.Headless ? HeadlessRun.Run(session) : window(session);
        }
        finally
        {
            // Runs whether the session returns or throws; the exit code is already computed by
            // then, so the runtime outlives the whole run.
            session.Runtime.Dispose();
        }
    }

    private static int Usage(string message)
    {
        // Prefixes each line, not just the first: two problems joined by a line break print as two
        // lines that both start with "pivot: ".
        Console.Error.WriteLine($"pivot: {message.ReplaceLineEndings(Environment.NewLine + "pivot: ")}");
        Console.Error.WriteLine("Try 'pivot --help' for the options, scenes and keys.");
        return UsageError;
    }
}

/// <summary>A start-up problem the user can fix from the command line (unknown scene, unreadable replay).</summary>
public sealed class LaunchException(string message) : Exception(message);
