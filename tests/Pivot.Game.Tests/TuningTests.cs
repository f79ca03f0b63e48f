/*
 * Checks how tuning text becomes typed values. ToValue converts the text it is given, while
 * GetValue first finds the row with the key and then converts that row's value. Conversion and
 * lookup rules are tested on small tables built in memory; loading and completeness are tested
 * through Gamedata.Instance inside a GameWorld, whose captured log shows the messages a read
 * leaves behind. The last class runs two components in scenes built in code and steps frames to
 * see what they do.
 */
using System.Globalization;
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class TuningTests
{
    /// <summary>
    /// Rows keep their order and duplicate keys stay in, which the first-row-wins test needs. With
    /// no arguments the table is empty, and that is enough for ToValue, which is handed its text
    /// directly.
    /// </summary>
    private static Gamedata Table(params (string key, string value)[] rows) =>
        new() { dataArray = rows.Select(r => new Item { itemName = r.key, value = r.value }).ToArray() };

    /// <summary>
    /// The tested value is not the zero member, so a conversion that fell back to the default would
    /// give calm and be noticed.
    /// </summary>
    private enum Mood { calm, angry }

    [Fact]
    public void Conversions_follow_the_rules_for_each_type()
    {
        var t = Table();
        Assert.True(t.ToValue<bool>("1"));
        // Only "1" among these texts reads as true; the word "true" does not.
        Assert.False(t.ToValue<bool>("true"));
        Assert.False(t.ToValue<bool>("0"));
        Assert.Equal(0, t.ToValue<int>("abc"));
        Assert.Equal(-12, t.ToValue<int>(" -12 "));
        // The number is above int.MaxValue (2147483647); overflow reads as zero, like text that is
        // no number, and does not throw.
        Assert.Equal(0, t.ToValue<int>("99999999999"));
        Assert.Equal(0f, t.ToValue<float>(""));
        Assert.Equal(2e3f, t.ToValue<float>("2e3"));
        Assert.Equal([1, 2, 3, 4], t.ToValue<int[]>("1|2,3/4"));
        // Empty pieces are dropped: the result has two elements, not three with a zero in the
        // middle.
        Assert.Equal([5, 6], t.ToValue<int[]>("5,,6"));
        Assert.Empty(t.ToValue<int[]>(""));
        Assert.Equal(["a", "b"], t.ToValue<string[]>("a/b"));
        Assert.Equal("a/b", t.ToValue<string>("a/b"));
        Assert.Equal(Mood.angry, t.ToValue<Mood>("angry"));
        // Enum names are matched by case, and an unknown name throws instead of reading as the
        // zero member.
        Assert.ThrowsAny<ArgumentException>(() => t.ToValue<Mood>("Angry"));
        // Unsupported types differ: object gives null, while double throws.
        Assert.Null(t.ToValue<object>("x"));
        Assert.Throws<NotSupportedException>(() => t.ToValue<double>("1.5"));
    }

    [Theory]
    [InlineData("0,3", 0.3f, "tuning value \"0,3\" has a decimal comma; it is read as 0.3")]
    [InlineData("1,500.25", 0f, null)]
    [InlineData("1,000,000", 0f, null)]
    [InlineData("NaN", 0f, "tuning value \"NaN\" is not a finite number; it reads as 0")]
    [InlineData("-Infinity", 0f, "tuning value \"-Infinity\" is not a finite number; it reads as 0")]
    [InlineData("1e39", 0f, "tuning value \"1e39\" is not a finite number; it reads as 0")]
    [InlineData(" 2.5 ", 2.5f, null)]
    public void Floats_take_no_group_separators_a_lone_comma_as_decimal_and_no_non_finite_values(string text, float expected, string? warning)
    {
        using var w = new GameWorld();
        Assert.Equal(expected, Table().ToValue<float>(text));
        // The whole list is compared, so a null warning means that nothing was warned about, and a
        // text means exactly that one message.
        Assert.Equal(warning is null ? [] : [warning], w.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Numbers_read_the_same_under_a_decimal_comma_locale()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In German format the dot groups digits, so a parse that followed the current culture
            // would turn "0.3" into 3.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var t = Table(("Value_SpeedAdd", "0.3"));
            Assert.Equal(0.3f, t.GetValue<float>("Value_SpeedAdd"));
            Assert.Equal([0.5f, 1.5f], t.ToValue<float[]>("0.5|1.5"));
        }
        finally
        {
            // Restored even when an assertion fails, so that the German format cannot leak into
            // other tests on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_first_row_with_a_key_wins_and_a_missing_key_reads_zero_with_a_message_per_read_and_a_warning_naming_it()
    {
        using var w = new GameWorld();
        var t = Table(("k", "1"), ("k", "2"));
        Assert.Equal(1, t.GetValue<int>("k"));
        Assert.Equal(0f, t.GetValue<float>("PlayerSped"));
        // The same missing key is read twice on purpose: the info message comes with both reads,
        // the warning only once.
        Assert.Equal(0f, t.GetValue<float>("PlayerSped"));
        Assert.Equal(2, w.Logs.Messages(LogLevel.Info).Count(m => m == "Not Found Data"));
        Assert.Contains("no row \"PlayerSped\"", Assert.Single(w.Logs.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void The_table_loads_from_its_asset_and_a_missing_asset_reads_zero_with_one_clear_error()
    {
        using var w = new GameWorld(new Dictionary<string, string> { ["PlayerSpeed"] = "2.5" });
        Assert.Equal(2.5f, Gamedata.Instance.GetValue<float>("PlayerSpeed"));

        File.Delete(Path.Combine(w.ContentDir, "DataAssets", "Data.json"));
        // Deleting the file is not enough while the loaded table is cached; the cache is emptied
        // so that the next read has to load again.
        w.Runtime.Resources.Clear();
        // An empty table stands in: every key reads as zero, and the failure is one error.
        Assert.Equal(0f, Gamedata.Instance.GetValue<float>("PlayerSpeed"));
        Assert.Equal(0, Gamedata.Instance.GetValue<int>("Bullet_AddRate"));
        var error = Assert.Single(w.Logs.Messages(LogLevel.Error));
        Assert.Contains("DataAssets/Data", error);
        Assert.Equal(2, w.Logs.Messages(LogLevel.Info).Count(m => m == "Not Found Data"));
    }

    [Fact]
    public void The_shipped_table_has_every_key_the_game_reads()
    {
        var content = DataPaths.FindContentRoot();
        using var w = new GameWorld(contentRoot: content);
        // A missing key reads as zero, so a value above zero proves that the row exists and
        // converts. A row that really holds zero would fail here too. The one key left out is read
        // as an int below.
        foreach (var key in TuningKeys.All.Except([TuningKeys.BulletAddRate]))
            Assert.True(Gamedata.Instance.GetValue<float>(key) > 0, key);
        Assert.True(Gamedata.Instance.GetValue<int>(TuningKeys.BulletAddRate) > 0);
        Assert.DoesNotContain("Not Found Data", w.Logs.Messages(LogLevel.Info));
    }
}

/// <summary>
/// Both tests fill their scene in the LoadSceneNow callback and carry a reference out through a
/// captured local, which is null until that callback has run.
/// </summary>
public class TuningTestComponentTests
{
    [Fact]
    public void The_price_button_logs_the_first_rows_text_as_it_is()
    {
        using var w = new GameWorld(new Dictionary<string, string> { ["Bullet_speed"] = "12,5", ["PlayerSpeed"] = "1" });
        UiButton button = null!;
        Assert.True(w.Runtime.LoadSceneNow("test", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = new SceneObject("Price");
            b.Transform.SetParent(canvas.Transform);
            button = b.AddComponent<UiButton>();
            var test = new SceneObject("Test").AddComponent<ExcelTest>();
            test.btn = button;
        }));
        w.Host.RunFrames(1);
        button.Click();
        // The comma survives, so the text is logged raw; a float conversion would have made it
        // 12.5.
        Assert.Contains("price:12,5", w.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_scale_test_shrinks_to_nothing_in_a_second_and_is_back_after_two()
    {
        using var w = new GameWorld();
        Transform t = null!;
        Assert.True(w.Runtime.LoadSceneNow("test", _ =>
        {
            var o = new SceneObject("Shrinker");
            o.Transform.LocalScale = new Vec3(2, 2, 2);
            o.AddComponent<Test>();
            t = o.Transform;
        }));
        w.Host.FrameTime = 0.05f;
        w.Host.RunFrames(1); // the tween starts on this frame and moves from the next
        // 20 frames of 0.05 s make the one second of shrinking; the next 20 bring the scale back.
        w.Host.RunFrames(20);
        Assert.True(t.LocalScale.Length() < 1e-4f, $"{t.LocalScale}");
        w.Host.RunFrames(20);
        Assert.Equal(new Vec3(2, 2, 2), t.LocalScale);
        // Half a second more shows that the tween has ended and does not start over.
        w.Host.RunFrames(10);
        Assert.Equal(new Vec3(2, 2, 2), t.LocalScale);
    }
}
