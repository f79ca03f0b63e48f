using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Levels.Solver;

/// <summary>The player's colliders in its own space (x right, z ahead), placed anew at every pose the planner tries.</summary>
public sealed class PlayerShape
{
    private readonly Vec2[][] local;
    private readonly Footprint[] placed;

    private PlayerShape(Vec2[][] local, Footprint[] heights)
    {
        this.local = local;
        placed = [.. heights.Select((h, i) => new Footprint(new Vec2[local[i].Length], h.Bottom, h.Top))];
    }

    /// <summary>A shape of its own for another search: the arrays it places the corners in are not shared.</summary>
    public PlayerShape Copy() => new(local, placed);

    public PlayerShape(SceneObject player)
    {
        var parts = new List<(Vec2[] corners, float bottom, float top)>();
        var t = player.Transform;
        float yaw = t.EulerAngles.Y;
        var colliders = new List<Collider>();
        player.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (!c.Enabled || c.AttachedRigidBody is not { } body || body.SceneObject != player) continue;
            var fp = Footprint.Of(c);
            if (fp.IsEmpty) continue;
            var corners = fp.Corners.Select(p => ToLocal(p - new Vec2(t.Position.X, t.Position.Z), yaw)).ToArray();
            parts.Add((corners, fp.Bottom, fp.Top));
        }
        local = [.. parts.Select(p => p.corners)];
        placed = [.. parts.Select(p => new Footprint(new Vec2[p.corners.Length], p.bottom, p.top))];
    }

    /// <summary>The footprints at a pose; the arrays are reused by the next call (so one shape serves one search at a time).</summary>
    public ReadOnlySpan<Footprint> At(float x, float z, float yaw)
    {
        float h = yaw * MathF.PI / 180f, cos = MathF.Cos(h), sin = MathF.Sin(h);
        for (int i = 0; i < local.Length; i++)
        {
            var from = local[i];
            var to = placed[i].Corners;
            for (int k = 0; k < from.Length; k++)
            {
                // Local x is the right (cos, −sin), local z ahead (sin, cos).
                to[k] = new Vec2(x + from[k].X * cos + from[k].Y * sin, z - from[k].X * sin + from[k].Y * cos);
            }
        }
        return placed;
    }

    private static Vec2 ToLocal(Vec2 d, float yaw)
    {
        float h = yaw * MathF.PI / 180f, cos = MathF.Cos(h), sin = MathF.Sin(h);
        return new Vec2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }
}

/// <summary>The fixed steps each level frame runs, for both ways a run reaches the level.</summary>
public sealed class StepTable
{
    /// <summary>Steps run by the end of each level frame (index 0: none yet), starting in the level.</summary>
    public required int[] Scene { get; init; }

    /// <summary>The same for a run that came through the start-up scene.</summary>
    public required int[] Boot { get; init; }

    public int Frames => Scene.Length - 1;

    /// <summary>
    /// The engine's fixed-step accumulator at a constant frame time: <paramref name="before"/>
    /// frames of another scene, then <paramref name="frames"/> frames of the level.
    /// </summary>
    public static int[] Simulate(int before, int frames, float frameTime = 1f / 60f, float step = 0.02f)
    {
        const double eps = 1e-9;
        double acc = 0;
        var table = new int[frames + 1];
        int total = 0;
        for (int f = 1 - before; f <= frames; f++)
        {
            acc += frameTime;
            int n = 0;
            while (acc + eps >= step && n < TimeState.MaxStepsPerFrame)
            {
                acc -= step;
                n++;
            }
            if (acc < 0) acc = 0;
            if (f >= 1) table[f] = total += n;
        }
        return table;
    }
}

