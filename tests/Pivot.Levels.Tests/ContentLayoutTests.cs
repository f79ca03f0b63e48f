/*
 * Runs every JSON file under the shipped content through ContentFormat.Format and fails, naming
 * the files, when the formatter would change any of them.
 */
using Pivot.Engine;

namespace Pivot.Levels.Tests;

public class ContentLayoutTests
{
    /// <summary>What <c>pivot-levels format --check content</c> checks: every shipped file is in the compact layout.</summary>
    [Fact]
    public void Every_shipped_content_file_is_laid_out()
    {
        var files = Directory.GetFiles(Shipped.Content, "*.json", SearchOption.AllDirectories);
        // Without this check a folder with no files would pass, since nothing in it could be
        // loose.
        Assert.NotEmpty(files);
        var loose = files.Where(f => ContentFormat.Format(File.ReadAllText(f)) != File.ReadAllText(f))
            .Select(f => Path.GetRelativePath(Shipped.Content, f)).Order(StringComparer.Ordinal).ToList();
        Assert.True(loose.Count == 0, "not laid out (run: dotnet run --project tools/Pivot.Levels -- format content): " + string.Join(", ", loose));
    }
}
