using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Levels.Solver;

/// <summary>What the solver found for a level.</summary>
public sealed class Solution
{
    public required string Level { get; init; }
    public required Replay Complete { get; init; }
    public required Replay Fail { get; init; }
    public required Schedule Schedule { get; init; }

    /// <summary>Game seconds from the start tap to the finish.</summary>
    public required double Seconds { get; init; }

    /// <summary>Per tap, the frames it may move earlier and later with the run still completing from either start.</summary>
    public required (int earlier, int later)[] Slack { get; init; }

    /// <summary>The clearance the plan keeps from every hazard, in world units.</summary>
    public required float Margin { get; init; }

    /// <summary>Hazards of the level's own (traps, walls, pots and the like: every collider that fails a run but the road's borders) for every 100 units of its road.</summary>
    public required float HazardsPer100 { get; init; }

    /// <summary>Real runs played to find and check it.</summary>
    public required int Runs { get; init; }

    /// <summary>The player's path on the model, one point per level frame.</summary>
    public required List<Vec3> Path { get; init; }
}

/// <summary>
/// Finds a tap schedule that completes a level and proves it on the real game. The model of the
/// player's circling (<see cref="Planner"/>) proposes schedules that keep clear of the hazards it
/// knows; real headless runs from both starts (the level itself, and the start-up scene with
/// "Currlevel" naming it) check each proposal. A run that fails on something the model did not
/// steer by teaches it that collider (or, failing that, the place), and the model plans again.
/// </summary>
public sealed class Solver(string contentRoot, string level, Action<string>? log = null)
{
    /// <summary>The random seed of every run the solver plays and writes.</summary>
    public const int Seed = 7;

    /// <summary>Rounds of plan, check and learn before the solver gives up.</summary>
    public const int MaxRounds = 16;

    /// <summary>Frames a level may take at most (two minutes).</summary>
    public const int MaxFrames = 7200;

    /// <summary>Frames each tap's slack is looked for, either way, at most: a person's taps land up to 3 frames off, so 4 tells enough.</summary>
    public const int SlackLimit = 4;

    private readonly HazardMap hazards = new();
    private PlanProblem problem = null!;
    private Vec2 startButton;
    private int levelHazards;
    private readonly List<Replay> failedBothWays = [];
    private int runs;

    /// <exception cref="SolveException">The level cannot be loaded, or no schedule completes it.</exception>
    public Solution Solve()
    {
        (problem, startButton) = Prepare();
        for (int round = 1; round <= MaxRounds; round++)
        {
            var planner = new Planner(problem);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var candidates = Candidates(planner);
            if (candidates.Count == 0)
                throw new SolveException($"{level}: no tap schedule keeps clear of the hazards known so far ({hazards.All.Count}); the level may be impossible");
            log?.Invoke($"{level}: round {round}: {candidates.Count} plans in {clock.ElapsedMilliseconds} ms");
            var recordedBefore = hazards.All.ToDictionary(h => h.Key, h => h.RecordedUntil);
            (RunRecord run, Schedule schedule, Replay replay)? firstFailure = null;
            (Schedule schedule, float margin, RunRecord scene)? offView = null;
            foreach (var (schedule, margin, gap, pickups) in candidates)
            {
                var replay = schedule.ToReplay(level, startButton);
                var (scene, boot) = PlayBoth(replay, contacts: firstFailure is null, timelines: firstFailure is null);
                log?.Invoke($"{level}:   margin {margin}, taps {gap} frames apart or more, {schedule.Taps.Count} taps, {pickups} of {planner.Pickups} pickups on the model: " +
                            $"from the level it {Describe(scene)}, from start-up it {Describe(boot)}");
                if (scene.State == GameState.complate && boot.State == GameState.complate)
                {
                    // A path the camera, lagging behind in the bends, shows at the screen's edge is kept only for want of another.
                    if (!WellInView(scene))
                    {
                        var seen = scene.InView.Take(scene.DecidedFrame + 1).ToList();
                        log?.Invoke($"{level}:   that path takes the player to the edge of the view (between {seen.Min(p => p.X):F2} and {seen.Max(p => p.X):F2} of its width, {seen.Min(p => p.Y):F2} and {seen.Max(p => p.Y):F2} of its height)");
                        offView ??= (schedule, margin, scene);
                        continue;
                    }
                    return Done(planner, schedule, margin, scene);
                }
                if (scene.State == GameState.fail && boot.State == GameState.fail) failedBothWays.Add(replay);
                firstFailure ??= (scene.State != GameState.complate ? scene : boot, schedule, replay);
            }
            if (offView is { } shown) return Done(planner, shown.schedule, shown.margin, shown.scene);
            var (failed, plan, failedReplay) = firstFailure!.Value;
            if (Diverged(planner.Path(plan), failed) is { } left && left + 5 < failed.DecidedFrame)
                log?.Invoke($"{level}:   the player left the model's path at frame {left} (it stopped circling: a straight stretch, a push?) and failed at frame {failed.DecidedFrame}; steering after that point cannot help");
            if (Learn(failed, recordedBefore))
            {
                // Where the new hazards go while the player is not in their way: one more run, watching them.
                LevelRun.Play(contentRoot, level, RunStart.Scene, failedReplay, Recorder(timelines: true), MaxFrames);
                Interlocked.Increment(ref runs);
            }
        }
        throw new SolveException($"{level}: still failing after {MaxRounds} rounds of planning; the hazards it meets: {string.Join(", ", hazards.All.Select(h => h.Name).Distinct())}");
    }

