using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// On a perspective camera: keeps at least <see cref="horizontalFov"/> degrees of view across, so
/// that a narrow (portrait) window widens the view instead of cutting off what stands at its
/// sides. A wide window keeps the camera's own field of view.
/// </summary>
public class ViewFit : Behaviour
{
    /// <summary>The least horizontal field of view, in degrees. Default 60.</summary>
    [ContentRange(1, 170)] public float horizontalFov = 60f;

    private Camera? camera;
    private float ownFov;

    protected override void OnFirstFrame()
    {
        camera = GetComponent<Camera>();
        if (camera is not null) ownFov = camera.FieldOfView;
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (camera is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        float aspect = Screen.Width / (float)Screen.Height;
        float needed = 2f * MathF.Atan(MathF.Tan(horizontalFov * 0.5f * MathX.Deg2Rad) / aspect) * MathX.Rad2Deg;
        camera.FieldOfView = MathF.Min(170f, MathF.Max(ownFov, needed));
    }
}
