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

    protected override void OnFirstFrame()
    {
        gems = Gems.OfScene();
        text = GetComponent<UiText>();
    }

    protected override void OnFrame()
    {
        if (text is null) return;
        try
        {
            text.Text = gems is { Total: > 0 } ? gems.Format(Format) : "";
        }
        catch (FormatException)
        {
            text.Text = Format;
        }
    }
}