    /// <summary>The solution of a schedule that completed from both starts: its idle last taps dropped, its figures those of the replay written.</summary>
    private Solution Done(Planner planner, Schedule schedule, float margin, RunRecord scene)
    {
        var trimmed = WithoutIdleTaps(schedule with { Taps = [.. schedule.Taps.Where(f => f < scene.DecidedFrame)] }, startButton);
        if (trimmed.Taps.Count < schedule.Taps.Count) (scene, _) = PlayBoth(trimmed.ToReplay(level, startButton), contacts: false);
        return Finish(problem, planner, trimmed, margin, startButton, scene);
    }

    /// <summary>Where the view shows the player keeps a tenth of the screen and more from its edges, the whole run.</summary>
    private static bool WellInView(RunRecord run) =>
        run.InView.Take(run.DecidedFrame + 1).All(p => p.X > 0.1f && p.X < 0.9f && p.Y > 0.1f && p.Y < 0.9f);

    /// <summary>
    /// The schedule without the taps at its end that the run does not need (those in a stretch the
    /// player runs straight through, or on the last metres before the finish): the last tap goes
    /// while the rest still completes the level from both starts.
    /// </summary>
    private Schedule WithoutIdleTaps(Schedule schedule, Vec2 startButton)
    {
        while (schedule.Taps.Count > 0)
        {
            var shorter = schedule with { Taps = [.. schedule.Taps.Take(schedule.Taps.Count - 1)] };
            if (!Completes(shorter.ToReplay(level, startButton))) break;
            schedule = shorter;
        }
        return schedule;
    }

    /// <summary>The first level frame at which the real player stood more than half a unit from the model's, or null.</summary>
    private static int? Diverged(List<Vec3> model, RunRecord real)
    {
        for (int f = 0; f < Math.Min(model.Count, real.Positions.Count); f++)
        {
            Vec3 d = real.Positions[f] - model[f];
            if (d.X * d.X + d.Z * d.Z > 0.25f) return f;
        }
        return null;
    }

    /// <summary>Paths kept by the second search of a pace whose first, with the planner's usual beam, found none.</summary>
    private const int WideBeam = 384;

    /// <summary>Taps at least this many frames apart: from an easy pace to a quick one.</summary>
    private static readonly int[] Gaps = [30, 20, 12];

