using Pivot.Engine;

namespace Pivot.Levels;

/// <summary>
/// <c>pivot-levels format [--check] FILE|DIR ...</c>: lays content files out in the compact layout
/// (<see cref="ContentFormat"/>), in place. A folder stands for every .json file under it.
/// With --check nothing is written and the exit code is 1 when a file is not laid out yet.
/// </summary>
public static class FormatCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        bool check = false;
        var paths = new List<string>();
        foreach (var a in args)
        {
            if (a == "--check") check = true;
            else if (a.StartsWith('-')) return Usage($"unknown option '{a}'");
            else paths.Add(a);
        }
        if (paths.Count == 0) return Usage("name the files or folders to format");

        int changed = 0, failed = 0;
        foreach (var file in Expand(paths))
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{file}: cannot be read: {e.Message}");
                failed++;
                continue;
            }
            string formatted;
            try
            {
                formatted = ContentFormat.Format(text);
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"{file}: {e.Message}");
                failed++;
                continue;
            }
            if (formatted == text) continue;
            changed++;
            if (check)
            {
                Console.WriteLine($"not laid out: {file}");
                continue;
            }
            // Beside the file and renamed over it, so an interrupted run leaves the old file whole.
            string tmp = file + ".tmp";
            File.WriteAllText(tmp, formatted);
            File.Move(tmp, file, overwrite: true);
            Console.WriteLine($"formatted {file}");
        }
        if (failed > 0) return 1;
        return check && changed > 0 ? 1 : 0;
    }

    private static IEnumerable<string> Expand(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            if (Directory.Exists(p))
            {
                foreach (var f in Directory.GetFiles(p, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) yield return f;
            }
            else if (File.Exists(p))
            {
                yield return p;
            }
            else
            {
                Console.Error.WriteLine($"{p}: no such file or folder");
            }
        }
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"pivot-levels format: {problem}");
        Console.Error.WriteLine("usage: pivot-levels format [--check] FILE|DIR ...");
        return 2;
    }
}
