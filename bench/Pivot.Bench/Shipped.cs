using BenchmarkDotNet.Jobs;

namespace Pivot.Bench;

/// <summary>
/// The game's run-time compilation settings (src/Shipping.props, which this project imports too)
/// for the processes the benchmarks run in. Those processes are built from a project of the
/// harness's own, which does not carry them over, so they are passed on as the runtime's
/// environment variables, read from this process's own configuration.
/// </summary>
public static class Shipped
{
    private static readonly (string Property, string Variable)[] Settings =
    [
        ("System.Runtime.TieredPGO", "DOTNET_TieredPGO"),
        ("System.Runtime.TieredCompilation.QuickJit", "DOTNET_TC_QuickJit"),
    ];

    /// <summary>The settings as environment variables, followed by <paramref name="extra"/>.</summary>
    public static EnvironmentVariable[] Variables(params EnvironmentVariable[] extra) =>
    [
        .. Settings
            .Where(s => AppContext.GetData(s.Property) is not null)
            .Select(s => new EnvironmentVariable(s.Variable, bool.Parse(AppContext.GetData(s.Property)!.ToString()!) ? "1" : "0")),
        .. extra,
    ];

    /// <summary>A job that adds the settings (and <paramref name="extra"/>) to whatever job it is applied to.</summary>
    public static Job Mutator(params EnvironmentVariable[] extra) => Job.Default.WithEnvironmentVariables(Variables(extra)).AsMutator();
}