    /// <summary>
    /// The best plan for each pace: the one that keeps the most clearance, up to what a person
    /// holds, first; then the one with the most timing slack on the model (the least slack of any
    /// tap, then the slack of all taps together), then the widest.
    /// </summary>
    private static List<(Schedule schedule, float margin, int gap, int pickups)> Candidates(Planner planner)
    {
        var found = new (Schedule s, float m, int g, int p, (int least, int total) slack)?[Gaps.Length];
        Parallel.For(0, Gaps.Length, i =>
        {
            // A dense stretch may leave a narrow beam with no way through: a wider one searches again.
            if ((planner.Best(Gaps[i]) ?? planner.Best(Gaps[i], WideBeam)) is not { } plan) return;
            var slack = planner.Slack(plan.schedule, SlackLimit).Select(x => Math.Min(x.earlier, x.later)).ToList();
            found[i] = (plan.schedule, plan.margin, Gaps[i], plan.touched, (slack.Count == 0 ? 0 : slack.Min(), slack.Sum()));
        });
        return [.. found.OfType<(Schedule s, float m, int g, int p, (int least, int total) slack)>()
            .OrderByDescending(c => MathF.Min(c.m, Planner.PersonMargin)).ThenByDescending(c => c.slack.least).ThenByDescending(c => c.slack.total).ThenByDescending(c => c.m)
            .Select(c => (c.s, c.m, c.g, c.p))];
    }

    private static string Describe(RunRecord r) => r.State switch
    {
        GameState.complate => $"completes at frame {r.DecidedFrame}",
        GameState.fail => $"fails at frame {r.DecidedFrame}",
        _ => $"is still '{r.State}' after {r.Frames} frames",
    };

    /// <summary>A first run without a tap: the player's start, its shape, the tuning, the hazards and how they move.</summary>
    public (PlanProblem problem, Vec2 startButton) Prepare()
    {
        if (!File.Exists(Path.Combine(contentRoot, "Scenes", level + ".json")))
            throw new SolveException($"{level}: there is no Scenes/{level}.json under {contentRoot}");
        Orbit start = default;
        OrbitTuning tuning = default;
        PlayerShape? shape = null;
        (RoadPath path, Vec3 origin, float heading)? road = null;
        bool needsPickups = false;
        Vec2 button = LevelRun.TapPoint;
        var probe = new Replay { Scene = level, Seed = Seed };
        // Nothing is tapped, not even the start: the level waits while its hazards go about their motion.
        var first = LevelRun.Play(contentRoot, level, RunStart.Scene, probe, (runtime, record) =>
        {
            var player = runtime.FindObjectOfType<GameManager>()?.CurrPlayer
                         ?? throw new SolveException($"{level}: the level has no player (an object tagged \"Player\" with PlayerControl)");
            tuning = OrbitTuning.FromTable();
            var t = player.Transform;
            start = Orbit.Start(t.Position.X, t.Position.Z, t.EulerAngles.Y, tuning);
            shape = new PlayerShape(player);
            if (runtime.FindObjectOfType<Road>() is { } r) road = (r.Path, r.Transform.Position, r.Transform.EulerAngles.Y);
            button = LevelRun.StartButton(runtime);
            needsPickups = runtime.FindObjectOfType<ShootTrigger>() is not null;
            hazards.Seed(runtime, player);
            levelHazards = HazardMap.Colliders(runtime).Values.Count(HazardMap.IsLevelHazard);
            Recorder(timelines: true)(runtime, record);
        }, maxFrames: 120);
        runs++;
        if (first.LevelStart < 0 || shape is null)
            throw new SolveException($"{level}: the level did not load: {string.Join("; ", first.Problems)}");
        if (first.Problems.Count > 0)
            throw new SolveException($"{level}: loading it logs problems: {string.Join("; ", first.Problems)}");
        var attract = hazards.All.Where(h => h.Kind == HazardKind.Attract).ToList();
        log?.Invoke($"{level}: {hazards.All.Count(h => h.Kind == HazardKind.Avoid && !h.IsBorder)} hazards besides the borders, {attract.Count} pickups: " +
                    string.Join(", ", attract.GroupBy(h => h.Name).Select(g => $"{g.Count()} × {g.Key}")));
        if (hazards.All.Count(h => h.Moves) is > 0 and var moving)
        {
            // Traps move on their own, whatever the player does: watch them for as long as a level may last.
            LevelRun.Play(contentRoot, level, RunStart.Scene, probe, Recorder(timelines: true), MaxFrames);
            runs++;
            log?.Invoke($"{level}: {moving} hazards move on their own; watched them for {MaxFrames} frames");
        }
        // Frames of the start-up scene before the level's first: they shift the fixed steps against the frames.
        var viaBoot = LevelRun.Play(contentRoot, level, RunStart.Boot, probe, maxFrames: 10);
        runs++;
        if (viaBoot.LevelStart < 0) throw new SolveException($"{level}: the start-up scene did not load it: {string.Join("; ", viaBoot.Problems)}");
        var steps = new StepTable { Scene = StepTable.Simulate(0, MaxFrames), Boot = StepTable.Simulate(viaBoot.LevelStart, MaxFrames) };
        // The start press goes on the first frame from which taps have the most frames to choose from.
        int startFrame = 4;
        int same = 0, total = 0;
        for (int f = 1; f < 600; f++, total++)
            if (steps.Boot[f] - steps.Scene[f] == steps.Boot[startFrame + 1] - steps.Scene[startFrame + 1]) same++;
        if (same * 2 < total) startFrame++;
        var problem = new PlanProblem
        {
            Tuning = tuning, Start = start, Player = shape, Steps = steps, Hazards = hazards, StartFrame = startFrame,
            Road = road, NeedsPickups = needsPickups,
        };
        return (problem, button);
    }