/// <summary>A tap schedule: the start button press and the taps, as level frames (each press is released a frame later).</summary>
public sealed record Schedule(int Start, IReadOnlyList<int> Taps)
{
    /// <summary>The schedule as a replay of <paramref name="level"/>: presses and releases at the start button and the tap point.</summary>
    public Replay ToReplay(string level, Vec2 startButton)
    {
        var replay = new Replay { Scene = level, Seed = Solver.Seed };
        replay.Events.Add(new ReplayEvent(Start, ReplayEventKind.Press, startButton.X, startButton.Y));
        replay.Events.Add(new ReplayEvent(Start + 1, ReplayEventKind.Release, startButton.X, startButton.Y));
        foreach (int f in Taps)
        {
            replay.Events.Add(new ReplayEvent(f, ReplayEventKind.Press, LevelRun.TapPoint.X, LevelRun.TapPoint.Y));
            replay.Events.Add(new ReplayEvent(f + 1, ReplayEventKind.Release, LevelRun.TapPoint.X, LevelRun.TapPoint.Y));
        }
        return replay;
    }

    public Schedule WithTap(int index, int frame)
    {
        var taps = Taps.ToArray();
        taps[index] = frame;
        return this with { Taps = taps };
    }
}

/// <summary>What the planner knows of a level: the player's start, its shape, the step table, the hazards and the road.</summary>
public sealed class PlanProblem
{
    public required OrbitTuning Tuning { get; init; }
    public required Orbit Start { get; init; }
    public required PlayerShape Player { get; init; }
    public required StepTable Steps { get; init; }
    public required HazardMap Hazards { get; init; }

    /// <summary>The level frame of the start press; steering begins two frames later.</summary>
    public required int StartFrame { get; init; }

    /// <summary>Rank paths first by how many <see cref="HazardKind.Attract"/> colliders they have touched, as a player gathers what the road offers. Default true.</summary>
    public bool SeekPickups { get; set; } = true;

    /// <summary>Whether the level's end asks for what the pickups give (a shooting stretch that needs bullets): then they are gathered at any clearance.</summary>
    public bool NeedsPickups { get; init; }

    /// <summary>The road's middle line and the road object's pose (position, heading), when the level has a road.</summary>
    public (RoadPath path, Vec3 origin, float heading)? Road { get; init; }

    /// <summary>Whether a tap may fall on a level frame: one where the steps before it are the same for both starts, counted from the start press.</summary>
    public bool TapAllowed(int frame) =>
        frame < Steps.Scene.Length &&
        Steps.Boot[frame] - Steps.Scene[frame] == Steps.Boot[StartFrame + 1] - Steps.Scene[StartFrame + 1];
}

/// <summary>
/// Finds tap schedules on the model: a beam search frame by frame, each kept path branching into
/// "tap now" and "not now", paths that come within <c>margin</c> of a hazard dropped, the rest
/// ranked by the pickups they have touched, then by how far along the road they are and how near
/// the next pickup. Of the margins that still reach the goal, the widest with the most pickups
/// gives the plan.
/// </summary>
public sealed class Planner(PlanProblem problem)
{
    /// <summary>Distances beyond this count as this much: past it nothing is near.</summary>
    public const float ClearCap = 4f;

    private const float Cell = 4f;

    private sealed class TapList(int frame, TapList? before)
    {
        public readonly int Frame = frame;
        public readonly TapList? Before = before;
    }

    private struct Node
    {
        public Orbit O;
        public int LastTap;
        public float MinClear;
        public float Progress;
        public ulong Touched;
        public float Lure;
        public TapList? Taps;
    }

    private readonly Dictionary<(int, int), List<Hazard>> grid = BuildGrid(problem.Hazards);
    private readonly List<Hazard> stayInside = [.. problem.Hazards.All.Where(h => h.Kind == HazardKind.StayInside)];

    // Each collider worth touching has a bit (the first 64 of them), a place and a distance along the road.
    private readonly Dictionary<Hazard, ulong> pickupBits = problem.Hazards.All.Where(h => h.Kind == HazardKind.Attract)
        .Take(64).Select((h, i) => (h, bit: 1UL << i)).ToDictionary(x => x.h, x => x.bit);
    private (Vec2 at, float along, ulong bit)[]? pickups;

    /// <summary>Frames the search goes on after the first path reaches the goal, for a later one that gathered more on the way.</summary>
    private const int LateFinish = 120;

