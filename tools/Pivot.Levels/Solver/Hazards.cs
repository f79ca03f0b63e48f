using Pivot.Engine;
using Pivot.Game;

namespace Pivot.Levels.Solver;

/// <summary>What touching a collider does to a run, as far as the solver knows.</summary>
public enum HazardKind
{
    /// <summary>Touching it fails the run (a border, a trap, a barrier, anything a real run failed on).</summary>
    Avoid,

    /// <summary>Leaving it fails the run (a border that fails on exit).</summary>
    StayInside,

    /// <summary>Touching it completes the level.</summary>
    Goal,

    /// <summary>
    /// Something the player may touch without harm (a pickup, a ring, an item to cut). When the
    /// plain plans fail where steering cannot help (a stretch the player runs straight through,
    /// short of bullets), the planner prefers paths that touch more of these.
    /// </summary>
    Attract,
}

/// <summary>
/// A collider the planner steers by, named by where it sits in the scene (so the same collider
/// is found again in every run), with where it stood at each fixed step of the last run that
/// recorded it.
/// </summary>
public sealed class Hazard(string key, string name, HazardKind kind)
{
    private readonly List<(int step, Footprint at)> timeline = [];

    public string Key { get; } = key;
    public string Name { get; } = name;
    public HazardKind Kind { get; set; } = kind;

    /// <summary>A border of the level (a <see cref="MapBorder"/>), rather than one of its own mechanics.</summary>
    public bool IsBorder { get; set; }

    /// <summary>The box on the ground plane that holds it at every step recorded.</summary>
    public Vec2 Min { get; private set; } = new(float.MaxValue);
    public Vec2 Max { get; private set; } = new(float.MinValue);

    public bool Moves => timeline.Count > 1;

    /// <summary>The last fixed step whose footprint a run has recorded (0: only the one it was found with).</summary>
    public int RecordedUntil { get; private set; }

    /// <summary>Where it stood at fixed step <paramref name="step"/> (the last position recorded for later steps).</summary>
    public Footprint At(int step)
    {
        if (timeline.Count == 1 || step <= timeline[0].step) return timeline[0].at;
        int lo = 0, hi = timeline.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (timeline[mid].step <= step) lo = mid;
            else hi = mid - 1;
        }
        return timeline[lo].at;
    }

    /// <summary>Starts over with one footprint for every step, until a run records more.</summary>
    public void Reset(Footprint at)
    {
        timeline.Clear();
        RecordedUntil = 0;
        Min = new Vec2(float.MaxValue);
        Max = new Vec2(float.MinValue);
        Add(0, at);
    }

    /// <summary>
    /// Records the footprint at a step beyond those recorded so far (a hazard's own motion does not
    /// depend on the player's path, so a later run only adds to what earlier ones saw).
    /// </summary>
    public void Record(int step, Footprint at)
    {
        if (step <= RecordedUntil) return;
        RecordedUntil = step;
        if (step == 1 && timeline.Count == 1) timeline.Clear();
        if (timeline.Count > 0 && Same(timeline[^1].at, at)) return;
        Add(step, at);
    }

    private void Add(int step, Footprint at)
    {
        timeline.Add((step, at));
        if (at.IsEmpty) return;
        Min = Vector2.Min(Min, at.Min);
        Max = Vector2.Max(Max, at.Max);
    }

    private static bool Same(Footprint a, Footprint b)
    {
        if (a.IsEmpty || b.IsEmpty) return a.IsEmpty == b.IsEmpty;
        if (a.Corners.Length != b.Corners.Length || MathF.Abs(a.Bottom - b.Bottom) > 1e-4f) return false;
        for (int i = 0; i < a.Corners.Length; i++)
            if (Vector2.DistanceSquared(a.Corners[i], b.Corners[i]) > 1e-8f) return false;
        return true;
    }
}

/// <summary>
/// The hazards and goals of a level: seeded from the components the game fails or completes a
/// run with, and added to whenever a real run fails on something the planner did not steer by.
/// </summary>
public sealed class HazardMap
{
    private readonly Dictionary<string, Hazard> byKey = new(StringComparer.Ordinal);

    public IReadOnlyCollection<Hazard> All => byKey.Values;