    /// <summary>
    /// Plays a replay from both starts at once. With <paramref name="contacts"/> both runs record
    /// the player's contacts; with <paramref name="timelines"/> (one run at a time) the level-start
    /// run also records where the hazards stand at each step.
    /// </summary>
    private (RunRecord scene, RunRecord boot) PlayBoth(Replay replay, bool contacts, bool timelines = false)
    {
        RunRecord? scene = null, boot = null;
        Parallel.Invoke(
            () => scene = LevelRun.Play(contentRoot, level, RunStart.Scene, replay, contacts ? Recorder(timelines) : null, MaxFrames),
            () => boot = LevelRun.Play(contentRoot, level, RunStart.Boot, replay, contacts ? Recorder(timelines: false) : null, MaxFrames));
        Interlocked.Add(ref runs, 2);
        return (scene!, boot!);
    }

    /// <summary>True when <paramref name="replay"/> fails the level from both starts (a failing replay already shipped is kept while it does).</summary>
    public bool FailsFromBothStarts(Replay replay)
    {
        var (scene, boot) = PlayBoth(replay, contacts: false);
        return scene.State == GameState.fail && boot.State == GameState.fail;
    }

    private bool Completes(Replay replay)
    {
        var (scene, boot) = PlayBoth(replay, contacts: false);
        return scene.State == GameState.complate && boot.State == GameState.complate;
    }

    /// <summary>
    /// A hook that puts a probe on the player: it records the contacts and, with
    /// <paramref name="timelines"/> (one run at a time), where every known hazard stands at each fixed step.
    /// </summary>
    private Action<Runtime, RunRecord> Recorder(bool timelines) => (runtime, record) =>
    {
        var player = runtime.FindObjectOfType<GameManager>()?.CurrPlayer;
        if (player is null) return;
        var colliders = HazardMap.Colliders(runtime);
        var tracked = new List<(Hazard h, Collider c, Vec3 pos, Quat rot, bool on)>();
        if (timelines)
            foreach (var h in hazards.All)
                if (colliders.TryGetValue(h.Key, out var c))
                    tracked.Add((h, c, c.Transform.Position, c.Transform.Rotation, c.IsActiveAndEnabled));
        int step = 0;
        var probe = player.AddComponent<RunProbe>();
        probe.Step = () =>
        {
            step++;
            for (int i = 0; i < tracked.Count; i++)
            {
                var (h, c, pos, rot, on) = tracked[i];
                if (c.IsDestroyed || step <= h.RecordedUntil) continue;
                var t = c.Transform;
                bool now = c.IsActiveAndEnabled;
                // Unmoved since the last step: nothing new, only the record's reach grows.
                if (step > 1 && now == on && t.Position == pos && t.Rotation == rot) h.Record(step, h.At(step - 1));
                else h.Record(step, Live(c));
                tracked[i] = (h, c, t.Position, t.Rotation, now);
            }
        };
        probe.Contact = (other, enter) => record.Contacts.Add(new Contact(step, HazardMap.KeyOf(other), other.SceneObject.PathName, Live(other), enter));
    };

