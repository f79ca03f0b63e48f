using System.Globalization;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>
/// Fills its object's overlay text from <see cref="Format"/>: {0} is the level's number as the
/// player counts (<see cref="LevelInfo.Number"/>; without a level info, "Currlevel" + 1 when this
/// text was made), {1} the level's title (<see cref="LevelInfo.Title"/>), {2} the share of the way covered in whole percent
/// (<see cref="ProgressBar"/>), {3} the next level's number.
/// </summary>
public class LevelText : Behaviour
{
    /// <summary>The text with its placeholders, e.g. "Level {0}". Default "Level {0}".</summary>
    public string Format = "Level {0}";

    private int number;
    private string title = "";
    private ProgressBar? progress;
    private UiText? text;
    private bool reported;

    protected override void OnCreate()
    {
        var info = Scenes.FindObjectOfType<LevelInfo>();
        number = info?.Number ?? Store.GetInt(GameManager.LevelKey) + 1;
        title = info?.Title ?? "";
        progress = Scenes.FindObjectOfType<ProgressBar>();
        text = GetComponent<UiText>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (text is null) return;
        int percent = (int)MathF.Floor((progress?.Progress ?? 0f) * 100f);
        try
        {
            text.Text = string.Format(CultureInfo.InvariantCulture, Format, number, title, percent, number + 1);
        }
        catch (FormatException)
        {
            if (!reported) Log.Warning($"LevelText on '{SceneObject.PathName}': the format \"{Format}\" has a placeholder other than {{0}} to {{3}}; it is shown as it stands");
            reported = true;
            text.Text = Format;
        }
    }
}
