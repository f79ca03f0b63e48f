using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// How a level looks: the road's stripes, rails and ground, what stands beside the road, the sky
/// and the sunlight. A level names one with <see cref="LevelInfo.Look"/> ("DataAssets/Looks/Snow");
/// the <see cref="Road"/>, its <see cref="Scenery"/>, the camera and the sun then take the look's
/// values in place of their own. Nothing in a look touches what the player can run into: decor
/// has no colliders, and the road keeps its own width, segments and borders.
/// </summary>
public class Look : DataAsset
{
    /// <summary>Materials of the road's stripes, in turn.</summary>
    public Material[] surface = [];

    /// <summary>Materials of the rails and of the ground.</summary>
    public Material? rail, ground;

    /// <summary>Small decor scattered close beside the rails (trees, rocks).</summary>
    public SceneObject[] items = [];

    /// <summary>Larger set pieces standing farther out, one every <see cref="pieceSpacing"/> or so on each side.</summary>
    public SceneObject[] pieces = [];

    /// <summary>Mean distance between two set pieces on one side, along the road. Default 22.</summary>
    [ContentRange(1, 10_000)] public float pieceSpacing = 22f;

    /// <summary>Flat marks painted on the road (drawn only), one every <see cref="markSpacing"/> or so, in <see cref="paint"/>.</summary>
    public SceneObject[] marks = [];

    /// <summary>Small pieces standing on the rails, one every <see cref="postSpacing"/> on each side, in <see cref="paint"/>.</summary>
    public SceneObject[] posts = [];

    /// <summary>The material of the marks and posts; none leaves them their own.</summary>
    public Material? paint;

    /// <summary>Mean distance between two marks, and between two posts on one rail. Defaults 15 and 12.</summary>
    [ContentRange(1, 10_000)] public float markSpacing = 15f, postSpacing = 12f;

    /// <summary>Colour at the far end of the view (the haze), and at the top of the sky gradient.</summary>
    public Rgba background = new(0.55f, 0.78f, 0.95f), sky = Rgba.Clear;

    /// <summary>Colour of the sunlight and of the ambient light.</summary>
    public Rgba sun = new(1f, 0.97f, 0.9f), ambient = new(0.42f, 0.44f, 0.5f);

    /// <summary>The look the current scene's <see cref="LevelInfo"/> names, or null.</summary>
    public static Look? OfScene() => Scenes.FindObjectOfType<LevelInfo>()?.Look;

    /// <summary>Gives the scene's main camera and lights this look's colours.</summary>
    internal void ApplyToView()
    {
        foreach (var camera in Runtime.Current.FindObjectsOfType<Camera>())
        {
            camera.BackgroundColor = background;
            camera.SkyColor = sky;
        }
        foreach (var light in Runtime.Current.FindObjectsOfType<Light>())
        {
            light.Color = sun;
            light.AmbientColor = ambient;
        }
    }
}
