using Pivot.Engine;
using Pivot.Game;
using Pivot.Game.Tube;
using Pivot.Levels.Solver;
using Pivot.Slicing;

namespace Pivot.Levels.Play;

/// <summary>
/// How the model person plays: how far it sees, how late it reacts, how far its taps land from
/// where it meant them, how fast it can tap, and how far ahead it thinks.
/// </summary>
public sealed record HumanStyle
{
    /// <summary>Frames from seeing to tapping (200 ms at 60 frames a second).</summary>
    public int ReactionFrames { get; init; } = 12;

    /// <summary>Spread of a tap's landing around the frame it was meant for, in frames (1.5 frames is 25 ms).</summary>
    public double TimingSigmaFrames { get; init; } = 1.5;

    /// <summary>No tap lands further off than this (3 frames, 50 ms).</summary>
    public int MaxErrorFrames { get; init; } = 3;

    /// <summary>How far around itself the player sees what stands on the road, in world units.</summary>
    public float Sight { get; init; } = 12f;

    /// <summary>Frames ahead each plan looks.</summary>
    public int HorizonFrames { get; init; } = 72;

    /// <summary>Frames between two plans.</summary>
    public int ReplanFrames { get; init; } = 3;

    /// <summary>The closest two taps of one person come, in frames.</summary>
    public int MinTapGap { get; init; } = 10;

    /// <summary>Paths each plan keeps per frame.</summary>
    public int Beam { get; init; } = 48;

    /// <summary>Clearance beyond which a person does not feel any safer.</summary>
    public float Comfort { get; init; } = 1.5f;

    /// <summary>With a route to follow, what a unit off the route's line costs a plan, in units along the road.</summary>
    public float RouteWeight { get; init; } = 1.5f;
}

/// <summary>How one run of the model person ended.</summary>
/// <param name="Seconds">Game seconds from the start tap to the end of the run.</param>
/// <param name="Along">How far down the road the player was at the end.</param>
/// <param name="FailedOn">The name of what the player touched when the run failed (empty when it did not fail on a collider).</param>
/// <param name="Cuts">Cuts the blade asked for, and how many of them made no pieces (the plane missed the item).</param>
public readonly record struct HumanRun(GameState State, double Seconds, float Along, string FailedOn, IReadOnlyList<int> Taps, (int asked, int missed) Cuts = default)
{
    public bool Completed => State == GameState.complate;
}

/// <summary>
/// A model person playing a level for real, headless: it looks at the road a few units around it
/// through the solver's model of the level (borders, traps, barriers, walls, its own arm,
/// pickups), plans a second or so ahead for the path with the most room, and taps with a
/// reaction delay and a seeded timing error; it plans again every few frames from where the
/// real player is. Given a route (a completing replay), it keeps to the route's line instead of
/// the middle of the road, as a person following a shown path does, with the same reaction and
/// timing.
/// One <see cref="Human"/> per level; its runs may go on several threads at once.
/// </summary>
public sealed class Human
{
    private readonly string content, level;
    private readonly PlanProblem problem;
    private readonly Vec2 startButton;
    /// <summary>With a route to follow: the route's offset from the road's middle every half unit along the road.</summary>
    private readonly float[]? routeOffsets;
    private readonly Hazard[] hazards;

    public HumanStyle Style { get; }

    /// <summary>Prepares <paramref name="level"/>: one look at it without a tap, as the solver takes.</summary>
    public Human(string contentRoot, string level, HumanStyle? style = null, Replay? route = null)
    {
        content = contentRoot;
        this.level = level;
        Style = style ?? new HumanStyle();
        (problem, startButton) = new Solver.Solver(contentRoot, level).Prepare();
        hazards = [.. problem.Hazards.All];
        if (route is not null) routeOffsets = RouteOffsets(route);
    }