    /// <summary>
    /// The best plan found, with the number of pickups it touches on the model: margins tried from
    /// the widest down; when pickups are sought, the plan that touches the most of them, the widest
    /// margin among those.
    /// </summary>
    public (Schedule schedule, float margin, int touched)? Best(int gap = 8, int width = 96)
    {
        (Schedule schedule, float margin, int touched)? best = null;
        foreach (float margin in (ReadOnlySpan<float>)[3.5f, 3f, 2.5f, 2f, 1.5f, 1.1f, 0.8f, 0.55f, 0.35f, 0.2f, 0.1f, 0.03f])
        {
            // A person holds a path a unit clear: pickups that only a narrower one reaches are left, unless the level needs them.
            if (best is { margin: >= PersonMargin } && margin < PersonMargin && !problem.NeedsPickups) break;
            if (Search(margin, gap, width) is not { } found) continue;
            if (best is null || found.touched > best.Value.touched) best = (found.schedule, margin, found.touched);
            if (!problem.SeekPickups || found.touched == pickupBits.Count) break;
        }
        return best;
    }

    /// <summary>The clearance a person can hold on a path; below it a plan is kept only when nothing wider reaches the goal.</summary>
    public const float PersonMargin = 1.1f;

    /// <summary>Colliders the planner counts as pickups.</summary>
    public int Pickups => pickupBits.Count;

    /// <summary>
    /// A schedule whose path keeps <paramref name="margin"/> from every hazard and reaches the goal
    /// (or the road's end), with the number of pickups it touches; null when none does.
    /// </summary>
    public (Schedule schedule, int touched)? Search(float margin, int gap, int width)
    {
        int first = problem.StartFrame + 2, last = problem.Steps.Frames;
        var nodes = new List<Node> { new() { O = problem.Start, LastTap = first - gap, MinClear = ClearCap, Progress = Along(problem.Start, null) } };
        float goalDistance = problem.Road is { } road ? road.path.End : float.PositiveInfinity;
        bool hasGoal = problem.Hazards.All.Any(h => h.Kind == HazardKind.Goal);
        var next = new List<Node>(width * 2);
        var player = problem.Player.Copy();
        Node? done = null;
        int stopAt = last;
        for (int f = first; f <= stopAt; f++)
        {
            next.Clear();
            int s0 = problem.Steps.Scene[f - 1], s1 = problem.Steps.Scene[f];
            foreach (var start in nodes)
            {
                var n = start;
                bool alive = true, reached = false;
                for (int step = s0 + 1; step <= s1 && alive && !reached; step++)
                {
                    n.O.Step();
                    var (clear, goal, touched) = Clearance(player, n.O, step);
                    n.Touched |= touched;
                    reached = goal;
                    if (!goal && clear < margin) alive = false;
                    n.MinClear = MathF.Min(n.MinClear, clear);
                }
                if (!alive) continue;
                n.Progress = Along(n.O, n.Progress);
                if (problem.SeekPickups) n.Lure = NearestPickup(n);
                if (reached || (!hasGoal && n.Progress >= goalDistance))
                {
                    if (done is not { } d || Better(n, d)) done = n;
                    continue;
                }
                next.Add(n);
                if (f - n.LastTap >= gap && problem.TapAllowed(f))
                {
                    var t = n;
                    t.O.Tap(problem.Tuning);
                    t.LastTap = f;
                    t.Taps = new TapList(f, n.Taps);
                    next.Add(t);
                }
            }
            if (done is not null && stopAt == last) stopAt = problem.SeekPickups ? Math.Min(last, f + LateFinish) : f;
            nodes = Select(next, width, problem.SeekPickups);
            if (nodes.Count == 0) break;
        }
        return done is { } best ? (new Schedule(problem.StartFrame, Frames(best.Taps)), BitOperations.PopCount(best.Touched)) : null;
    }

    /// <summary>How far to reach for the next pickup along the road.</summary>
    private const float LureAhead = 15f;

