using System.Globalization;
using Pivot.Engine;

namespace Pivot.Game;

/// <summary>One row of the tuning table: a key and its text value.</summary>
[Serializable]
public class Item
{
    /// <summary>The key, compared exactly (ordinal, case-sensitive).</summary>
    public string itemName = "";

    /// <summary>The value, converted on each read.</summary>
    public string value = "";
}

/// <summary>
/// The tuning table: rows of named text values loaded from the data asset "DataAssets/Data" on
/// first use and read by key with a typed conversion, e.g. <c>Gamedata.Instance.GetValue&lt;float&gt;("PlayerSpeed")</c>.
/// </summary>
public class Gamedata : DataAsset
{
    /// <summary>Resource path of the table.</summary>
    public const string AssetPath = "DataAssets/Data";

    /// <summary>Characters that separate the elements of array values: '|', ',' and '/'.</summary>
    public static readonly char[] separators = ['|', ',', '/'];

    /// <summary>The rows, in the order stored in the asset.</summary>
    public Item[] dataArray = [];

    /// <summary>
    /// The current runtime's table. The runtime's resource cache holds it: another runtime reads
    /// its own content, and a runtime that forgot its files (a level edited in the window) reads
    /// the table again. While the asset is missing or refused, an empty table stands in (every key
    /// reads as zero with "Not Found Data") and the next read tries to load it again; the failure
    /// is logged once as an error, until the table loads again.
    /// </summary>
    public static Gamedata Instance
    {
        get
        {
            var runtime = Runtime.Current;
            var report = runtime.Local<MissingReport>();
            if (runtime.Resources.TryLoad(typeof(Gamedata), AssetPath, out var loaded, out var error))
            {
                report.Given = false;
                return (Gamedata)loaded;
            }
            if (!report.Given)
            {
                report.Given = true;
                Log.Error($"the tuning table \"{AssetPath}\" cannot be loaded ({error}); every tuning value reads as 0");
            }
            return new Gamedata { Name = AssetPath, standIn = true };
        }
    }

    // The empty table that stands in for one that cannot be loaded: that failure is reported once, not its every key.
    private bool standIn;

    // Keys looked up and not found, each warned about once for this table.
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);

    // Whether this runtime reported its table missing since it last loaded.
    private sealed class MissingReport
    {
        public bool Given;
    }

    /// <summary>
    /// The value of the first row whose key is <paramref name="name"/>, converted to T; zero with
    /// "Not Found Data" logged when there is none, and (once for each key) a warning naming the key.
    /// </summary>
    public T GetValue<T>(string name)
    {
        foreach (var row in dataArray)
            if (string.Equals(row.itemName, name, StringComparison.Ordinal)) return ToValue<T>(row.value);
        Log.Info("Not Found Data");
        if (!standIn && missing.Add(name))
            Log.Warning($"the tuning table \"{Name}\" has no row \"{name}\"; it reads as 0");
        return default!;
    }

    /// <summary>
    /// Converts one text to T: enumerations by member name; texts as they are; booleans true only
    /// for "1"; 32-bit integers and floats parsed with the invariant culture (0 when they do not
    /// parse; see <see cref="ReadFloat"/> for commas and non-finite floats); arrays split at the
    /// separators, dropping empty pieces, each piece converted to the
    /// element type; any other type an empty reference (a value type is an error).
    /// </summary>
    public T ToValue<T>(string s)
    {
        var type = typeof(T);
        if (type.IsEnum) return (T)Enum.Parse(type, s);
        if (type == typeof(string)) return (T)(object)s;
        if (type == typeof(bool)) return (T)(object)string.Equals(s, "1", StringComparison.Ordinal);
        // Tuning texts are stored with '.' decimals; the player's locale must not change the game.
        if (type == typeof(int))
            return (T)(object)(int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        if (type == typeof(float)) return (T)(object)ReadFloat(s);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var pieces = s.Split(separators, StringSplitOptions.RemoveEmptyEntries);
            var array = Array.CreateInstance(element, pieces.Length);
            var convert = GetType().GetMethod(nameof(ToValue))!.MakeGenericMethod(element);
            for (int i = 0; i < pieces.Length; i++)
                array.SetValue(convert.Invoke(this, [pieces[i]]), i);
            return (T)(object)array;
        }
        if (type.IsValueType) throw new NotSupportedException($"tuning values cannot be read as {type.Name}");
        return default!;
    }

    /// <summary>
    /// A float with '.' decimals. Group separators are refused ("1,500.25" reads as 0), so a decimal
    /// comma never turns "0,3" into 3: a lone comma is read as the decimal point, with a warning.
    /// A number too large for a float, or "NaN" or "Infinity", is refused with a warning and reads as 0.
    /// </summary>
    private static float ReadFloat(string s)
    {
        string text = s;
        if (s.Count(c => c == ',') == 1 && !s.Contains('.'))
        {
            text = s.Replace(',', '.');
            Runtime.CurrentOrNull?.Log.Warning($"tuning value \"{s}\" has a decimal comma; it is read as {text}");
        }
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return 0f;
        if (float.IsFinite(f)) return f;
        Runtime.CurrentOrNull?.Log.Warning($"tuning value \"{s}\" is not a finite number; it reads as 0");
        return 0f;
    }
}