    /// <summary>One run, its timing errors drawn from <paramref name="seed"/>.</summary>
    public HumanRun Play(int seed)
    {
        var rng = new Random(seed);
        var replay = new Replay { Scene = level, Seed = Solver.Solver.Seed };
        int start = problem.StartFrame;
        replay.Events.Add(new ReplayEvent(start, ReplayEventKind.Press, startButton.X, startButton.Y));
        replay.Events.Add(new ReplayEvent(start + 1, ReplayEventKind.Release, startButton.X, startButton.Y));
        var mind = new Mind(this, rng, replay);
        string failedOn = "";
        bool settled = false;
        SliceSystem? slicing = null;
        var run = LevelRun.Play(content, level, RunStart.Scene, replay, (runtime, record) =>
        {
            mind.Load(runtime);
            if (runtime.FindObjectOfType<GameManager>()?.CurrPlayer is not { } p) return;
            var probe = p.AddComponent<RunProbe>();
            probe.Contact = (other, enter) =>
            {
                // What can end a run: the rails and walls, the level's traps, barriers and pots, the hand's own arm.
                // (The contact that fails the run may be handled before this one sees it, so the first after the failure counts too.)
                if (!enter || settled || !(other.SceneObject.GetComponent<MapBorder>() is not null || HazardMap.IsLevelHazard(other) || other.Transform.Root == p.Transform.Root)) return;
                var state = runtime.FindObjectOfType<GameManager>()?.gameState;
                if (state is not (GameState.playing or GameState.fail)) return;
                failedOn = Describe(other);
                settled = state == GameState.fail;
            };
        }, Solver.Solver.MaxFrames, (runtime, record) =>
        {
            mind.AfterFrame(runtime, record);
            slicing ??= runtime.FindSystem<SliceSystem>();
        });
        float along = mind.LastAlong;
        double seconds = (run.DecidedFrame > 0 ? run.DecidedFrame : run.Positions.Count) - (start + 1);
        return new HumanRun(run.State, seconds / 60.0, along, run.State == GameState.fail ? failedOn : "", mind.Sent,
            slicing is null ? default : (slicing.Stats.Requested, slicing.Stats.Failed));
    }

    /// <summary>What a collider belongs to, as a level author names it: the object placed on the road, or the player's own arm.</summary>
    private static string Describe(Collider c)
    {
        var t = c.Transform;
        if (t.Root.SceneObject.CompareTag("Player")) return "its own arm";
        while (t.Parent is { } p && p.SceneObject.GetComponent<Road>() is null && p.Parent is not null) t = p;
        return t.SceneObject.Name;
    }

    /// <summary>Where the route runs on the model: its offset from the road's middle every half unit along the road.</summary>
    private float[] RouteOffsets(Replay route)
    {
        var taps = route.Events.Where(e => e.Kind == ReplayEventKind.Press).Skip(1).Select(e => e.Frame).ToList();
        var offsets = new List<float>();
        int lastTap = taps.Count > 0 ? taps[^1] : problem.StartFrame;
        var o = problem.Start;
        int next = 0;
        float? along = null;
        for (int f = problem.StartFrame + 2; f <= problem.Steps.Frames; f++)
        {
            for (int s = problem.Steps.Scene[f - 1] + 1; s <= problem.Steps.Scene[f]; s++) o.Step();
            var (a, offset) = Place(o, along);
            along = a;
            for (int k = (int)MathF.Max(0, a * 2f); offsets.Count <= k; ) offsets.Add(offset);
            if (next < taps.Count && taps[next] == f)
            {
                o.Tap(problem.Tuning);
                next++;
            }
            // Past the last tap the route circles on; ten seconds of it are more than any finish needs.
            if (next == taps.Count && (f > lastTap + 600 || problem.Road is { } r && a >= r.path.End)) break;
        }
        return [.. offsets];
    }

    /// <summary>How far down the road a pose is, and how far right of its middle.</summary>
    private (float along, float offset) Place(in Orbit o, float? before)
    {
        if (problem.Road is not { } road) return (o.Z, o.X);
        Vec3 local = Vec3.Transform(new Vec3(o.X, 0, o.Z) - road.origin, MathX.AngleAxis(-road.heading, MathX.Up));
        if (before is not { } guess) return road.path.Project(local);
        float s = road.path.Refine(local, guess);
        var (at, heading) = road.path.Frame(s);
        return (s, Vec3.Dot(local - at, RoadPath.RightOf(heading)));
    }

