/*
 * Plays small made-up levels with the simulated Human and checks how often it completes them and
 * what it fails on. Level sets hazards into a fixed road, FixtureContent supplies it as content,
 * and Runs plays it several times in parallel, passing Play a different number each time. Outcomes
 * may differ between those numbers, so several tests assert on counts and not on single runs.
 */
using Pivot.Game;
using Pivot.Levels.Play;

namespace Pivot.Levels.Tests;

public class HumanTests
{
    /// <summary>
    /// The hazards follow the finish in the children array, so they are JSON objects separated by
    /// commas, with no comma at either end. In this raw string single braces are plain text and
    /// double ones insert a value.
    /// </summary>
    private static string Level(string hazards) => $$"""
        { "objects": [
          { "template": "Prefabs/Level/Base" },
          { "template": "Prefabs/Kits/Plain", "position": [0, 0.5, 0], "euler": [0, -45, 0] },
          { "template": "Prefabs/Road/Road", "overrides": [ { "type": "Road", "fields": { "segments": [ { "length": 56 } ] } } ],
            "children": [ { "template": "Prefabs/Road/Finish", "position": [0, 0, 50] }, {{hazards}} ] }
        ] }
        """;

    private static List<HumanRun> Runs(string level, int count = 8, HumanStyle? style = null)
    {
        using var content = new FixtureContent(Level(level));
        var human = new Human(content.Root, "level1", style);
        // The spread runs the parallel query to its end before the method returns; a lazy query
        // would run after the content was disposed. The order of the results is not kept.
        return [.. Enumerable.Range(1, count).AsParallel().Select(human.Play)];
    }

    // Two walls from the rails, the left one leaving the right half of the road, the right one the left half.
    private const string Slalom = """
        { "template": "Prefabs/Road/Wall", "position": [-2.5, 0, 20], "scale": [5, 1, 1] },
        { "template": "Prefabs/Road/Wall", "position": [2.5, 0, 38], "scale": [5, 1, 1] }
        """;

    [Fact]
    public void It_goes_round_walls_it_sees_coming_and_runs_into_them_when_it_sees_them_too_late()
    {
        var seeing = Runs(Slalom);
        // One miss in eight is allowed, as the player is meant to be fallible.
        Assert.True(seeing.Count(r => r.Completed) >= 7, string.Join("; ", seeing));
        Assert.All(seeing.Where(r => r.Completed), r => Assert.InRange(r.Seconds, 3, 12));
        // Seeing a unit ahead leaves less time than a reaction takes.
        var late = Runs(Slalom, style: new HumanStyle { Sight = 1f });
        Assert.True(late.Count(r => r.Completed) <= 2, string.Join("; ", late));
        Assert.Contains(late, r => r.FailedOn == "Wall");
    }

    [Fact]
    public void It_fails_at_a_wall_across_the_road_and_says_where_and_on_what()
    {
        var runs = Runs("""{ "template": "Prefabs/Road/Wall", "position": [0, 0, 24], "scale": [12, 1, 1] }""", count: 3);
        Assert.All(runs, r =>
        {
            Assert.Equal(GameState.fail, r.State);
            Assert.Equal("Wall", r.FailedOn);
            // The wall stands at 24, so the run must end there or at most 3 before it.
            Assert.InRange(r.Along, 21, 24);
        });
    }

    [Fact]
    public void A_gap_narrower_than_the_timing_of_a_person_fails_some_runs_that_a_wide_one_does_not()
    {
        // The same wall across the road with a gap in the middle, 1.3 or 5 wide.
        static string Gap(float width) => $$"""
            { "template": "Prefabs/Road/Wall", "position": [{{-(2.5f + width / 4)}}, 0, 26], "scale": [{{5 - width / 2}}, 1, 1] },
            { "template": "Prefabs/Road/Wall", "position": [{{2.5f + width / 4}}, 0, 26], "scale": [{{5 - width / 2}}, 1, 1] }
            """;
        // For a gap of 5 the walls are 2.5 wide and centred at 3.75 either side, reaching from 2.5
        // to 5; for 1.3 they are 4.35 wide and start at 0.65.
        var wide = Runs(Gap(5f), 12);
        var narrow = Runs(Gap(1.3f), 12);
        Assert.All(wide, r => Assert.Equal(GameState.complate, r.State));
        Assert.Contains(narrow, r => r.State == GameState.fail);
    }

    [Fact]
    public void Given_a_route_it_keeps_to_the_route_and_finishes()
    {
        // The solver's route through the two walls, kept to with a person's reaction and timing.
        using var content = new FixtureContent(Level(Slalom));
        var route = new Solver.Solver(content.Root, "level1").Solve().Complete;
        var human = new Human(content.Root, "level1", route: route);
        var runs = Enumerable.Range(1, 8).AsParallel().Select(human.Play).ToList();
        // The same bar as for the player that steers by sight.
        Assert.True(runs.Count(r => r.Completed) >= 7, string.Join("; ", runs));
    }
}
