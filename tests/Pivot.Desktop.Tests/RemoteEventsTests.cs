using System.Diagnostics;
using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Desktop.Tests;

/// <summary>The published game's events reach a studio's server across a killed process.</summary>
public sealed class RemoteEventsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-remote-kill-").FullName;
    private readonly Collector collector = new();

    public void Dispose()
    {
        collector.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private PivotProcess Play() => PivotProcess.WithShippedContent("--headless", "--replay",
        Path.Combine(DataPaths.FindContentRoot(), "Replays", "level0.json"), "--data", dir);

    private List<string> IdsInFile() =>
        [.. File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!)];

    [Fact]
    public void A_game_killed_before_the_server_answered_sends_again_on_the_next_start_and_the_server_counts_each_event_once()
    {
        // The first request's events are kept, but its answer never comes before the kill.
        collector.Answer = n => Task.FromResult(n == 1 ? Collector.Late : 200);
        collector.Start();
        File.WriteAllText(Path.Combine(dir, "publisher.json"),
            $$"""{ "remote": { "url": "{{collector.Url}}", "retryMinMs": 20, "retryMaxMs": 200, "timeoutMs": 60000 } }""");

        using (var killed = Play())
        {
            var clock = Stopwatch.StartNew();
            while (collector.Ids.Count == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "no event reached the server:\n" + killed.Output);
                Thread.Sleep(20);
            }
            Process.GetProcessById(killed.Id).Kill(entireProcessTree: true);
            killed.WaitForExit();
        }
        int before = collector.Received;

        using (var next = Play())
        {
            Assert.Equal(0, next.WaitForExit());
            Assert.Contains("state=complate", next.Output);
        }
        var ids = IdsInFile();
        // The second run's close gives its events time to go out (2 s by default); wait for them.
        var wait = Stopwatch.StartNew();
        while (collector.Ids.Count < ids.Count && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Assert.Equal(ids, collector.Ids);
        // The events the killed game sent went again, and counted once.
        Assert.True(collector.Received > ids.Count, $"{collector.Received} received for {ids.Count} events ({before} before the kill)");
    }
}
