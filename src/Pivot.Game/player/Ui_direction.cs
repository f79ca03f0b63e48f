using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Two overlay images; during play the one on the side the player turns toward is tinted.</summary>
public class Ui_direction : Behaviour
{
    [Serialized] private Rgba targetcolor;
    [Serialized] private UiImage? Left;
    [Serialized] private UiImage? Right;
    private PlayerControl? player;

    protected override void OnFirstFrame()
    {
        Image(Right, nameof(Right)).Color = targetcolor;
        var p = GameManager.Instance.CurrPlayer;
        player = p.Exists() ? p.GetComponent<PlayerControl>() : null;
        if (player is null) throw new InvalidOperationException($"Ui_direction on '{SceneObject.PathName}' finds no player with a PlayerControl");
    }

    protected override void OnFrame()
    {
        if (GameManager.Instance.gameState == GameState.playing)
        {
            // Without a player (a scene fault, reported on the first frame) it shows as not yet turning right.
            bool d = player.Exists() && player.GetDir();
            Image(Left, nameof(Left)).SceneObject.SetActive(true);
            Image(Right, nameof(Right)).SceneObject.SetActive(true);
            Right!.Color = d ? targetcolor : Rgba.White;
            Left!.Color = d ? Rgba.White : targetcolor;
        }
        else
        {
            Image(Left, nameof(Left)).SceneObject.SetActive(false);
            Image(Right, nameof(Right)).SceneObject.SetActive(false);
        }
    }

    private UiImage Image(UiImage? image, string field) =>
        image.Exists() ? image : throw new InvalidOperationException($"Ui_direction on '{SceneObject.PathName}' has no {field} image");
}
