using System.Text;
using System.Text.RegularExpressions;

namespace Pivot.BenchTables;

/// <summary>
/// The tables a document marks for benchmark classes: the lines between
/// <c>&lt;!-- bench-table NAME --&gt;</c> and the next <c>&lt;!-- end bench-table --&gt;</c>
/// are the table of class NAME, and are rewritten from its report; everything else stays as it is.
/// </summary>
public static partial class MarkedTables
{
    public const string End = "<!-- end bench-table -->";

    /// <summary>The marker that opens the table of <paramref name="className"/>.</summary>
    public static string Start(string className) => $"<!-- bench-table {className} -->";

    /// <summary>
    /// <paramref name="document"/> with each marked table that has a report rewritten from it;
    /// <paramref name="written"/> names the classes written, <paramref name="unmarked"/> the
    /// reports no marker asks for.
    /// </summary>
    /// <exception cref="InvalidDataException">A marker is not closed, or a class is marked twice.</exception>
    public static string Rewrite(string document, IReadOnlyCollection<BenchReport> reports, string commit,
        out List<string> written, out List<string> unmarked)
    {
        var byClass = new Dictionary<string, BenchReport>();
        foreach (var r in reports)
            if (!byClass.TryAdd(r.ClassName, r))
                throw new InvalidDataException($"two reports for {r.ClassName}: {byClass[r.ClassName].Source} and {r.Source}");
        string newline = document.Contains("\r\n") ? "\r\n" : "\n";
        var lines = document.ReplaceLineEndings("\n").Split('\n');
        var output = new StringBuilder();
        var seen = new HashSet<string>();
        written = [];
        for (int i = 0; i < lines.Length; i++)
        {
            output.Append(lines[i]);
            if (i < lines.Length - 1) output.Append(newline);
            var start = StartMarker().Match(lines[i].Trim());
            if (!start.Success) continue;
            string name = start.Groups[1].Value;
            if (!seen.Add(name)) throw new InvalidDataException($"line {i + 1}: {name} is marked a second time");
            int end = Array.FindIndex(lines, i + 1, l => l.Trim() == End || StartMarker().IsMatch(l.Trim()));
            if (end < 0 || lines[end].Trim() != End)
                throw new InvalidDataException($"line {i + 1}: the table of {name} has no '{End}' after it");
            if (!byClass.TryGetValue(name, out var report)) continue;
            foreach (var line in report.Lines(commit)) output.Append(line).Append(newline);
            written.Add(name);
            i = end - 1;
        }
        unmarked = [.. byClass.Keys.Where(k => !seen.Contains(k)).Order()];
        return output.ToString();
    }

    [GeneratedRegex(@"^<!-- bench-table ([A-Za-z_][A-Za-z0-9_]*) -->$")]
    private static partial Regex StartMarker();
}
