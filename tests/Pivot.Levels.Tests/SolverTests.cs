/*
 * Checks the level solver end to end: each test writes a small level, solves it, and inspects the
 * log, the solution or the exception. FixtureContent copies the shipped content to a temporary
 * directory, stores the test's JSON there as level1 and deletes the directory on disposal, so
 * solving and replaying with LevelRun must happen while it is open. The behaviours at the top are
 * hazards that the level JSON names by type. The moving ones place themselves by counting fixed
 * steps, so a replay meets them in the same places.
 */
using Pivot.Engine;
using Pivot.Game;
using Pivot.Levels.Solver;

namespace Pivot.Levels.Tests;

/// <summary>A hazard the solver has never heard of: touching it fails the run.</summary>
public class TestSpike : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        // The tag is read from the root of the hierarchy, since the collider that touches may sit
        // on a child. Outside the playing state a touch does nothing, so a run that has already
        // ended is not failed afterwards.
        if (other.Transform.Root.SceneObject.CompareTag("Player") && GameManager.Instance.gameState == GameState.playing)
            GameManager.Instance.GameFail(false);
    }
}

/// <summary>Slides its object from side to side, one fixed step at a time, whatever the player does.</summary>
public class TestSlider : Behaviour
{
    public float reach = 3f, period = 2f;
    private Vec3 home;
    private int steps;

    protected override void OnCreate() => home = Transform.LocalPosition;

    protected override void OnFixedStep()
    {
        steps++;
        // The offset is computed from the step count rather than added to the last position, so
        // rounding errors do not build up. With reach 3 and period 2 it is 3 after 0.5 s, 0 after
        // 1 s and -3 after 1.5 s.
        Transform.LocalPosition = home + new Vec3(reach * MathF.Sin(MathF.Tau * steps * Time.FixedDeltaTime / period), 0, 0);
    }
}

/// <summary>Stands <see cref="reach"/> to the right until fixed step <see cref="after"/>, then as far to the left.</summary>
public class TestJumper : Behaviour
{
    public float reach = 2.5f;
    public int after = 60;
    private Vec3 home;
    private int steps;

    protected override void OnCreate()
    {
        home = Transform.LocalPosition;
        Transform.LocalPosition = home + new Vec3(reach, 0, 0);
    }

    protected override void OnFixedStep()
    {
        // With the defaults the object goes from home + 2.5 to home - 2.5 in its 60th step and
        // stays there, because the equality does not hold on later steps.
        if (++steps == after) Transform.LocalPosition = home - new Vec3(reach, 0, 0);
    }
}

/// <summary>The shipped content with a level of the test's own as level1.</summary>
public sealed class FixtureContent : IDisposable
{
    public FixtureContent(string level1)
    {
        // Level JSON refers to components by type name, so the test behaviours must be registered
        // before a level that uses them is loaded.
        ContentTypes.RegisterAssembly(typeof(TestSpike).Assembly);
        Root = Directory.CreateTempSubdirectory("pivot-solver-").FullName;
        Copy(Shipped.Content, Root);
        // Removes the copied levels first, so the fixture's level1 is the only level file left in
        // the copy.
        foreach (var f in Directory.GetFiles(Path.Combine(Root, "Scenes"), "level*.json")) File.Delete(f);
        File.WriteAllText(Path.Combine(Root, "Scenes", "level1.json"), level1);
    }

    public string Root { get; }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the directory behind; other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class SolverTests
{
    /// <summary>
    /// The hazards become children of the road, after the finish, so their positions are relative
    /// to it. The text must hold at least one object, or the list would end in a comma.
    /// </summary>
    private static string Level(string hazards) => $$"""
        { "objects": [
          { "template": "Prefabs/Level/Base" },
          { "template": "Prefabs/Kits/Plain", "position": [0, 0.5, 0], "euler": [0, -45, 0] },
          { "template": "Prefabs/Road/Road", "overrides": [ { "type": "Road", "fields": { "segments": [ { "length": 46 } ] } } ],
            "children": [ { "template": "Prefabs/Road/Finish", "position": [0, 0, 40] }, {{hazards}} ] }
        ] }
        """;

    /// <summary>A 4 × 1.5 spike block on the road at (x, distance), with more components when given.</summary>
    private static string Spike(string name, float x, float z, string more = "") => $$"""
        { "name": "{{name}}", "position": [{{x}}, 1, {{z}}], "components": [
          { "type": "BoxCollider", "fields": { "size": [4, 2, 1.5], "isTrigger": true } }, { "type": "TestSpike" }{{more}} ] }
        """;

    [Fact]
    public void It_learns_hazards_it_did_not_know_including_moving_ones_and_proves_the_plan_from_both_starts()
    {
        using var content = new FixtureContent(Level(string.Join(", ",
            Spike("Spike", -2.5f, 14), Spike("Slider", 0, 27, """, { "type": "TestSlider" }"""), Spike("Spike 2", 3, 33))));
        // The callback locks the list because the solver may log from several threads and List is
        // not safe for concurrent adds.
        var log = new List<string>();
        var solution = new Solver.Solver(content.Root, "level1", m => { lock (log) log.Add(m); }).Solve();

        Assert.Contains(log, m => m.Contains("learned: avoid") && m.Contains("Spike"));
        Assert.Contains(log, m => m.Contains("learned: avoid") && m.Contains("Slider"));
        // Replays both schedules in the game itself: one must complete level1 and the other must
        // fail, whichever way the run starts.
        foreach (var start in (RunStart[])[RunStart.Scene, RunStart.Boot])
        {
            var done = LevelRun.Play(content.Root, "level1", start, solution.Complete);
            Assert.Equal((GameState.complate, "level1"), (done.State, done.Scene));
            Assert.Equal(GameState.fail, LevelRun.Play(content.Root, "level1", start, solution.Fail).State);
        }
        Assert.Equal(solution.Schedule.Taps.Count, solution.Slack.Length);
        Assert.True(solution.Seconds > 2 && solution.Seconds < 10, $"{solution.Seconds} s");
        // The model's path ends at the finish, 40 along the road.
        Assert.InRange(solution.Path[^1].Z, 38.5f, 40.5f);
    }

    [Fact]
    public void A_border_that_moves_on_its_own_is_watched_before_the_first_plan()
    {
        using var content = new FixtureContent(Level("""
            { "name": "Jumping wall", "position": [0, 1, 22], "components": [
              { "type": "BoxCollider", "fields": { "size": [4, 2, 1.5], "isTrigger": true } }, { "type": "MapBorder" }, { "type": "TestJumper" } ] }
            """));
        var log = new List<string>();
        new Solver.Solver(content.Root, "level1", m => { lock (log) log.Add(m); }).Solve();
        Assert.Contains(log, m => m.Contains("1 hazards move on their own"));
        // One round and no "learned" message together show that the wall's jump was known before
        // planning, not found by a failed replay.
        Assert.Single(log, m => m.Contains(": round "));
        Assert.DoesNotContain(log, m => m.Contains("learned"));
    }

    [Fact]
    public void A_level_no_schedule_can_complete_is_reported_not_solved()
    {
        // The wall is stretched to 12 across the road at 20, well before the finish at 40, so no
        // choice of taps gets past it.
        using var content = new FixtureContent(Level("""
            { "template": "Prefabs/Road/Wall", "position": [0, 0, 20], "scale": [12, 1, 1] }
            """));
        var e = Assert.Throws<SolveException>(() => new Solver.Solver(content.Root, "level1").Solve());
        Assert.Contains("level1", e.Message);
        Assert.Contains("no tap schedule", e.Message);
    }
}