    /// <summary>One run's player: what it has seen, the taps it has sent, the state of its thinking.</summary>
    private sealed class Mind(Human human, Random rng, Replay replay)
    {
        private readonly HumanStyle style = human.Style;
        private readonly PlanProblem problem = human.problem;
        private readonly PlayerShape shape = human.problem.Player.Copy();
        private readonly SortedSet<int> sent = [];
        private Dictionary<string, Collider> live = [];
        private Tressel? arm;
        private readonly List<Vec2> trail = [];
        private int trailFrom;
        private int landed;
        private bool forward = true;
        private float speed = human.problem.Tuning.Speed;
        private int lastIntent = int.MinValue;

        public IReadOnlyList<int> Sent => [.. sent];
        public float LastAlong { get; private set; }

        public void Load(Runtime runtime)
        {
            live = HazardMap.Colliders(runtime);
            var player = runtime.FindObjectOfType<GameManager>()?.CurrPlayer;
            arm = player?.Transform.Root.SceneObject.GetComponentInChildren<Tressel>();
        }

        public void AfterFrame(Runtime runtime, RunRecord record)
        {
            int frame = record.Positions.Count - 1;
            if (runtime.FindObjectOfType<GameManager>() is not { CurrPlayer: { } player, gameState: GameState.playing }) return;
            // The taps that have landed by now turned the circle and sped it up.
            while (landed < sent.Count && sent.ElementAt(landed) <= frame)
            {
                forward = !forward;
                if (speed < problem.Tuning.MaxSpeed) speed += problem.Tuning.AddValue;
                landed++;
            }
            var t = player.Transform;
            float yaw = t.EulerAngles.Y;
            Vec3 r = RoadPath.RightOf(yaw) * problem.Tuning.Radius * (forward ? 1f : -1f);
            var now = new Orbit { X = t.Position.X, Z = t.Position.Z, Yaw = yaw, CentreX = t.Position.X + r.X, CentreZ = t.Position.Z + r.Z, Speed = speed, Forward = forward };
            LastAlong = Along(now, null);
            if (frame < problem.StartFrame + 2) return;
            if ((frame - problem.StartFrame) % style.ReplanFrames == 0) Think(now, frame, record.StepsAt[^1]);
        }

        private void Send(int frame)
        {
            if (sent.Count > 0 && frame <= sent.Max + 1) frame = sent.Max + 2;
            sent.Add(frame);
            replay.Events.Add(new ReplayEvent(frame, ReplayEventKind.Press, LevelRun.TapPoint.X, LevelRun.TapPoint.Y));
            replay.Events.Add(new ReplayEvent(frame + 1, ReplayEventKind.Release, LevelRun.TapPoint.X, LevelRun.TapPoint.Y));
        }


        private struct Node
        {
            public Orbit O;
            public int LastTap, Taps, FirstTap, Lived;
            public float MinClear, Progress, Lure, Offset;
            public ulong Touched;
            public TapList? Plan;
        }

        /// <summary>The new taps of a plan, the latest first.</summary>
        private sealed class TapList(int frame, TapList? before)
        {
            public readonly int Frame = frame;
            public readonly TapList? Before = before;
        }

        /// <summary>Plans the choice weighs for how the next tap's timing may go.</summary>
        private const int Choices = 10;

        private readonly List<(Hazard h, ulong bit)> seen = [];
        private readonly List<(Vec2 at, float along, ulong bit)> pickups = [];
        private readonly List<Footprint> armNear = [];
        private const float ArmRadius = 0.28f;

