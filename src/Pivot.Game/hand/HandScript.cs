using Pivot.Engine;
using Pivot.Game.Tube;

namespace Pivot.Game;

/// <summary>
/// Draws the hand's arm: on every physics step of play it appends the anchor's position, in this
/// object's local space, to the path of the <see cref="Tressel"/> on the same object and has the
/// tube rebuilt. The path only grows; a still anchor still adds a point.
/// </summary>
/// <remarks>
/// The offset from this object to the anchor is divided by the local scale's x and y and by the
/// world scale's z, then turned back by this object's world yaw (pitch and roll are ignored). The
/// object itself is expected to stand still: the points stay where they were put.
/// </remarks>
public class HandScript : Behaviour
{
    /// <summary>The transform whose world position is sampled every physics step (set per scene).</summary>
    [Serialized] private Transform? Anchor;

    /// <summary>The tube on this object; found on the first frame.</summary>
    private Tressel? lineRenderer;

    private bool reported;

    protected override void OnFirstFrame() => lineRenderer = GetComponent<Tressel>();

    protected override void OnFixedStep()
    {
        if (GameManager.Instance.gameState != GameState.playing) return;
        if (!Anchor.Exists() || lineRenderer is null || !lineRenderer.Exists())
        {
            if (!reported)
                Log.Warning($"HandScript on '{SceneObject.PathName}': {(Anchor.Exists() ? "the object has no Tressel" : "Anchor is not set")}; the arm does not grow");
            reported = true;
            return;
        }
        lineRenderer.pathData.positions.Add(ArmPoint(Anchor.Position));
        lineRenderer.UpdateMesh();
    }

    /// <summary>The path point for an anchor at world position <paramref name="anchor"/>.</summary>
    internal Vec3 ArmPoint(Vec3 anchor)
    {
        var t = Transform;
        Vec3 d = anchor - t.Position;
        Vec3 local = t.LocalScale;
        d = new Vec3(d.X / local.X, d.Y / local.Y, d.Z / t.LossyScale.Z);
        float yaw = t.EulerAngles.Y * MathX.Deg2Rad;
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        return new Vec3(d.X * c - d.Z * s, d.Y, d.X * s + d.Z * c);
    }
}
