/*
 * Checks the two steps that carry benchmark results into a document: BenchReport.Parse turns a
 * report's file name and text into an object, and MarkedTables.Rewrite puts its lines between
 * matching marker comments. One sample report serves both halves, parsed afresh through a shared
 * property. The tests cover the accepted form first, then input that must be refused with an
 * InvalidDataException whose message says where the trouble is. Everything works on strings in
 * memory, so the file names here need not exist.
 */
namespace Pivot.BenchTables.Tests;

public class BenchTablesTests
{
    // A report as BenchmarkDotNet writes it for GitHub, cut short.
    private const string Report = """
        ```

        BenchmarkDotNet v0.15.8, Linux Debian GNU/Linux 12 (bookworm)
        AMD EPYC 2.60GHz, 1 CPU, 15 logical and 15 physical cores
        .NET SDK 10.0.401
          [Host]   : .NET 10.0.12 (10.0.12, 10.0.1226.42308), X64 RyuJIT x86-64-v4
          ShortRun : .NET 10.0.12 (10.0.12, 10.0.1226.42308), X64 RyuJIT x86-64-v4

        Job=ShortRun  IterationCount=3  LaunchCount=1  
        WarmupCount=3  

        ```
        | Method    | Mean     | Error    | StdDev    | Allocated |
        |---------- |---------:|---------:|----------:|----------:|
        | IdleFrame | 9.741 μs | 2.033 μs | 0.1114 μs |         - |

        """;

    /// <summary>
    /// Parses again on each read, so no test can see another's changes. The report's text never
    /// names its class: "EngineFrameBench" can only come from the file name.
    /// </summary>
    private static BenchReport Frame => BenchReport.Parse("Pivot.Bench.EngineFrameBench-report-github.md", Report);

    [Fact]
    public void A_report_gives_its_class_where_and_how_it_ran_and_its_table()
    {
        var r = Frame;
        Assert.Equal("EngineFrameBench", r.ClassName);
        // The job settings span two lines of the report, with double spaces between and after
        // them; they must come out as one line with single spaces.
        Assert.Equal("Job=ShortRun IterationCount=3 LaunchCount=1 WarmupCount=3", r.Job);
        Assert.Equal(["| Method    | Mean     | Error    | StdDev    | Allocated |", "|---------- |---------:|---------:|----------:|----------:|",
            "| IdleFrame | 9.741 μs | 2.033 μs | 0.1114 μs |         - |"], r.Table);
        Assert.Equal("Measured at commit abc1234 by BenchmarkDotNet v0.15.8, Job=ShortRun IterationCount=3 LaunchCount=1 WarmupCount=3, " +
            "on AMD EPYC 2.60GHz, 1 CPU, 15 logical and 15 physical cores (from `Pivot.Bench.EngineFrameBench-report-github.md`).", r.Lines("abc1234").First());
    }

    /// <summary>
    /// The first row pairs a valid report with a wrong file name, so the name alone must cause the
    /// refusal. The second has a right name but no table.
    /// </summary>
    [Theory]
    [InlineData("EngineFrameBench-report.csv", Report, "not a benchmark report")]
    [InlineData("Pivot.Bench.EngineFrameBench-report-github.md", "```\nBenchmarkDotNet v0.15.8\n```\nno table here\n", "no results table")]
    public void What_is_not_a_report_is_refused_naming_the_file(string file, string text, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => BenchReport.Parse(file, text));
        Assert.StartsWith(file, e.Message);
        Assert.Contains(problem, e.Message);
    }

    private const string Document = """
        # Figures

        Text before, kept.

        <!-- bench-table EngineFrameBench -->
        An old table.
        <!-- end bench-table -->

        <!-- bench-table TweenBenchmarks -->
        Kept: no report for it.
        <!-- end bench-table -->

        Text after, kept.
        """;

    [Fact]
    public void Only_the_marked_table_of_a_class_with_a_report_is_rewritten_and_a_second_run_changes_nothing()
    {
        // The same text under another file name gives a second class, one that the document has no
        // marker for.
        var slice = BenchReport.Parse("Pivot.Bench.SliceBench-report-github.md", Report);
        string once = MarkedTables.Rewrite(Document, [Frame, slice], "abc1234", out var written, out var unmarked);
        Assert.Equal(["EngineFrameBench"], written);
        Assert.Equal(["SliceBench"], unmarked);
        // Only the old table's line is swapped, so equality also proves that the markers, the
        // block without a report and the text around them are untouched.
        string expected = Document.Replace("An old table.", string.Join("\n", Frame.Lines("abc1234")));
        Assert.Equal(expected, once);
        // Feeding the result back shows that the markers survive and that the new table is
        // replaced rather than added again.
        Assert.Equal(once, MarkedTables.Rewrite(once, [Frame], "abc1234", out _, out _));
    }

    [Theory]
    [InlineData("<!-- bench-table EngineFrameBench -->\nno end\n", "line 1: the table of EngineFrameBench has no")]
    [InlineData("<!-- bench-table A -->\n<!-- bench-table B -->\n<!-- end bench-table -->\n", "line 1: the table of A has no")]
    [InlineData("<!-- bench-table A -->\n<!-- end bench-table -->\n<!-- bench-table A -->\n<!-- end bench-table -->\n", "line 3: A is marked a second time")]
    public void A_marker_left_open_or_repeated_is_refused_with_its_line(string document, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => MarkedTables.Rewrite(document, [Frame], "abc1234", out _, out _));
        Assert.StartsWith(problem, e.Message);
    }
}