    private static Footprint Live(Collider c) => c.IsActiveAndEnabled ? Footprint.Of(c) : default;

    /// <summary>
    /// Learns from a failed run: the colliders the player met in the frame it failed become hazards
    /// to avoid (or, for one it left, to stay inside); with none to blame, the place itself.
    /// </summary>
    /// <returns>True when a collider became a hazard (whose motion is not recorded yet).</returns>
    private bool Learn(RunRecord failed, Dictionary<string, int> recordedBefore)
    {
        if (failed.DecidedFrame <= 0)
        {
            // Not decided at all: the run ran out of frames (circling forever, or stuck).
            throw new SolveException($"{level}: a planned run never ended ({failed.State} after {failed.Frames} frames)");
        }
        int from = failed.DecidedFrame < failed.StepsAt.Count ? failed.StepsAt[failed.DecidedFrame - 1] : 0;
        int to = failed.DecidedFrame < failed.StepsAt.Count ? failed.StepsAt[failed.DecidedFrame] : int.MaxValue;
        bool learned = false, added = false;
        foreach (var c in failed.Contacts.Where(c => c.Step > from && c.Step <= to))
        {
            var kind = c.Enter ? HazardKind.Avoid : HazardKind.StayInside;
            var known = hazards.Find(c.Key);
            if (known is { Kind: HazardKind.Goal }) continue;
            if (known is not null && known.Kind == kind)
            {
                // Known, but this run saw it move where no run had seen it before: the plan was made without that.
                learned |= known.RecordedUntil > recordedBefore.GetValueOrDefault(c.Key);
                continue;
            }
            hazards.Add(c.Key, c.Name, kind, c.At);
            log?.Invoke($"{level}: learned: {(c.Enter ? "avoid" : "stay inside")} {c.Name}");
            learned = added = true;
        }
        if (learned) return added;
        // Nothing new to blame: keep away from where it happened.
        Vec3 at = failed.Positions[Math.Min(failed.DecidedFrame, failed.Positions.Count - 1)];
        hazards.AddPlace($"place {hazards.All.Count}", Footprint.Disc(at, 0.6f, 1f));
        log?.Invoke($"{level}: learned: keep away from ({at.X:F1}, {at.Z:F1})");
        return false;
    }

    private Solution Finish(PlanProblem problem, Planner planner, Schedule schedule, float margin, Vec2 startButton, RunRecord run)
    {
        var slack = MeasureSlack(schedule, startButton);
        var fail = FailingReplay(problem, schedule, startButton);
        return new Solution
        {
            Level = level,
            Complete = schedule.ToReplay(level, startButton),
            Fail = fail,
            Schedule = schedule,
            Seconds = (run.DecidedFrame - (schedule.Start + 1)) / 60.0,
            Slack = slack,
            Margin = margin,
            HazardsPer100 = problem.Road is { } road && road.path.End > 0 ? 100f * levelHazards / road.path.End : 0f,
            Runs = runs,
            Path = planner.Path(schedule),
        };
    }

