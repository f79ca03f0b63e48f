using Pivot.Assets;

// pivot-assets [--check] [--content DIR] [NAME ...]
// Writes the content files that the generators make (all, or the named ones) under the content
// root; files whose bytes are already right are left alone. --check writes nothing and exits 1
// when a file is missing or differs.
bool check = false;
string? content = null;
var names = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("usage: pivot-assets [--check] [--content DIR] [NAME ...]");
            Console.WriteLine("generators: " + string.Join(", ", AssetGenerator.All().Select(g => g.Name)));
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)"); return 2; }
            names.Add(args[i]);
            break;
    }
}
content ??= ContentRoot.Find();
var all = AssetGenerator.All();
var unknown = names.Where(n => all.All(g => g.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"no generator named {string.Join(", ", unknown)}; there are: {string.Join(", ", all.Select(g => g.Name))}");
    return 2;
}
int stale = 0;
foreach (var g in all.Where(g => names.Count == 0 || names.Contains(g.Name)))
{
    var output = new AssetOutput();
    g.Generate(output);
    foreach (var (path, bytes) in output.Files)
    {
        string full = Path.Combine(content, path);
        bool same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
        if (same) continue;
        stale++;
        if (check)
        {
            Console.WriteLine($"stale: {path} ({g.Name})");
            continue;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        Console.WriteLine($"wrote {path} ({bytes.Length:N0} bytes, {g.Name})");
    }
}
if (check && stale > 0) return 1;
if (stale == 0) Console.WriteLine("every generated file is up to date");
return 0;
