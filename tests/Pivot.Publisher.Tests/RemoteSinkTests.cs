using System.Diagnostics;
using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Publisher.Tests;

public sealed class RemoteSinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pivot-remote-").FullName;
    private readonly Collector collector = new();

    public void Dispose()
    {
        collector.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private void Settings(string extra = "", int timeoutMs = 10_000) =>
        File.WriteAllText(Path.Combine(dir, RemoteSink.SettingsFile),
            $$"""{ "remote": { "url": "{{collector.Url}}", "batchSize": 2, "retryMinMs": 20, "retryMaxMs": 200, "timeoutMs": {{timeoutMs}} {{extra}} } }""");

    /// <summary>A game on the data folder: the service started, <paramref name="events"/> level events told.</summary>
    private TestWorld Game(int events, int firstLevel = 0)
    {
        var w = new TestWorld(dir);
        var service = PublisherService.Instance;
        service.Initialize(null);
        w.Host.RunFrames(1);
        for (int i = 0; i < events; i++)
        {
            service.NotifyLevelStarted(LevelType.Regular, firstLevel + i);
            w.Host.RunFrames(1);
        }
        return w;
    }

    /// <summary>The ids of the event file's lines, in order.</summary>
    private List<string> IdsInFile() =>
        [.. File.ReadAllLines(Path.Combine(dir, PublisherService.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!)];

    /// <summary>Runs frames until <paramref name="done"/> holds, within a generous bound.</summary>
    private static void RunUntil(TestWorld w, Func<bool> done, Func<string> what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{what()}; log:\n{string.Join("\n", w.Logs.Entries)}");
            w.Host.RunFrames(1);
            Thread.Sleep(10);
        }
    }

    private static void RunUntilCollected(TestWorld w, Collector c, int count) =>
        RunUntil(w, () => c.Ids.Count >= count, () => $"only {c.Ids.Count} of {count} events arrived");

    [Fact]
    public void Events_reach_the_endpoint_in_order_in_batches_with_their_ids_and_the_token_stays_out_of_the_log()
    {
        collector.Start();
        Settings(""", "token": "s3cret-t0ken" """);
        using var w = Game(5);
        RunUntilCollected(w, collector, 5);
        Assert.Equal(IdsInFile(), collector.Ids);
        Assert.Equal(5, collector.Received);
        Assert.InRange(collector.LargestBatch, 1, 2);
        Assert.Equal("Bearer s3cret-t0ken", collector.Authorization);
        Assert.Contains(w.Logs.Entries, e => e.Message.Contains($"also sending events to {collector.Url}"));
        Assert.DoesNotContain(w.Logs.Entries, e => e.Message.Contains("s3cret"));
    }

    public static TheoryData<string> Troubles => ["down at first", "answering errors", "too slow to answer"];

    [Theory]
    [MemberData(nameof(Troubles))]
    public void Every_event_arrives_once_over_a_server_that_is_down_slow_or_failing_and_the_frames_never_wait(string trouble)
    {
        collector.Answer = trouble switch
        {
            "answering errors" => n => Task.FromResult(n switch { 1 => 500, 2 => 503, 3 => 429, 4 => 408, _ => 200 }),
            // The first request's events are kept but its answer is held while the game runs
            // frames and records more: the sender gives up on it and sends them again.
            "too slow to answer" => n => Task.FromResult(n == 1 ? Collector.Late : 200),
            _ => _ => Task.FromResult(200),
        };
        Settings(timeoutMs: trouble == "too slow to answer" ? 200 : 10_000);
        if (trouble != "down at first") collector.Start();
        using var w = Game(3);
        var service = PublisherService.Instance;
        for (int i = 0; i < 3; i++)
        {
            service.NotifyLevelFailed(LevelType.Regular, i);
            w.Host.RunFrames(5);
        }
        bool Warned() => w.Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot send"));
        if (trouble == "down at first")
        {
            RunUntil(w, Warned, () => "no attempt failed while the server was down");
            collector.Start();
        }
        RunUntilCollected(w, collector, 6);
        collector.Held.Release();
        Assert.Equal(IdsInFile(), collector.Ids);
        if (trouble == "too slow to answer") Assert.True(collector.Received > 6, "the events of the request given up on were not sent again");
        RunUntil(w, Warned, () => "the trouble was not reported");
    }

    [Fact]
    public void Events_unsent_when_the_game_is_killed_go_out_after_the_next_start_and_none_twice_once_counted_by_id()
    {
        Settings(""", "flushOnExitMs": 0""");
        using (var killed = Game(4))
        {
            // Killed while the server cannot be reached: nothing waits, nothing is lost.
            PublisherService.Instance.Remote!.Abandon();
        }
        collector.Start();
        using var next = Game(2, firstLevel: 10);
        RunUntilCollected(next, collector, 6);
        Assert.Equal(IdsInFile(), collector.Ids);
        Assert.Equal(6, IdsInFile().Distinct().Count());
    }

    [Fact]
    public void Closing_the_game_sends_the_last_events_and_a_batch_the_server_refuses_is_kept_aside()
    {
        // Whatever batch holds the first event is refused for good.
        string? first = null;
        collector.Answer = n => Task.FromResult(n == 1 ? 400 : 200);
        collector.Start();
        Settings();
        using (var w = Game(3))
        {
            first = IdsInFile()[0];
            // No frames after the last event: closing is what sends what is left.
        }
        var refused = File.ReadAllLines(Path.Combine(dir, RemoteSink.RefusedFile)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToList();
        Assert.Equal(first, refused[0]);
        Assert.Equal(IdsInFile(), [.. refused, .. collector.Ids]);
    }

    [Fact]
    public void While_the_server_cannot_be_reached_the_unsent_events_are_capped_and_the_newest_kept()
    {
        Settings(""", "maxBacklogBytes": 1024""");
        using var w = Game(20);
        collector.Start();
        RunUntil(w, () => PublisherService.Instance.Remote!.Idle && collector.Ids.Count > 0, () => "the capped backlog never went out");
        var sent = collector.Ids;
        var all = IdsInFile();
        // What was read before the backlog outgrew the cap may still go out; the newest always do.
        Assert.True(sent.Count < all.Count, $"all {all.Count} events were sent although the backlog was capped");
        Assert.Subset(sent.ToHashSet(), all[^4..].ToHashSet());
        RunUntil(w, () => w.Logs.Entries.Any(e => e.Message.Contains("unsent event(s) given up")), () => "giving up the oldest was not reported");
    }

    public static TheoryData<string, string?> BadSettings => new()
    {
        { """{ "remote": { "url": "ftp://127.0.0.1/events" } }""", "must be an absolute http:// or https:// address" },
        { """{ "remote": { "url": "/events" } }""", "must be an absolute http:// or https:// address" },
        { """{ "remote": { "url": "https://user:pass@127.0.0.1/events" } }""", "must not carry a user name or password" },
        { """{ "remote": { "url": "http://127.0.0.1/e", "batchSize": 0 } }""", "remote.batchSize must be from 1 to 1000" },
        { """{ "remote": { "url": "http://127.0.0.1/e", "token": 7 } }""", "wrong kind of value" },
        { """{ "remote": { "url": "http://collector.example/e", "token": "t" } }""", "remote.token is sent only over https://" },
        { """{ "remote": """, "not readable settings" },
        // Off: no address, or no remote part.
        { """{ "remote": { "url": "" } }""", null },
        { """{ }""", null },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_cannot_be_used_are_named_in_the_log_and_leave_the_sink_off(string json, string? problem)
    {
        File.WriteAllText(Path.Combine(dir, RemoteSink.SettingsFile), json);
        using var w = Game(1);
        Assert.Null(PublisherService.Instance.Remote);
        var errors = w.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        if (problem is null) Assert.Empty(errors);
        else Assert.Contains(errors, m => m.Contains(RemoteSink.SettingsFile) && m.Contains(problem));
        Assert.Single(IdsInFile());
    }
}
