/*
 * Checks the arguments and paths, parses the reports, builds the new document text in memory and
 * writes it last, so a bad report or marker leaves the document untouched. Parse and Rewrite
 * signal bad input with InvalidDataException, which becomes one line on standard error through
 * Fail and exit code 1; help and success return 0.
 */
using System.Diagnostics;
using Pivot.BenchTables;

// pivot-bench-tables [RESULTS_DIR] [DOCUMENT]: writes the marked benchmark tables of DOCUMENT
// (docs/PERFORMANCE.md) from BenchmarkDotNet's reports in RESULTS_DIR
// (BenchmarkDotNet.Artifacts/results), both relative to the current folder.
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine("Usage: pivot-bench-tables [RESULTS_DIR] [DOCUMENT]");
    Console.WriteLine("Rewrites the tables between '<!-- bench-table CLASS -->' and '<!-- end bench-table -->' in DOCUMENT");
    Console.WriteLine($"from the reports CLASS{BenchReport.Suffix} in RESULTS_DIR.");
    Console.WriteLine("Defaults: BenchmarkDotNet.Artifacts/results and docs/PERFORMANCE.md.");
    return 0;
}
string results = args.Length > 0 ? args[0] : Path.Combine("BenchmarkDotNet.Artifacts", "results");
string document = args.Length > 1 ? args[1] : Path.Combine("docs", "PERFORMANCE.md");
if (args.Length > 2) return Fail("give at most a results folder and a document (see --help)");
if (!Directory.Exists(results)) return Fail($"no results folder '{Path.GetFullPath(results)}': run a benchmark first, from this folder");
if (!File.Exists(document)) return Fail($"no document '{Path.GetFullPath(document)}'");

try
{
    // ToList forces the parsing here, inside the try, so one malformed report stops the run before
    // the document is read.
    var reports = Directory.GetFiles(results, "*" + BenchReport.Suffix).Order()
        .Select(f => BenchReport.Parse(Path.GetFileName(f), File.ReadAllText(f))).ToList();
    if (reports.Count == 0) return Fail($"no '*{BenchReport.Suffix}' reports in '{Path.GetFullPath(results)}'");
    string text = File.ReadAllText(document);
    // The commit comes from the checkout holding the document, not the results folder. GetFullPath
    // goes first because a bare name such as "PERFORMANCE.md" has an empty directory part.
    string rewritten = MarkedTables.Rewrite(text, reports, Commit(Path.GetDirectoryName(Path.GetFullPath(document))!), out var written, out var unmarked);
    if (rewritten != text) File.WriteAllText(document, rewritten);
    foreach (var name in written) Console.WriteLine($"{document}: the table of {name} written");
    foreach (var name in unmarked) Console.WriteLine($"{document}: no table is marked for {name} ('{MarkedTables.Start(name)}'); its report is left out");
    return 0;
}
catch (InvalidDataException e)
{
    return Fail($"{document}: {e.Message}");
}

static int Fail(string message)
{
    Console.Error.WriteLine($"pivot-bench-tables: {message}");
    return 1;
}

// The commit the benchmarks ran at: the checkout's, with a note when what they measure (the code,
// the benchmarks, the content) has changes not committed.
static string Commit(string folder)
{
    try
    {
        string? head = Git(folder, "rev-parse", "--short", "HEAD");
        if (head is null) return "unknown (not a git checkout)";
        // The ":/" prefix counts paths from the repository's root, which matters because git runs
        // in the document's folder. Porcelain status prints nothing when these folders are clean.
        bool changed = Git(folder, "status", "--porcelain", "--", ":/src", ":/bench", ":/content") is not (null or "");
        return changed ? $"{head} (with changes not committed)" : head;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        // Process.Start throws Win32Exception when the git executable cannot be started.
        return "unknown (no git)";
    }
}

static string? Git(string folder, params string[] args)
{
    using var git = Process.Start(new ProcessStartInfo("git", args)
    {
        WorkingDirectory = folder,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    })!;
    // Standard output is drained before the wait, since git would block on a full pipe and never
    // exit.
    string output = git.StandardOutput.ReadToEnd().Trim();
    git.WaitForExit();
    return git.ExitCode == 0 ? output : null;
}
