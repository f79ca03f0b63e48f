using System.Globalization;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Gems along the road, for the player's score: on the first frame a clone of <see cref="gem"/>
/// is laid every <see cref="spacing"/> units on a line that sways across the road's middle, from
/// the start to the finish, except where it would come near anything solid or a trap. A gem is
/// picked up when the player comes within <see cref="reach"/> of it while the run is under way.
/// Gems are drawn only: they have no collider, so nothing the game does depends on them. When the
/// run completes, the count is kept as this level's best ("gems.best.SCENE") and added to the
/// player's total ("gems.total").
/// </summary>
public class Gems : Behaviour
{
    /// <summary>Store key of the best count of gems of a level scene.</summary>
    public static string BestKey(string scene) => "gems.best." + scene;

    /// <summary>Store key of the gems picked up in every completed run together.</summary>
    public const string TotalKey = "gems.total";

    /// <summary>The most gems one road lays.</summary>
    public const int MaxGems = 1000;

    /// <summary>What a gem looks like (no collider); none lays no gems.</summary>
    public SceneObject? gem;

    /// <summary>Played where a gem is picked up; none plays nothing.</summary>
    public SceneObject? sparkle;

    /// <summary>Distance between two gems along the road. Default 5.</summary>
    [ContentRange(1, 1000)] public float spacing = 5f;

    /// <summary>How far the line of gems sways to either side of the middle. Default 1.8.</summary>
    [ContentRange(0, 100)] public float sway = 1.8f;

    /// <summary>How near the player comes to a gem to pick it up (across the ground). Default 0.95.</summary>
    [ContentRange(0.05, 100)] public float reach = 0.95f;

    /// <summary>Least distance of a gem from any collider that is not the road's own, and from the middle of any trap. Defaults 1.4 and 4.5.</summary>
    [ContentRange(0, 100)] public float clearance = 1.4f, trapClearance = 4.5f;

    private readonly List<SceneObject> laid = [];
    private bool counted;

    /// <summary>Gems laid on this road.</summary>
    public int Total { get; private set; }

    /// <summary>Gems picked up in this run.</summary>
    public int Collected { get; private set; }

    /// <summary>The level's best count, this run's included once it has completed.</summary>
    public int Best { get; private set; }

    /// <summary>The gems of the current scene's road, or null.</summary>
    public static Gems? OfScene() => Scenes.FindObjectOfType<Gems>();

    protected override void OnCreate() => Best = Store.GetInt(BestKey(Scenes.ActiveName));

    protected override void OnFirstFrame()
    {
        var road = GetComponent<Road>();
        if (road is null || !gem.Exists() || road.Finish is not { } finish) return;
        var colliders = Runtime.Current.FindObjectsOfType<Collider>().Where(c => !IsRoadOrPlayer(c)).ToList();
        var traps = Runtime.Current.FindObjectsOfType<Trap>().Select(t => t.Transform.Position)
            .Concat(Runtime.Current.FindObjectsOfType<TrapScript>().Select(t => t.Transform.Position)).ToList();
        var holder = new SceneObject("Gems");
        holder.Transform.SetParent(Transform, keepWorld: false);
        // Only on the road that is laid, and never more than a long road holds.
        float last = MathF.Min(finish - 2f, road.Path.End);
        for (float s = spacing; s < last && laid.Count < MaxGems; s += spacing)
        {
            var (p, h) = road.Path.Frame(s);
            Vec3 at = Transform.TransformPoint(p + RoadPath.RightOf(h) * (sway * MathF.Sin(s * 0.45f)));
            if (traps.Any(t => Flat(t - at) < trapClearance) || colliders.Any(c => (c.ClosestPoint(at) - at).Length() < clearance)) continue;
            var o = SceneObject.Instantiate(gem!, holder.Transform);
            o.Transform.Position = at + o.Transform.LocalPosition;
            laid.Add(o);
        }
        Total = laid.Count;
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager.gameState == GameState.complate && !counted) Count();
        if (manager.gameState != GameState.playing || !manager.CurrPlayer.Exists()) return;
        Vec3 player = manager.CurrPlayer.Transform.Position;
        for (int i = laid.Count - 1; i >= 0; i--)
        {
            var g = laid[i];
            if (!g.Exists() || Flat(g.Transform.Position - player) > reach) continue;
            laid.RemoveAt(i);
            Collected++;
            if (sparkle.Exists()) SceneObject.Instantiate(sparkle!, g.Transform.Position, Quat.Identity);
            Destroy(g);
        }
    }

    private void Count()
    {
        counted = true;
        string key = BestKey(Scenes.ActiveName);
        Best = Math.Max(Best, Collected);
        if (Store.GetInt(key) < Best) Store.SetInt(key, Best);
        if (Collected > 0) Store.SetInt(TotalKey, (int)Math.Min(int.MaxValue, (long)Store.GetInt(TotalKey) + Collected));
    }

    /// <summary>Text for an overlay label: {0} picked up, {1} laid, {2} the best, {3} the total of completed runs.</summary>
    public string Format(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, Collected, Total, Best, Store.GetInt(TotalKey));

    private static float Flat(Vec3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    // The road's own ground, borders and rails, and the player, are not what a gem keeps clear of.
    private static bool IsRoadOrPlayer(Collider c) =>
        c.Transform.Root.SceneObject.CompareTag("Player") || c.GetComponent<MapBorder>() is not null ||
        c.Transform.Parent is { } parent && (parent.SceneObject.GetComponent<Road>() is not null || parent.SceneObject.Name == "Rail Blocks");
}
