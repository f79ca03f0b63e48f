using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// The bar along the top of the screen: how far the player has come from where it stood when
/// the level started to the finish (the level's <see cref="EndTrigger"/>), along the level's
/// route (<see cref="LevelInfo.Route"/>: the points between start and finish, for a road that
/// bends; without them a straight line). The bar never goes back, and it glides to each new
/// value in real time.
/// </summary>
public class ProgressBar : Behaviour
{
    /// <summary>The filling part: its right anchor is moved between 0 and 1 of the track.</summary>
    [Serialized] private UiImage? Fill;

    private Vec3[] route = [];
    private float shown;

    /// <summary>The share of the route covered so far, 0 to 1, never less than before.</summary>
    public float Progress { get; private set; }

    protected override void OnFirstFrame()
    {
        var player = GameManager.Instance.CurrPlayer;
        var finish = Scenes.FindObjectOfType<EndTrigger>();
        if (!player.Exists() || finish is null) return;
        var waypoints = Scenes.FindObjectOfType<LevelInfo>()?.Route ?? [];
        route = [player!.Transform.Position, .. waypoints, finish.Transform.Position];
        Show(0f);
    }

    protected override void OnAfterFrame()
    {
        var player = GameManager.Instance.CurrPlayer;
        if (route.Length >= 2 && player.Exists() && GameManager.Instance.gameState == GameState.playing)
            Progress = MathF.Max(Progress, Along(route, player!.Transform.Position));
        float k = 1f - MathF.Exp(-10f * Time.UnscaledDeltaTime);
        Show(shown + (Progress - shown) * k);
    }

    private void Show(float value)
    {
        shown = value;
        if (Fill.Exists()) Fill!.AnchorMax = new Vec2(shown, Fill.AnchorMax.Y);
    }

    /// <summary>
    /// Where <paramref name="point"/> lies along the polyline <paramref name="route"/>, seen from
    /// above: the share (0 to 1) of its length up to the point of the route nearest to it.
    /// </summary>
    public static float Along(ReadOnlySpan<Vec3> route, Vec3 point)
    {
        if (route.Length < 2) return 0f;
        Vec2 p = new(point.X, point.Z);
        float total = 0f, best = float.MaxValue, at = 0f;
        for (int i = 0; i + 1 < route.Length; i++)
        {
            Vec2 a = new(route[i].X, route[i].Z), b = new(route[i + 1].X, route[i + 1].Z);
            Vec2 ab = b - a;
            float len = ab.Length();
            float t = len > 1e-6f ? MathX.Clamp01(Vec2.Dot(p - a, ab) / (len * len)) : 0f;
            float d = Vec2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                at = total + t * len;
            }
            total += len;
        }
        return total > 1e-6f ? MathX.Clamp01(at / total) : 0f;
    }
}
