namespace Pivot.Assets;

/// <summary>Finds the repository's content folder from the working directory or the tool's own folder.</summary>
public static class ContentRoot
{
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
            }
        throw new DirectoryNotFoundException("no content folder (with Scenes/) above the working directory; pass --content DIR");
    }
}
