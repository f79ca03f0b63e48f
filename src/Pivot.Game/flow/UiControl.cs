using Pivot.Engine;

namespace Pivot.Game;

/// <summary>Sits on a level's canvas and shows its three buttons; two of its methods are the buttons' click targets.</summary>
public class UiControl : Behaviour
{
    [Serialized] private SceneObject? Button_Complate;
    [Serialized] private SceneObject? Button_Fail;
    [Serialized] private SceneObject? Button_Start;

    /// <summary>Shows the start button.</summary>
    public void GameBegin() => Show(Button_Start, nameof(Button_Start));

    /// <summary>Shows the complete button.</summary>
    public void GameComplate() => Show(Button_Complate, nameof(Button_Complate));

    /// <summary>Shows the fail button.</summary>
    public void GameFail() => Show(Button_Fail, nameof(Button_Fail));

    /// <summary>The start button's click target.</summary>
    public void GameStart() => GameManager.Instance.GameStart();

    /// <summary>The complete and fail buttons' click target: loads the level the store names.</summary>
    public void LoadScene() => GameManager.Instance.LoadScene();

    private void Show(SceneObject? button, string field)
    {
        if (!button.Exists()) throw new InvalidOperationException($"UiControl on '{SceneObject.PathName}': {field} is not set");
        button.SetActive(true);
    }
}
