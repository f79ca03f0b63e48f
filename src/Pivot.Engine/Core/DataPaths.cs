namespace Pivot.Engine;

/// <summary>Where the program writes (store, log, analytics) and where it reads content from.</summary>
public static class DataPaths
{
    /// <summary>
    /// The user data directory: <paramref name="explicitDir"/> if given, else the PIVOT_DATA
    /// variable, else XDG_DATA_HOME/pivot, else the platform's local application data folder + pivot.
    /// </summary>
    public static string Resolve(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("PIVOT_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pivot");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "pivot");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pivot");
    }

    /// <summary>
    /// The content folder: PIVOT_CONTENT if set, else "content" beside the executable, else the
    /// nearest "content" folder above the working directory or the executable.
    /// </summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("PIVOT_CONTENT");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
