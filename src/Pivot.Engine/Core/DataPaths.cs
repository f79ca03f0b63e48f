namespace Pivot.Engine;

/// <summary>Where the program writes (store, log, analytics) and where it reads content from.</summary>
public static class DataPaths
{
    /// <summary>
    /// The user data directory: <paramref name="explicitDir"/> if given, else the PIVOT_DATA
    /// variable, else the platform's usual place (<see cref="Usual"/>).
    /// </summary>
    public static string Resolve(string? explicitDir) => Named(explicitDir) ?? Usual();

    /// <summary>The folder named by <paramref name="explicitDir"/> or PIVOT_DATA, or null when neither names one.</summary>
    public static string? Named(string? explicitDir)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable("PIVOT_DATA");
        return string.IsNullOrWhiteSpace(env) ? null : Path.GetFullPath(env);
    }

    /// <summary>
    /// Where each platform keeps a user's game data: XDG_DATA_HOME/pivot on Linux (else
    /// ~/.local/share/pivot), the roaming application data folder on Windows, and
    /// ~/Library/Application Support on macOS.
    /// </summary>
    public static string Usual()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pivot");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Pivot");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "pivot");
        return Path.Combine(home, ".local", "share", "pivot");
    }

    /// <summary>
    /// Where earlier versions kept the data on this platform when no folder was named: the
    /// local application data folder's "pivot" on Windows and macOS; on Linux the usual place.
    /// </summary>
    public static string Older() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pivot")
            : Usual();

    /// <summary>
    /// Copies what <paramref name="older"/> holds into <paramref name="dir"/> when
    /// <paramref name="dir"/> holds nothing yet, so a player's progress follows them to the new
    /// place; the older folder is left as it was. Once the new folder holds anything it is never
    /// copied into again. Returns what happened for the log, or null when there was nothing to do.
    /// </summary>
    public static string? AdoptOlder(string dir, string older)
    {
        string from = Path.GetFullPath(older), to = Path.GetFullPath(dir);
        if (string.Equals(from.TrimEnd(Path.DirectorySeparatorChar), to.TrimEnd(Path.DirectorySeparatorChar), StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            if (!Directory.Exists(from) || !Directory.EnumerateFileSystemEntries(from).Any()) return null;
            if (Directory.Exists(to) && Directory.EnumerateFileSystemEntries(to).Any()) return null;
            // Copied whole beside the new place first, then moved in: a copy cut short leaves the
            // new place empty, and the next start tries again.
            string staging = to.TrimEnd(Path.DirectorySeparatorChar) + ".copying";
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            int files = 0;
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(staging, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
                files++;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (Directory.Exists(to)) Directory.Delete(to);
            Directory.Move(staging, to);
            return $"the data of an earlier version was copied from {from} to {to} ({files} files; the old folder is left as it was)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data of an earlier version in {from} could not be copied to {to}: {e.Message}";
        }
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
