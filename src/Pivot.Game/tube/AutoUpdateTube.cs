using Pivot.Engine;

namespace Pivot.Game.Tube;

/// <summary>Rebuilds the tube of its own object every frame, for tubes whose path other code changes without rebuilding it.</summary>
public sealed class AutoUpdateTube : Behaviour
{
    private Tressel? lineRenderer;

    /// <summary>Creation: finds the <see cref="Tressel"/> of this object.</summary>
    protected override void OnCreate()
    {
        lineRenderer = GetComponent<Tressel>();
        if (lineRenderer is null) Log.Warning($"AutoUpdateTube on '{SceneObject.PathName}': the object has no Tressel; nothing will be rebuilt");
    }

    /// <summary>Every frame: rebuilds the tube.</summary>
    protected override void OnFrame()
    {
        if (lineRenderer.Exists()) lineRenderer.UpdateMesh();
    }
}
