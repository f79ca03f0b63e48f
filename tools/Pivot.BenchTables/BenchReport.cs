using System.Text.RegularExpressions;

namespace Pivot.BenchTables;

/// <summary>
/// One benchmark class's results as BenchmarkDotNet writes them for GitHub
/// (<c>Namespace.Class-report-github.md</c>): the environment in a fenced block, then the table.
/// </summary>
public sealed partial record BenchReport(string ClassName, string Source, IReadOnlyList<string> Environment, string Job, IReadOnlyList<string> Table)
{
    /// <summary>How a report's file name ends.</summary>
    public const string Suffix = "-report-github.md";

    /// <summary>Reads the report in <paramref name="text"/>, from the file named <paramref name="fileName"/>.</summary>
    /// <exception cref="InvalidDataException">The name is not a report's, or the text holds no table.</exception>
    public static BenchReport Parse(string fileName, string text)
    {
        var name = ReportName().Match(fileName);
        if (!name.Success) throw new InvalidDataException($"{fileName}: not a benchmark report (its name should end in '{Suffix}')");
        var lines = text.ReplaceLineEndings("\n").Split('\n');

        // The environment: the lines of the first fenced block, the job's settings among them.
        var environment = new List<string>();
        var job = new List<string>();
        int i = Array.FindIndex(lines, l => l.TrimEnd() == "```");
        if (i >= 0)
        {
            for (i++; i < lines.Length && lines[i].TrimEnd() != "```"; i++)
            {
                string line = lines[i].Trim();
                if (line.Length == 0) continue;
                if (line.Contains('=') && !line.Contains(':')) job.Add(Spaces().Replace(line, " "));
                else environment.Add(line);
            }
        }
        var table = lines.SkipWhile(l => !l.StartsWith('|')).TakeWhile(l => l.StartsWith('|')).Select(l => l.TrimEnd()).ToList();
        if (table.Count < 2 || !table[1].Contains("---"))
            throw new InvalidDataException($"{fileName}: no results table (a header row, then a row of dashes)");
        return new BenchReport(name.Groups[1].Value, fileName, environment, string.Join(" ", job), table);
    }

    /// <summary>The lines that stand between the class's markers: where and how it ran, then its table.</summary>
    public IEnumerable<string> Lines(string commit)
    {
        string where = Environment.Count > 1 ? $", on {Environment[1]}" : "";
        string tool = Environment.Count > 0 ? Environment[0].Split(',')[0] : "BenchmarkDotNet";
        yield return $"Measured at commit {commit} by {tool}{(Job.Length > 0 ? $", {Job}" : "")}{where} (from `{Source}`).";
        yield return "";
        foreach (var row in Table) yield return row;
    }

    [GeneratedRegex(@"(?:^|[\\/.])([A-Za-z_][A-Za-z0-9_]*)-report-github\.md$")]
    private static partial Regex ReportName();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
