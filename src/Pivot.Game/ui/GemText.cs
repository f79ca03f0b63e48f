using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Fills its object's overlay text with the level's gems (<see cref="Gems.Format"/>): {0} picked
/// up, {1} laid, {2} the best, {3} the total. A level without gems shows nothing.
/// </summary>
public class GemText : Behaviour
{
    /// <summary>The text with its placeholders. Default "◆ {0}".</summary>
    public string Format = "◆ {0}";

    private Gems? gems;
    private UiText? text;
    private (int, int, int) shown = (-1, -1, -1);

    protected override void OnFirstFrame()
    {
        gems = Gems.OfScene();
        text = GetComponent<UiText>();
    }

    protected override void OnFrame()
    {
        if (text is null) return;
        if (gems is not { Total: > 0 })
        {
            text.Text = "";
            return;
        }
        // A new text only when a count changed.
        var now = (gems.Collected, gems.Total, gems.Best);
        if (now == shown) return;
        shown = now;
        try
        {
            text.Text = gems.Format(Format);
        }
        catch (FormatException)
        {
            Log.Warning($"GemText on '{SceneObject.PathName}': the format \"{Format}\" has a placeholder other than {{0}} to {{3}}; it is shown as it stands");
            text.Text = Format;
        }
    }
}