    /// <summary>How far the nearest pickup not touched yet lies (its footprint's centre), among those up to <see cref="LureAhead"/> along the road; that far when there is none.</summary>
    private float NearestPickup(in Node n)
    {
        // Searches for several paces share the planner, so the list is made once for all of them.
        var all = LazyInitializer.EnsureInitialized(ref pickups, () => [.. pickupBits.Select(p =>
        {
            Vec2 c = (p.Key.Min + p.Key.Max) * 0.5f;
            return (c, Along(new Orbit { X = c.X, Z = c.Y }, null), p.Value);
        })]);
        float best = LureAhead;
        var here = new Vec2(n.O.X, n.O.Z);
        foreach (var (at, along, bit) in all)
        {
            if ((n.Touched & bit) != 0 || along < n.Progress - 1f || along > n.Progress + LureAhead) continue;
            best = MathF.Min(best, Vector2.Distance(at, here));
        }
        return best;
    }

    /// <summary>Of two paths at the goal: the one with more pickups when they are sought, else the one with more clearance.</summary>
    private bool Better(in Node a, in Node b)
    {
        if (problem.SeekPickups && a.Touched != b.Touched)
        {
            int more = BitOperations.PopCount(a.Touched).CompareTo(BitOperations.PopCount(b.Touched));
            if (more != 0) return more > 0;
        }
        return a.MinClear > b.MinClear;
    }

    /// <summary>
    /// How many frames each tap of <paramref name="schedule"/> could move, earlier and later, with
    /// the model's path still clear of every hazard (at most <paramref name="limit"/>).
    /// </summary>
    public (int earlier, int later)[] Slack(Schedule schedule, int limit = 12)
    {
        var result = new (int, int)[schedule.Taps.Count];
        for (int i = 0; i < schedule.Taps.Count; i++)
        {
            int lo = i > 0 ? schedule.Taps[i - 1] + 2 : problem.StartFrame + 2;
            int hi = i + 1 < schedule.Taps.Count ? schedule.Taps[i + 1] - 2 : problem.Steps.Frames;
            int earlier = 0, later = 0;
            for (int d = 1; d <= limit && schedule.Taps[i] - d >= lo && Clear(schedule.WithTap(i, schedule.Taps[i] - d)); d++) earlier = d;
            for (int d = 1; d <= limit && schedule.Taps[i] + d <= hi && Clear(schedule.WithTap(i, schedule.Taps[i] + d)); d++) later = d;
            result[i] = (earlier, later);
        }
        return result;
    }

    /// <summary>True when the schedule's path on the model reaches the goal without touching a hazard.</summary>
    public bool Clear(Schedule schedule) => Follow(schedule, null);

    /// <summary>
    /// The model's path of a schedule: the player's position at the end of each level frame
    /// (index 0: where it stands when the level loads), until the goal or a hazard.
    /// </summary>
    public List<Vec3> Path(Schedule schedule)
    {
        var points = new List<Vec3>();
        Follow(schedule, points);
        return points;
    }

    private bool Follow(Schedule schedule, List<Vec3>? points)
    {
        var player = problem.Player.Copy();
        var o = problem.Start;
        int next = 0, first = schedule.Start + 2;
        for (int f = 0; f < first; f++) points?.Add(new Vec3(o.X, 0, o.Z));
        for (int f = first; f <= problem.Steps.Frames; f++)
        {
            bool goal = false, hit = false;
            for (int step = problem.Steps.Scene[f - 1] + 1; step <= problem.Steps.Scene[f] && !goal && !hit; step++)
            {
                o.Step();
                (float clear, goal, _) = Clearance(player, o, step);
                hit = !goal && clear < 0;
            }
            points?.Add(new Vec3(o.X, 0, o.Z));
            if (goal) return true;
            if (hit) return false;
            if (next < schedule.Taps.Count && schedule.Taps[next] == f)
            {
                o.Tap(problem.Tuning);
                next++;
            }
        }
        return false;
    }