        /// <summary>
        /// A plan from where the player is: the taps already sent stand, new ones may go from a
        /// reaction's time on; when the best path seen taps within the next few frames, that tap
        /// is sent, off by the person's timing.
        /// </summary>
        private void Think(Orbit now, int frame, int step)
        {
            Look(now, step);
            int earliest = frame + style.ReactionFrames;
            int last = frame + style.HorizonFrames;
            int lastSent = sent.Count > 0 ? sent.Max : int.MinValue / 2;
            if (lastIntent > lastSent) lastSent = lastIntent;
            var pending = sent.GetViewBetween(frame - style.MinTapGap, int.MaxValue).ToArray();
            var nodes = new List<Node> { new() { O = now, LastTap = lastSent, FirstTap = -1, MinClear = style.Comfort, Progress = Along(now, null) } };
            var next = new List<Node>(style.Beam * 2);
            Node? bestDead = null, done = null;
            for (int f = frame + 1; f <= last && f < problem.Steps.Frames; f++)
            {
                next.Clear();
                int s0 = problem.Steps.Scene[f - 1], s1 = problem.Steps.Scene[f];
                foreach (var from in nodes)
                {
                    var n = from;
                    bool alive = true, goal = false;
                    for (int s = s0 + 1; s <= s1 && alive && !goal; s++)
                    {
                        n.O.Step();
                        var (clear, g, touched) = Clearance(n.O, step + s - problem.Steps.Scene[frame]);
                        n.Touched |= touched;
                        goal = g;
                        if (!g && clear < 0) alive = false;
                        // What comes before a new tap could change it is not the plan's to choose.
                        if (f >= earliest) n.MinClear = MathF.Min(n.MinClear, clear);
                    }
                    n.Lived = f - frame;
                    if (!alive)
                    {
                        if (bestDead is not { } d || n.Lived > d.Lived) bestDead = n;
                        continue;
                    }
                    (n.Progress, n.Offset) = Place(n.O, n.Progress);
                    n.Lure = NearestPickup(n);
                    if (goal)
                    {
                        if (done is not { } d || Rank(n, d) < 0) done = n;
                        continue;
                    }
                    bool mustTap = Array.IndexOf(pending, f) >= 0;
                    if (mustTap)
                    {
                        n.O.Tap(problem.Tuning);
                        n.LastTap = f;
                        next.Add(n);
                        continue;
                    }
                    next.Add(n);
                    if (f >= earliest && f - n.LastTap >= style.MinTapGap && !Near(pending, f))
                    {
                        var t = n;
                        t.O.Tap(problem.Tuning);
                        t.LastTap = f;
                        t.Taps++;
                        t.Plan = new TapList(f, t.Plan);
                        if (t.FirstTap < 0) t.FirstTap = f;
                        next.Add(t);
                    }
                }
                if (done is not null) break;
                next.Sort(Rank);
                nodes = Distinct(next);
                if (nodes.Count == 0) break;
            }
            Node? choice = nodes.Count == 0 && done is null ? bestDead : Steady(now, frame, step, pending, done, nodes);
            if (choice is not { FirstTap: >= 0 } c || c.FirstTap >= earliest + style.ReplanFrames) return;
            lastIntent = c.FirstTap;
            int off = (int)Math.Round(Gaussian() * style.TimingSigmaFrames);
            Send(Math.Max(frame + 1, c.FirstTap + Math.Clamp(off, -style.MaxErrorFrames, style.MaxErrorFrames)));
        }

        /// <summary>
        /// Of the best plans, the one that keeps the most room however its next tap lands (on time,
        /// or as far off either way as a person's taps go); the better ranked one when it is a tie.
        /// </summary>
        private Node Steady(Orbit now, int frame, int step, int[] pending, Node? done, List<Node> nodes)
        {
            var candidates = new List<Node>(Choices + 1);
            if (done is { } d) candidates.Add(d);
            candidates.AddRange(nodes.Take(Choices));
            Node best = candidates[0];
            int bestBucket = int.MinValue;
            foreach (var c in candidates)
            {
                var taps = new List<int>();
                for (var t = c.Plan; t is not null; t = t.Before) taps.Add(t.Frame);
                taps.Reverse();
                float worst = c.MinClear;
                if (taps.Count > 0)
                    foreach (int shift in (ReadOnlySpan<int>)[-style.MaxErrorFrames, style.MaxErrorFrames])
                        worst = MathF.Min(worst, Follow(now, frame, step, pending, taps, shift, frame + style.HorizonFrames));
                int bucket = worst < 0 ? -1 : Bucket(worst);
                if (bucket > bestBucket)
                {
                    best = c;
                    bestBucket = bucket;
                }
            }
            return best;
        }

