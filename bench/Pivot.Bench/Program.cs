using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Pivot.Bench;

// The soak runs for minutes, once, in a job of its own: it is left out unless a filter names it
// (under "--job short" it would run again in that job too: a whole soak for each of its warm-up
// and measured iterations).
bool soak = args.Any(a => a.Contains("Soak", StringComparison.OrdinalIgnoreCase));
var benchmarks = typeof(EngineFrameBench).Assembly.GetExportedTypes()
    .Where(t => !t.IsAbstract && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute))))
    .Where(t => soak || t != typeof(SoakBench))
    .ToArray();
// Every job runs with the game's own compilation settings.
BenchmarkSwitcher.FromTypes(benchmarks).Run(args, DefaultConfig.Instance.AddJob(Shipped.Mutator()));
