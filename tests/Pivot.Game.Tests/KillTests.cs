/*
 * Starts a child process that completes levels against a store in a temporary directory, kills it
 * after a seeded random delay, then opens the same directory in this process to check what
 * survived. The rounds share that one directory, so the level count and the recorded completions
 * build up and each round is judged against the one before. Start launches the child and signals
 * when it is ready; Completions reads back the analytics file for comparison with the stored
 * level.
 */
using System.Diagnostics;
using System.Text.Json;
using Pivot.Engine;
using Pivot.Publisher;
using Xunit.Abstractions;

namespace Pivot.Game.Tests;

public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 30, Seed = 129;
    private readonly string data = Directory.CreateTempSubdirectory("pivot-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Killed_at_random_points_while_completing_levels_the_store_stays_whole_and_every_completion_has_its_analytics_line()
    {
        // The seed fixes the list of delays, not the point the child has reached when it is
        // killed, which still depends on the machine.
        var rng = new Random(Seed);
        int lastLevel = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int delayMs = rng.Next(0, 60);
            using (var ready = new ManualResetEventSlim())
            using (var child = Start(ready))
            {
                // Generous: a loaded machine may take long to start a process.
                bool started = ready.Wait(TimeSpan.FromMinutes(3));
                if (started) Thread.Sleep(delayMs);
                // The kill comes before the assertion so that a child that never got ready is not
                // left running, and the wait lets its exit code be read.
                child.Kill();
                child.WaitForExit();
                Assert.True(started, $"kill {kill}: the child never got ready (exit code {child.ExitCode})");
            }

            // The next start: the store reads without damage, and the prepared event of a
            // completion cut short is appended.
            using var next = new Runtime(new RuntimeOptions { DataDirectory = data, LogToConsole = false });
            // Capturing starts before Initialize so that problems logged while the cut-short event
            // is appended are seen too.
            var logs = next.Log.Capture();
            int level = next.GetSystem<PersistentStore>().GetInt(GameManager.LevelKey);
            PublisherService.Instance.Initialize(null);
            Assert.True(!logs.Problems.Any(), $"kill {kill} after {delayMs} ms: {string.Join(" | ", logs.Problems.Select(p => p.Message))}");
            Assert.Empty(Directory.GetFiles(data, "store.json.damaged-*"));
            var completed = Completions();
            // Compares values and order: a level of 3 needs exactly 0, 1, 2, so a lost, repeated
            // or misplaced completion fails.
            Assert.True(completed.SequenceEqual(Enumerable.Range(0, level).Select(l => (long)l)),
                $"kill {kill} after {delayMs} ms (seed {Seed}): Currlevel is {level} but the completions recorded are [{string.Join(", ", completed)}]");
            // The child said "ready" only after a completion had returned: that one is kept whatever the kill cut short.
            Assert.True(level > lastLevel, $"kill {kill} after {delayMs} ms: Currlevel stayed {level} although the child completed a level before it");
            lastLevel = level;
        }
        output.WriteLine($"{Kills} kills, {lastLevel} completions recorded");
    }

    /// <summary>
    /// Reads the levels in file order. A missing file gives an empty list, and a half-written line
    /// makes the JSON parser throw, which fails the test.
    /// </summary>
    private List<long> Completions()
    {
        string path = Path.Combine(data, PublisherService.FileName);
        if (!File.Exists(path)) return [];
        return [.. File.ReadLines(path)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "levelCompleted")
            .Select(e => e.GetProperty("level").GetInt64())];
    }

    /// <summary>Starts the child; <paramref name="ready"/> is set when it says it is completing levels.</summary>
    private Process Start(ManualResetEventSlim ready)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        psi.ArgumentList.Add("complete-levels");
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add(DataPaths.FindContentRoot());
        var child = new Process { StartInfo = psi };
        child.OutputDataReceived += (_, e) =>
        {
            // Data is null when the child's output ends, so a child that exits early never sets
            // the event and the caller's wait runs out.
            if (e.Data == "ready") ready.Set();
        };
        child.Start();
        child.BeginOutputReadLine();
        return child;
    }
}