    public Hazard? Find(string key) => byKey.GetValueOrDefault(key);

    /// <summary>Adds (or re-kinds) the hazard of a collider: its key, its name for messages, and where it stood when found.</summary>
    public Hazard Add(string key, string name, HazardKind kind, Footprint at)
    {
        if (!byKey.TryGetValue(key, out var h)) byKey[key] = h = new Hazard(key, name, kind);
        h.Kind = kind;
        h.Reset(at);
        return h;
    }

    /// <summary>A hazard with a fixed footprint that no collider stands for (a failure the run could not pin on one).</summary>
    public Hazard AddPlace(string key, Footprint at)
    {
        if (!byKey.TryGetValue(key, out var h)) byKey[key] = h = new Hazard(key, key, HazardKind.Avoid);
        h.Reset(at);
        return h;
    }

    /// <summary>
    /// The hazards the game's own components make, among the colliders of a freshly loaded level:
    /// borders (avoid, or stay inside for those that fail on leaving), traps and barriers, the
    /// finish, and every other trigger as something that may be worth touching.
    /// </summary>
    public void Seed(Runtime runtime, SceneObject player)
    {
        foreach (var c in Colliders(runtime).Values)
        {
            if (c.Transform.Root == player.Transform.Root || !c.Enabled) continue;
            var o = c.SceneObject;
            HazardKind? kind = null;
            if (o.GetComponent<MapBorder>() is { } border) kind = border.kind == JudgeWay.Exit ? HazardKind.StayInside : HazardKind.Avoid;
            else if (o.GetComponent<EndTrigger>() is not null) kind = HazardKind.Goal;
            else if (o.CompareTag("Barrier") || o.Components.Any(static x => x.GetType().Name is "Trap" or "TrapScript")) kind = HazardKind.Avoid;
            // Any other trigger the player can reach at the start may be worth touching.
            kind ??= c.IsTrigger && c.IsActiveAndEnabled ? HazardKind.Attract : null;
            if (kind is { } k) Add(KeyOf(c), o.PathName, k, c.IsActiveAndEnabled ? Footprint.Of(c) : default).IsBorder = o.GetComponent<MapBorder>() is not null;
        }
    }

    /// <summary>
    /// Whether a collider stands for one of the level's own hazards: a trap, a pot, a barrier or a
    /// wall (a border volume that is not one of a road's own), shown or not yet.
    /// </summary>
    public static bool IsLevelHazard(Collider c)
    {
        var o = c.SceneObject;
        if (o.GetComponent<MapBorder>() is not null) return o.Transform.Parent?.Parent?.SceneObject.GetComponent<Road>() is null;
        return o.CompareTag("Barrier") || o.Components.Any(static x => x is Trap or TrapScript or TargetScript);
    }

    /// <summary>
    /// The collider with the key of a known hazard in the run at hand: colliders are named by the
    /// indices from the scene's top object down and their place among the object's colliders,
    /// which every run of the same level shares.
    /// </summary>
    public static string KeyOf(Collider c)
    {
        var parts = new List<int>();
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.Parent is { } p)
            {
                int i = 0;
                while (p.GetChild(i) != t) i++;
                parts.Add(i);
            }
            else
            {
                var roots = Runtime.Current.ActiveScene.RootObjects;
                int i = 0;
                while (i < roots.Count && roots[i] != t.SceneObject) i++;
                parts.Add(i);
            }
        }
        parts.Reverse();
        int own = 0;
        foreach (var other in c.SceneObject.Components)
        {
            if (other == c) break;
            if (other is Collider) own++;
        }
        return string.Join('/', parts) + "#" + own;
    }

    /// <summary>Every collider of the run at hand, inactive ones too, by key, for finding hazards again.</summary>
    public static Dictionary<string, Collider> Colliders(Runtime runtime)
    {
        var map = new Dictionary<string, Collider>(StringComparer.Ordinal);
        var list = new List<Collider>();
        foreach (var root in runtime.ActiveScene.RootObjects)
        {
            list.Clear();
            root.GetComponentsInChildren(list, includeInactive: true);
            foreach (var c in list) map.TryAdd(KeyOf(c), c);
        }
        return map;
    }
}
