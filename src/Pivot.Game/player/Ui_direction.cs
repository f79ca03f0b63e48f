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
        var current = GameManager.Instance.CurrPlayer;
        if (!current.Exists()) throw new InvalidOperationException($"Ui_direction on '{SceneObject.PathName}': no player (no PlayerControl registered itself)");
        player = current.GetComponent<PlayerControl>();
    }

    protected override void OnFrame()
    {
        var left = Image(Left, nameof(Left));
        var right = Image(Right, nameof(Right));
        if (GameManager.Instance.gameState == GameState.playing && player.Exists())
        {
            bool d = player.GetDir();
            left.SceneObject.SetActive(true);
            right.SceneObject.SetActive(true);
            right.Color = d ? targetcolor : Rgba.White;
            left.Color = d ? Rgba.White : targetcolor;
        }
        else
        {
            left.SceneObject.SetActive(false);
            right.SceneObject.SetActive(false);
        }
    }

    private UiImage Image(UiImage? image, string field) =>
        image.Exists() ? image : throw new InvalidOperationException($"Ui_direction on '{SceneObject.PathName}': {field} is not set");
}