        /// <summary>The least room a plan keeps from a reaction's time on, with its first new tap moved by <paramref name="shift"/> frames; −1 when it runs into something.</summary>
        private float Follow(Orbit o, int frame, int step, int[] pending, List<int> taps, int shift, int last)
        {
            float least = style.Comfort;
            int earliest = frame + style.ReactionFrames, next = 0;
            for (int f = frame + 1; f <= last && f < problem.Steps.Frames; f++)
            {
                for (int s = problem.Steps.Scene[f - 1] + 1; s <= problem.Steps.Scene[f]; s++)
                {
                    o.Step();
                    var (clear, goal, _) = Clearance(o, step + s - problem.Steps.Scene[frame]);
                    if (goal) return least;
                    if (clear < 0) return -1;
                    if (f >= earliest) least = MathF.Min(least, clear);
                }
                while (next < taps.Count && taps[next] + (next == 0 ? shift : 0) < f) next++;
                if (Array.IndexOf(pending, f) >= 0 || next < taps.Count && taps[next] + (next == 0 ? shift : 0) == f)
                {
                    o.Tap(problem.Tuning);
                    if (Array.IndexOf(pending, f) < 0) next++;
                }
            }
            return least;
        }

        private bool Near(int[] taps, int f)
        {
            foreach (int x in taps)
                if (x > f - style.MinTapGap && x < f + style.MinTapGap) return true;
            return false;
        }

        private double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

        private int Rank(Node a, Node b)
        {
            // Room is felt in quarters of a unit, up to the comfort distance; with as much room, a pickup.
            int c = Bucket(b.MinClear).CompareTo(Bucket(a.MinClear));
            if (c != 0) return c;
            c = BitOperations.PopCount(b.Touched).CompareTo(BitOperations.PopCount(a.Touched));
            if (c != 0) return c;
            // Ahead in tenths of a unit; a unit nearer the next pickup is worth two along the road, a unit off the middle costs a third of one.
            c = MathF.Round(Worth(b) * 10f).CompareTo(MathF.Round(Worth(a) * 10f));
            return c != 0 ? c : a.Taps.CompareTo(b.Taps);
        }

        private float Worth(in Node n)
        {
            // Following a route, a person keeps to its line; else to the middle of the road.
            float off = human.routeOffsets is { Length: > 0 } route
                ? style.RouteWeight * MathF.Abs(n.Offset - route[Math.Clamp((int)(n.Progress * 2f), 0, route.Length - 1)])
                : MathF.Abs(n.Offset) / 3f;
            return n.Progress - 2f * n.Lure - off;
        }

        private int Bucket(float clear) => (int)MathF.Floor(MathF.Min(clear, style.Comfort) * 4f);

        private List<Node> Distinct(List<Node> sorted)
        {
            var kept = new List<Node>(style.Beam);
            var keys = new HashSet<long>();
            foreach (var n in sorted)
            {
                // Paths that have come to about the same place and heading are one choice: the beam keeps choices apart.
                long key = ((long)MathF.Round(n.O.X * 1.5f) & 0xFFFF) | (((long)MathF.Round(n.O.Z * 1.5f) & 0xFFFF) << 16)
                           | (((long)MathF.Round(MathX.WrapDegrees(n.O.Yaw) / 8f) & 0x3FF) << 32) | ((n.O.Forward ? 1L : 0L) << 42);
                if (!keys.Add(key)) continue;
                kept.Add(n);
                if (kept.Count == style.Beam) break;
            }
            return kept;
        }

