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
        Right!.Color = targetcolor;
        player = GameManager.Instance.CurrPlayer!.GetComponent<PlayerControl>();
    }

    protected override void OnFrame()
    {
        if (GameManager.Instance.gameState == GameState.playing)
        {
            bool d = player!.GetDir();
            Left!.SceneObject.SetActive(true);
            Right!.SceneObject.SetActive(true);
            Right.Color = d ? targetcolor : Rgba.White;
            Left.Color = d ? Rgba.White : targetcolor;
        }
        else
        {
            Left!.SceneObject.SetActive(false);
            Right!.SceneObject.SetActive(false);
        }
    }
}
