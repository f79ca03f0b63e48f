/*
 * Checks the publisher service's promises on timing and storage inside a headless TestWorld whose
 * frames are stepped by hand. Ready and result callbacks are expected on a later frame, never
 * inside the call that causes them, so the tests look once before stepping and again after. Events
 * are read back from the JSON-lines file in the world's data directory. The second class covers
 * events prepared ahead of time: they wait in the PersistentStore until a notification, or the
 * next start's Initialize, moves them to that file.
 */
using System.Text.Json;
using Pivot.Engine;

namespace Pivot.Publisher.Tests;

public class PublisherServiceTests
{
    /// <summary>Starts the service from its first per-frame hook, as a start-up scene would, and notes the frame of the ready call.</summary>
    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the listener is called, which no real frame number can be mistaken
        /// for.
        /// </summary>
        public int ReadyFrame = -1;
        public int Calls;
        private bool started;

        protected override void OnFrame()
        {
            // Initialising again on the next frame would log a warning and add the listener twice,
            // so the hook does its work once.
            if (started) return;
            started = true;
            PublisherService.Instance.AddReadyListener(OnReady);
            PublisherService.Instance.Initialize(null);
        }

        private void OnReady()
        {
            Calls++;
            ReadyFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// Pins the time, so the timestamp written with an event can be compared as exact text.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Ready_comes_on_a_later_frame_never_inside_initialise_and_only_once()
    {
        using var w = new TestWorld();
        var starter = new SceneObject("Boot").AddComponent<Starter>();
        w.Host.RunFrames(1);
        Assert.Equal(-1, starter.ReadyFrame); // initialised during frame 1: not ready in it
        Assert.False(PublisherService.Instance.IsReady);

        // Four frames have run in all by the end: the service was initialised in frame 1 and calls
        // the listener in frame 2. Frames 3 and 4 are there to reveal a repeated call.
        w.Host.RunFrames(3);
        Assert.Equal(2, starter.ReadyFrame);
        Assert.Equal(1, starter.Calls);
    }

    [Fact]
    public void A_listener_added_after_ready_is_called_on_the_next_frame_not_inside_the_call()
    {
        using var w = new TestWorld();
        var service = PublisherService.Instance;
        service.Initialize(null);
        w.Host.RunFrames(1);
        Assert.True(service.IsReady);

        int calls = 0;
        service.AddReadyListener(() => calls++);
        Assert.Equal(0, calls);
        // One frame would be enough for the call; the second shows that the listener is not called
        // again.
        w.Host.RunFrames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Ready_skips_listeners_of_destroyed_components_and_a_failing_listener_does_not_stop_the_rest()
    {
        using var w = new TestWorld();
        var service = PublisherService.Instance;
        var gone = new SceneObject("Gone").AddComponent<Starter>();
        w.Host.RunFrames(1); // gone's hook initialises the service and registers its listener
        // Ready would be due in the next frame, so the component must be gone before then. Its
        // listener is already registered at this point and has to be skipped.
        Assert.True(w.Runtime.LoadSceneNow("other", _ => { })); // replacing the scene destroys it at once
        int calls = 0;
        // The throwing listener is added before the counting one, so the count reaches 1 only if
        // the exception is caught and the remaining listeners still run.
        service.AddReadyListener(() => throw new InvalidOperationException("broken listener"));
        service.AddReadyListener(() => calls++);
        w.Host.RunFrames(3);

        Assert.Equal(0, gone.Calls);
        Assert.Equal(1, calls);
        Assert.Contains("broken listener", Assert.Single(w.Logs.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Each_event_is_one_json_line_in_the_data_directory_and_an_information_log_line()
    {
        using var w = new TestWorld();
        var service = PublisherService.Instance;
        service.Clock = new FixedClock(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        service.NotifyLevelStarted(LevelType.Regular, 0, null, "");
        // Five billion is above the int maximum of 2,147,483,647, so this level number survives
        // only if it stays a 64-bit value all the way to the file.
        service.NotifyLevelCompleted(LevelType.Regular, 5_000_000_000L, null, "");
        // The quotes and the newline must be escaped in the JSON. A raw newline would split this
        // event over two lines and make the line count below 4 instead of 3.
        service.NotifyLevelFailed(LevelType.Regular, 20, null, "odd \"text\"\nwith a newline");

        var lines = File.ReadAllLines(Path.Combine(w.DataDir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["levelStarted", "levelCompleted", "levelFailed"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal([0L, 5_000_000_000L, 20L], events.Select(e => e.GetProperty("level").GetInt64()));
        Assert.All(events, e => Assert.Equal("Regular", e.GetProperty("levelType").GetString()));
        Assert.Equal("2025-03-04T05:06:07.0000000Z", events[0].GetProperty("time").GetString());
        Assert.Equal("odd \"text\"\nwith a newline", events[2].GetProperty("custom").GetString());

        var info = w.Logs.Messages(LogLevel.Info).ToList();
        Assert.Contains(info, m => m.Contains("levelCompleted") && m.Contains("5000000000"));
        Assert.Empty(w.Logs.Problems);
    }

    [Fact]
    public void An_unwritable_data_directory_warns_reports_not_recorded_and_keeps_the_events_for_later()
    {
        var root = Directory.CreateTempSubdirectory("pivot-test-").FullName;
        try
        {
            // A plain file stands where the parent of the data directory should be, so the
            // directory cannot be created until the file is deleted.
            var blocker = Path.Combine(root, "blocker");
            File.WriteAllText(blocker, "a file where the data directory should be");
            // Declared inside the try block so that the world is disposed before the finally block
            // deletes the directory it uses.
            using var w = new TestWorld(Path.Combine(blocker, "data"));
            var service = PublisherService.Instance;
            var results = new List<bool>();

            service.NotifyLevelStarted(LevelType.Regular, 3, results.Add);
            var warning = Assert.Single(w.Logs.Messages(LogLevel.Warning));
            Assert.Contains("analytics.jsonl", warning);
            Assert.Empty(results); // reported on the next frame, like ready

            w.Host.RunFrames(1);
            Assert.Equal([false], results);

            // With the blocker gone, the next notification can create the directory and write the
            // kept event ahead of its own. The first callback is not called a second time: the
            // results are false for the first event and true for the second, although both lines
            // are now in the file.
            File.Delete(blocker);
            service.NotifyLevelFailed(LevelType.Regular, 3, results.Add);
            w.Host.RunFrames(1);
            Assert.Equal([false, true], results);
            var lines = File.ReadAllLines(Path.Combine(w.DataDir, "analytics.jsonl"));
            Assert.Equal(["levelStarted", "levelFailed"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_second_initialise_is_reported_and_ignored()
    {
        using var w = new TestWorld();
        PublisherService.Instance.Initialize(null);
        PublisherService.Instance.Initialize(null);
        Assert.Contains("again", Assert.Single(w.Logs.Messages(LogLevel.Warning)));
    }
}

public class PreparedEventTests
{
    /// <summary>
    /// A missing file counts as no lines, so a test that expects an appended line fails on the
    /// comparison rather than with an exception.
    /// </summary>
    private static string[] Lines(TestWorld w)
    {
        var path = Path.Combine(w.DataDir, PublisherService.FileName);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    [Fact]
    public void A_prepared_event_rides_the_next_store_write_and_notifying_appends_that_line_and_clears_it()
    {
        using var w = new TestWorld();
        var service = PublisherService.Instance;
        var store = w.Runtime.GetSystem<PersistentStore>();
        service.PrepareLevelCompleted(LevelType.Regular, 4, "");
        // Setting the value writes the store file, and the prepared event must be in that same
        // write. Progress and event are then saved together, and a program that ends here loses
        // neither.
        store.SetInt("Currlevel", 5);
        string pending = store.GetPending("analytics")!;
        using (var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataDir, PersistentStore.FileName))))
        {
            Assert.Equal(5, file.RootElement.GetProperty("int").GetProperty("Currlevel").GetInt32());
            Assert.Equal(pending, file.RootElement.GetProperty("pending").GetProperty("analytics").GetString());
        }

        service.NotifyLevelCompleted(LevelType.Regular, 4, null, "");
        // The appended line must equal the pending text character for character, so the
        // notification uses the prepared line instead of building a new one.
        Assert.Equal([pending], Lines(w));
        Assert.Null(store.GetPending("analytics"));
        Assert.DoesNotContain("pending", File.ReadAllText(Path.Combine(w.DataDir, PersistentStore.FileName)));
    }

    /// <summary>
    /// The two cases are the two places where the program may end: false before the event's line is
    /// appended, true after the append but before the pending copy is cleared.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_start_appends_a_prepared_event_that_never_reached_the_file_and_never_twice(bool reachedFile)
    {
        using var w = new TestWorld();
        PublisherService.Instance.PrepareLevelCompleted(LevelType.Regular, 4, "");
        w.Runtime.GetSystem<PersistentStore>().SetInt("Currlevel", 5);
        string line = w.Runtime.GetSystem<PersistentStore>().GetPending("analytics")!;
        // The program ends here, before the notification, or just after its line was appended.
        if (reachedFile) File.WriteAllText(Path.Combine(w.DataDir, PublisherService.FileName), line + "\n");

        // The first start has to settle the pending event, and the second shows that nothing is
        // left to append again. Either way the file must end with exactly one copy of the line:
        // appended by the first start, or recognised as already there.
        for (int start = 0; start < 2; start++)
        {
            using var next = new Runtime(new RuntimeOptions { DataDirectory = w.DataDir, LogToConsole = false });
            PublisherService.Instance.Initialize(null);
            Assert.Null(next.GetSystem<PersistentStore>().GetPending("analytics"));
        }
        Assert.Equal([line], Lines(w));
    }
}
