using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Decoration along both sides of the <see cref="Road"/> on the same object: clones of
/// <see cref="items"/> (trees, rocks) at irregular steps, turned and sized a little at random.
/// A level's <see cref="Look"/> gives the items instead, and adds its set pieces farther out,
/// its marks on the road and its posts on the rails.
/// The layout comes from <see cref="seed"/> alone, never from the game's random source, so it is
/// the same on every load and does not change what the game draws from it.
/// </summary>
public class Scenery : Behaviour
{
    /// <summary>Templates to scatter, picked at random.</summary>
    public SceneObject[] items = [];

    /// <summary>The most items laid; past it the rest of the road goes bare.</summary>
    public const int MaxItems = 4000;

    /// <summary>Mean distance between two items on one side, along the road. Default 4.</summary>
    [ContentRange(0.5, 10_000)] public float spacing = 4f;

    /// <summary>Nearest and farthest distance of an item from the outer face of a rail. Defaults 0.9 and 3.5.</summary>
    [ContentRange(0, 10_000)] public float near = 0.9f, far = 3.5f;

    /// <summary>How far before the start and past the end items still stand. Defaults 6 and 10.</summary>
    [ContentRange(0, 10_000)] public float behind = 6f, ahead = 10f;

    /// <summary>Smallest and largest size, as a factor of the template's. Defaults 0.85 and 1.2.</summary>
    [ContentRange(0, 100)] public float minScale = 0.85f, maxScale = 1.2f;

    /// <summary>Picks the layout; another seed gives another one. Default 1.</summary>
    public int seed = 1;

    protected override void OnCreate()
    {
        var road = GetComponent<Road>();
        var look = Look.OfScene();
        if (look is { items.Length: > 0 }) items = look.items;
        if (road is null || !(spacing > 0f)) return;
        var path = road.Path;
        // Under a child at the road's origin, which the road's own placement leaves where it is.
        var holder = new SceneObject("Scenery");
        holder.Transform.SetParent(Transform, keepWorld: false);
        uint state = (uint)seed * 2654435761u + 0x9E3779B9u;
        float edge = road.width * 0.5f + road.railWidth;
        int laid = 0;
        Lay(items, spacing, near, far, minScale, maxScale);
        // Set pieces stand beyond the small decor, where a wide window or a bend shows them.
        if (look is { pieces.Length: > 0 }) Lay(look.pieces, look.pieceSpacing, far + 2.5f, far + 9f, 0.9f, 1.15f);
        var renderers = new List<MeshRenderer>();
        if (look is not null) Paint(look);

        // Marks on the road and posts on the rails, which a window that shows only the road still sees.
        void Paint(Look look)
        {
            float half = road.width * 0.5f;
            if (look.posts.Length > 0)
                for (float s = path.Start + look.postSpacing * 0.5f; s < road.DrawnEnd && laid < MaxItems; s += look.postSpacing)
                    foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                        Put(look.posts[(int)(Next(ref state) * look.posts.Length) % look.posts.Length], s, side * (half + road.railWidth * 0.5f), road.railHeight);
            if (look.marks.Length > 0)
                for (float s = path.Start + look.markSpacing; s < road.DrawnEnd - 2f && laid < MaxItems; s += look.markSpacing * (0.7f + 0.6f * Next(ref state)))
                    Put(look.marks[(int)(Next(ref state) * look.marks.Length) % look.marks.Length], s, (half - 1.5f) * (2f * Next(ref state) - 1f), Road.SurfaceLift);

            void Put(SceneObject template, float s, float across, float up)
            {
                if (!template.Exists()) return;
                var (p, h) = path.Frame(s);
                var o = SceneObject.Instantiate(template, holder.Transform);
                laid++;
                o.Transform.LocalPosition = p + RoadPath.RightOf(h) * across + new Vec3(0, up, 0) + o.Transform.LocalPosition;
                o.Transform.LocalRotation = Quat.Concatenate(o.Transform.LocalRotation, MathX.AngleAxis(h, MathX.Up));
                if (look.paint is not { } paint) return;
                renderers.Clear();
                o.GetComponentsInChildren(renderers);
                foreach (var r in renderers) r.Materials = [.. r.Materials.Select(_ => paint)];
            }
        }

        void Lay(SceneObject[] kinds, float every, float nearest, float farthest, float smallest, float largest)
        {
            if (kinds.Length == 0) return;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                for (float s = path.Start - behind + every * Next(ref state); s < road.DrawnEnd + ahead && laid < MaxItems; s += every * (0.6f + 0.8f * Next(ref state)))
                {
                    var (p, h) = path.Frame(s);
                    float offset = edge + nearest + (farthest - nearest) * Next(ref state);
                    Vec3 at = p + RoadPath.RightOf(h) * (offset * side);
                    var template = kinds[(int)(Next(ref state) * kinds.Length) % kinds.Length];
                    float turn = 360f * Next(ref state), size = smallest + (largest - smallest) * Next(ref state);
                    // On the inside of a bend a point beside one stretch can lie on another.
                    if (MathF.Abs(path.Project(at).offset) < edge + nearest * 0.5f || !template.Exists()) continue;
                    var o = SceneObject.Instantiate(template, holder.Transform);
                    laid++;
                    o.Transform.LocalPosition = at + o.Transform.LocalPosition;
                    o.Transform.LocalRotation = Quat.Concatenate(o.Transform.LocalRotation, MathX.AngleAxis(turn, MathX.Up));
                    o.Transform.LocalScale *= size;
                }
            }
        }
    }

    /// <summary>A number in [0, 1) from a small xorshift generator.</summary>
    private static float Next(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return (x >> 8) / 16777216f;
    }
}
