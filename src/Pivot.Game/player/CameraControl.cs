using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Follows the player during play with a fixed offset and a smooth catch-up; on request zooms
/// (orthographic size) and shifts one unit along x.
/// </summary>
public class CameraControl : Behaviour
{
    [Serialized] private SceneObject? Target;
    private Vec3 offset;
    private bool scale;
    private float TargetScale;

    protected override void OnFirstFrame()
    {
        var manager = GameManager.Instance;
        manager.MainCamera = SceneObject;
        if (!Target.Exists())
        {
            Target = manager.CurrPlayer;
            if (!Target.Exists()) throw new InvalidOperationException($"CameraControl on '{SceneObject.PathName}': nothing to follow (no Target set, and no PlayerControl registered itself)");
            offset = Transform.Position - Target.Transform.Position;
        }
    }

    protected override void OnAfterFrame()
    {
        if (GameManager.Instance.gameState != GameState.playing || !Target.Exists()) return;
        float t = MathX.Clamp01(2f * Time.DeltaTime);
        Vec3 c = Transform.Position;
        Vec3 goal = Target!.Transform.Position + offset;
        Transform.Position = c + (goal - c) * t;
        if (scale)
        {
            var camera = GetComponent<Camera>()!;
            float s = camera.OrthographicSize;
            camera.OrthographicSize = s + (TargetScale - s) * t;
        }
    }

    /// <summary>Starts a zoom toward orthographic size <paramref name="view"/> and shifts the followed point one unit along x.</summary>
    public void ScaleView(float view)
    {
        TargetScale = view;
        scale = true;
        offset += new Vec3(1, 0, 0);
    }
}