    /// <summary>Nearest gap to a hazard (capped), whether a goal is touched, and the bits of the pickups touched.</summary>
    private (float clear, bool goal, ulong touched) Clearance(PlayerShape player, in Orbit o, int step)
    {
        var shape = player.At(o.X, o.Z, o.Yaw);
        float clear = ClearCap;
        bool goal = false;
        ulong touched = 0;
        if (grid.TryGetValue(CellOf(o.X, o.Z), out var near))
        {
            foreach (var h in near)
            {
                var at = h.At(step);
                if (at.IsEmpty) continue;
                foreach (ref readonly var part in shape)
                {
                    float g = Footprint.Gap(part, at);
                    if (h.Kind == HazardKind.Goal) goal |= g < 0;
                    else if (h.Kind == HazardKind.Attract) touched |= g < 0 ? pickupBits.GetValueOrDefault(h) : 0;
                    else if (g < clear) clear = g;
                }
            }
        }
        foreach (var h in stayInside)
        {
            var at = h.At(step);
            float inside = float.NegativeInfinity;
            if (!at.IsEmpty)
                foreach (ref readonly var part in shape) inside = MathF.Max(inside, -Footprint.Gap(part, at));
            clear = MathF.Min(clear, inside);
        }
        return (clear, goal, touched);
    }

    /// <summary>Distance along the road (or along +z without one), slid on from the last frame's.</summary>
    private float Along(in Orbit o, float? before)
    {
        if (problem.Road is not { } road) return o.Z;
        Vec3 local = Vec3.Transform(new Vec3(o.X, 0, o.Z) - road.origin, MathX.AngleAxis(-road.heading, MathX.Up));
        return before is { } s ? road.path.Refine(local, s) : road.path.Project(local).distance;
    }

    private static List<Node> Select(List<Node> candidates, int width, bool seekPickups)
    {
        candidates.Sort((a, b) =>
        {
            if (seekPickups && a.Touched != b.Touched)
            {
                int more = BitOperations.PopCount(b.Touched).CompareTo(BitOperations.PopCount(a.Touched));
                if (more != 0) return more;
            }
            // A unit nearer the next pickup is worth two along the road.
            float sa = a.Progress - 2f * a.Lure, sb = b.Progress - 2f * b.Lure;
            return sb != sa ? sb.CompareTo(sa) : b.MinClear.CompareTo(a.MinClear);
        });
        var kept = new List<Node>(width);
        var seen = new HashSet<long>();
        foreach (var n in candidates)
        {
            // Paths that have come to nearly the same place, heading and speed lead to the same futures.
            long key = ((long)MathF.Round(n.O.X * 4) & 0xFFFF) | (((long)MathF.Round(n.O.Z * 4) & 0xFFFF) << 16)
                       | (((long)MathF.Round(MathX.WrapDegrees(n.O.Yaw) / 2f) & 0x3FF) << 32) | ((n.O.Forward ? 1L : 0L) << 42)
                       | (((long)MathF.Round(n.O.Speed * 20) & 0xFF) << 43) ^ (long)(n.Touched * 0x9E3779B97F4A7C15UL);
            if (!seen.Add(key)) continue;
            kept.Add(n);
            if (kept.Count == width) break;
        }
        return kept;
    }

    private static List<int> Frames(TapList? taps)
    {
        var list = new List<int>();
        for (var t = taps; t is not null; t = t.Before) list.Add(t.Frame);
        list.Reverse();
        return list;
    }

    private static (int, int) CellOf(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    private static Dictionary<(int, int), List<Hazard>> BuildGrid(HazardMap hazards)
    {
        var grid = new Dictionary<(int, int), List<Hazard>>();
        foreach (var h in hazards.All)
        {
            if (h.Kind == HazardKind.StayInside || h.Min.X > h.Max.X) continue;
            // A hazard counts in every cell from which the player could come within the cap of it.
            float reach = ClearCap + 2f;
            var (x0, z0) = CellOf(h.Min.X - reach, h.Min.Y - reach);
            var (x1, z1) = CellOf(h.Max.X + reach, h.Max.Y + reach);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = [];
                    list.Add(h);
                }
        }
        return grid;
    }
}
