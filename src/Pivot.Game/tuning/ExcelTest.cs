using Pivot.Engine;

namespace Pivot.Game;

/// <summary>A test component: its button logs the first tuning row's value.</summary>
public class ExcelTest : Behaviour
{
    public UiButton? btn;

    protected override void OnFirstFrame() => btn!.OnClick.AddListener(OnClicked);

    private void OnClicked() => Log.Info("price:" + Gamedata.Instance.dataArray[0].value);
}
