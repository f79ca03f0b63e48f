/*
 * Writes small analytics files, reads them with ReportCommand and checks the counts, medians,
 * table and chart made from them. File stores the lines in a folder per name, because the file
 * name is the same for all, and Event builds one line of JSON.
 */
using Pivot.Levels;
using StbImageSharp;

namespace Pivot.Levels.Tests;

public sealed class ReportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-report-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string File(string name, params string[] lines)
    {
        string path = Path.Combine(dir, name, "analytics.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The full name is needed because the method File hides the class of that name here.
        System.IO.File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The percent and endedBy fields are left out altogether when null, as for a start or a
    /// completion.
    /// </summary>
    private static string Event(string kind, string scene, double seconds, int? percent = null, string? by = null) =>
        $$"""{"id":"x","event":"{{kind}}","levelType":"Regular","level":3,"custom":"","scene":"{{scene}}","runSeconds":{{seconds}}{{(percent is { } p ? $",\"percent\":{p}" : "")}}{{(by is { } b ? $",\"endedBy\":\"{b}\"" : "")}}}""";

    [Fact]
    public void Runs_from_many_files_are_counted_per_level_with_medians_where_they_failed_and_on_what()
    {
        var a = File("a",
            Event("levelStarted", "level3", 0), Event("levelFailed", "level3", 2, 7, "trap"),
            Event("levelStarted", "level3", 0), Event("levelFailed", "level3", 9, 55, "rail"),
            Event("levelStarted", "level10", 0), Event("levelCompleted", "level10", 30));
        var b = File("b",
            Event("levelStarted", "level3", 0), Event("levelFailed", "level3", 4, 12, "trap"),
            Event("levelStarted", "level3", 0), Event("levelCompleted", "level3", 20),
            // A line of an earlier version: no scene, so the level is the count modulo 20.
            """{"time":"2026-12-01T10:00:00Z","event":"levelStarted","levelType":"Regular","level":21,"custom":""}""",
            "not json");
        var problems = new List<string>();
        // A line that cannot be read is added to problems and the reading goes on.
        var levels = ReportCommand.Read([a, b], problems);

        // Ordered by level number; as plain text level10 would come before level3.
        Assert.Equal(["level1", "level3", "level10"], levels.Select(l => l.Name));
        var three = levels[1];
        Assert.Equal((4, 1, 3), (three.Started, three.Completed, three.Failed));
        // The failures came at 2, 9 and 4 seconds, so the middle one in order is 4.
        Assert.Equal(4, ReportCommand.Median(three.FailTimes));
        Assert.Equal(20, ReportCommand.Median(three.CompleteTimes));
        // The road is counted in five equal parts: 7 and 12 percent fall in the first, 55 in the
        // third.
        Assert.Equal([2, 0, 1, 0, 0], three.FailedAlong);
        Assert.Equal(new Dictionary<string, int> { ["rail"] = 1, ["trap"] = 2 }, three.EndedBy);
        Assert.Equal((1, 0), (levels[0].Started, levels[0].Failed));
        Assert.Contains($"{b}, line 6: not an analytics event", Assert.Single(problems));

        string table = ReportCommand.Table(levels);
        // The most frequent cause comes first, whatever the order of the names.
        Assert.Contains("trap 2, rail 1", table);
        Assert.Matches(@"level3\s+4\s+1\s+3\s+20\.0 s\s+4\.0 s\s+2\s+0\s+1\s+0\s+0", table);

        var chart = ImageResult.FromMemory(ReportCommand.Chart(levels), ColorComponents.RedGreenBlue);
        // Three levels at 28 pixels and twice 16 besides give 116.
        Assert.Equal(16 * 2 + 3 * 28, chart.Width);
    }
}