        /// <summary>What stands within sight: the level's hazards and pickups still there, and the arm drawn so far but its newest stretch.</summary>
        private void Look(Orbit now, int step)
        {
            seen.Clear();
            pickups.Clear();
            var here = new Vec2(now.X, now.Z);
            ulong bit = 1;
            foreach (var h in human.hazards)
            {
                if (h.Kind != HazardKind.StayInside && Distance(here, h.Min, h.Max) > style.Sight) continue;
                if (h.Kind == HazardKind.Attract)
                {
                    if (!live.TryGetValue(h.Key, out var c) || c.IsDestroyed || !c.IsActiveAndEnabled || bit == 0) continue;
                    seen.Add((h, bit));
                    Vec2 c0 = (h.Min + h.Max) * 0.5f;
                    pickups.Add((c0, Along(new Orbit { X = c0.X, Z = c0.Y }, null), bit));
                    bit <<= 1;
                }
                else seen.Add((h, 0));
            }
            armNear.Clear();
            if (arm is null || arm.IsDestroyed) return;
            var points = arm.pathData.positions;
            var t = arm.Transform;
            for (; trailFrom < points.Count; trailFrom++)
            {
                Vec3 w = t.TransformPoint(points[trailFrom]);
                trail.Add(new Vec2(w.X, w.Z));
            }
            float y = t.Position.Y;
            // The arm's colliders stand on every fourth stretch of it; its newest stretch, right behind the hand, is left out.
            for (int i = 0; i + 1 < trail.Count; i += 4)
            {
                Vec2 mid = (trail[i] + trail[i + 1]) * 0.5f;
                float d = Vector2.Distance(mid, here);
                if (d > style.Sight || d < 1.6f && i > trail.Count - 40) continue;
                armNear.Add(Footprint.Disc(new Vec3(mid.X, y, mid.Y), ArmRadius, 5f));
            }
        }

        private static float Distance(Vec2 p, Vec2 min, Vec2 max)
        {
            if (min.X > max.X) return float.PositiveInfinity;
            float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X)), dz = MathF.Max(0, MathF.Max(min.Y - p.Y, p.Y - max.Y));
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        private (float clear, bool goal, ulong touched) Clearance(in Orbit o, int step)
        {
            var parts = shape.At(o.X, o.Z, o.Yaw);
            var here = new Vec2(o.X, o.Z);
            float clear = style.Comfort;
            bool goal = false;
            ulong touched = 0;
            foreach (var (h, bit) in seen)
            {
                if (h.Kind != HazardKind.StayInside && Distance(here, h.Min, h.Max) > clear + 3f) continue;
                var at = h.At(step);
                if (at.IsEmpty) continue;
                if (h.Kind == HazardKind.StayInside)
                {
                    float inside = float.NegativeInfinity;
                    foreach (ref readonly var part in parts) inside = MathF.Max(inside, -Footprint.Gap(part, at));
                    clear = MathF.Min(clear, inside);
                    continue;
                }
                float gap = float.PositiveInfinity;
                foreach (ref readonly var part in parts) gap = MathF.Min(gap, Footprint.Gap(part, at));
                if (h.Kind == HazardKind.Goal) goal |= gap < 0;
                else if (h.Kind == HazardKind.Attract) touched |= gap < 0 ? bit : 0;
                else clear = MathF.Min(clear, gap);
            }
            foreach (var a in armNear)
            {
                if (Vector2.DistanceSquared(here, a.Min) > 9f) continue;
                foreach (ref readonly var part in parts) clear = MathF.Min(clear, Footprint.Gap(part, a));
            }
            return (clear, goal, touched);
        }

        private float NearestPickup(in Node n)
        {
            float best = 15f;
            var here = new Vec2(n.O.X, n.O.Z);
            foreach (var (at, along, bit) in pickups)
            {
                if ((n.Touched & bit) != 0 || along < n.Progress - 1f) continue;
                best = MathF.Min(best, Vector2.Distance(at, here));
            }
            return best;
        }

        private float Along(in Orbit o, float? before) => human.Place(o, before).along;

        private (float along, float offset) Place(in Orbit o, float? before) => human.Place(o, before);
    }
}