    /// <summary>For each tap, how far it may move either way with the run still completing from both starts (real runs, several at once).</summary>
    private (int earlier, int later)[] MeasureSlack(Schedule schedule, Vec2 startButton)
    {
        var result = new (int earlier, int later)[schedule.Taps.Count];
        var work = Enumerable.Range(0, schedule.Taps.Count).SelectMany(i => new[] { (i, -1), (i, 1) }).ToArray();
        Parallel.ForEach(work, item =>
        {
            var (i, dir) = item;
            int lo = i > 0 ? schedule.Taps[i - 1] + 2 : schedule.Start + 2;
            int hi = i + 1 < schedule.Taps.Count ? schedule.Taps[i + 1] - 2 : int.MaxValue;
            int moved = 0;
            for (int d = 1; d <= SlackLimit; d++)
            {
                int f = schedule.Taps[i] + dir * d;
                if (f < lo || f > hi || !Completes(schedule.WithTap(i, f).ToReplay(level, startButton))) break;
                moved = d;
            }
            lock (result)
            {
                if (dir < 0) result[i].earlier = moved;
                else result[i].later = moved;
            }
        });
        return result;
    }

    /// <summary>Replays played at once while looking for the failing replay, and how many such batches at most.</summary>
    private const int FailBatch = 32, FailBatches = 8;

    /// <summary>
    /// A replay that fails the level from both starts, as instructive as can be found. A failure
    /// on something other than a border (a trap, a pot, the hand's own arm) goes first, then the
    /// one that came latest. Tried, in batches until one holds such a failure: the plans that failed
    /// while solving; plans that leave the pickups be (where the last stretch needs what they give,
    /// they fail there); then the completing schedule cut short after fewer and fewer taps, down to
    /// the start tap alone.
    /// </summary>
    private Replay FailingReplay(PlanProblem problem, Schedule schedule, Vec2 startButton)
    {
        var tries = new List<Replay>(failedBothWays);
        if (problem.SeekPickups && new Planner(problem).Pickups > 0)
        {
            problem.SeekPickups = false;
            var plain = new Planner(problem);
            foreach (int gap in Gaps)
                if (plain.Best(gap) is { } p) tries.Add(p.schedule.ToReplay(level, startButton));
            problem.SeekPickups = true;
        }
        for (int keep = schedule.Taps.Count - 1; keep >= 0; keep--) tries.Add((schedule with { Taps = [.. schedule.Taps.Take(keep)] }).ToReplay(level, startButton));

        (Replay replay, bool onBorder, int frame)? best = null;
        for (int batch = 0; batch < FailBatches && batch * FailBatch < tries.Count; batch++)
        {
            var part = tries.Skip(batch * FailBatch).Take(FailBatch).ToArray();
            var found = new (bool onBorder, int frame)?[part.Length];
            Parallel.For(0, part.Length, i =>
            {
                var (scene, boot) = PlayBoth(part[i], contacts: true);
                if (scene.State == GameState.fail && boot.State == GameState.fail) found[i] = (Blamed(scene).Any(h => h.IsBorder), scene.DecidedFrame);
            });
            for (int i = 0; i < part.Length; i++)
                if (found[i] is { } f && (best is not { } b || (f.onBorder, -f.frame).CompareTo((b.onBorder, -b.frame)) < 0))
                    best = (part[i], f.onBorder, f.frame);
            if (best is { onBorder: false }) break;
        }
        return best?.replay ?? throw new SolveException($"{level}: no cut of the completing schedule fails the level from both starts");
    }

    /// <summary>The known hazards the player met in the frame the run was decided.</summary>
    private IEnumerable<Hazard> Blamed(RunRecord run)
    {
        int from = run.DecidedFrame < run.StepsAt.Count ? run.StepsAt[run.DecidedFrame - 1] : 0;
        int to = run.DecidedFrame < run.StepsAt.Count ? run.StepsAt[run.DecidedFrame] : int.MaxValue;
        return run.Contacts.Where(c => c.Step > from && c.Step <= to).Select(c => hazards.Find(c.Key)).OfType<Hazard>();
    }
}

/// <summary>The solver could not solve a level; the message says why.</summary>
public sealed class SolveException(string message) : Exception(message);
