using System.Text;
using System.Text.Json;

namespace Pivot.Engine;

/// <summary>
/// Lays content files out compactly, as the team writes them by hand: a value that fits in the
/// line width stays on one line (<c>[0, 1, 2]</c>, <c>{ "type": "Light" }</c>); a longer object puts
/// its members on lines of their own, packing short ones together; a longer array of numbers,
/// short arrays or small objects fills its lines, and one of other objects takes a line per object. Comments are kept
/// where they stood (before a value, or after it on its line); numbers, texts and keys keep their
/// exact spelling, so the values read back are the same. Trailing commas are dropped.
/// </summary>
public static class ContentFormat
{
    /// <summary>Columns a line may take before a value is broken over several lines.</summary>
    public const int Width = 100;

    private const int IndentStep = 2;

    private sealed class Node
    {
        public JsonTokenType Kind;
        public string Raw = "";                      // scalars: the exact source text
        public readonly List<(string key, Node value)> Members = [];
        public readonly List<Node> Items = [];
        public readonly List<string> Leading = [];   // comments on the lines before the value
        public string? Trailing;                     // a comment after the value on its line
        public string? OpenTrailing;                 // a comment after an opening bracket on its line
        public readonly List<string> Closing = [];   // comments before the closing bracket
        public bool IsObject => Kind == JsonTokenType.StartObject;
        public bool IsArray => Kind == JsonTokenType.StartArray;
        public bool IsScalar => !IsObject && !IsArray;
        public bool HasComments;                     // this node or anything inside it carries one
        public int FlatLength = -1;                  // cached length of the one-line form
    }

    /// <summary>The compact layout of <paramref name="json"/> (JSON with comments and trailing commas), ending with a newline.</summary>
    /// <exception cref="FormatException">The text is not valid JSON; the message names the line and column.</exception>
    public static string Format(string json) => Format(Encoding.UTF8.GetBytes(json));

    /// <inheritdoc cref="Format(string)"/>
    public static string Format(byte[] utf8)
    {
        Node root;
        List<string> before = [], after = [];
        try
        {
            // The content reader's own check first: the same text it refuses is refused here, as it words it.
            ContentJson.Parse(utf8).Dispose();
            var text = utf8.AsSpan();
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            root = Parse(text, before, after);
        }
        catch (JsonException e)
        {
            throw new FormatException(ContentJson.Problem(e), e);
        }
        var sb = new StringBuilder();
        foreach (var c in before) sb.Append(c).Append('\n');
        Write(sb, root, indent: 0, prefix: "", suffix: "");
        foreach (var c in after) sb.Append(c).Append('\n');
        return sb.ToString();
    }

    // ------------------------------------------------------------------------------------------
    // Reading: the value tree with its comments
    // ------------------------------------------------------------------------------------------

    private static Node Parse(ReadOnlySpan<byte> utf8, List<string> before, List<string> after)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        var stack = new Stack<Node>();
        Node? root = null;
        Node? last = null;          // the value begun or finished most recently (for comments on its line)
        bool lastOpen = false;      // last is a container whose opening bracket came last
        long lastEnd = 0;           // where that token ended in the source
        string? pendingKey = null;
        var pending = new List<string>();

        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Comment:
                {
                    string text = CommentText(utf8, ref reader);
                    bool sameLine = last is not null && !utf8[(int)lastEnd..(int)reader.TokenStartIndex].Contains((byte)'\n');
                    if (sameLine && lastOpen && last!.OpenTrailing is null) last.OpenTrailing = text;
                    else if (sameLine && !lastOpen && last!.Trailing is null) last.Trailing = text;
                    else if (root is not null && stack.Count == 0) after.Add(text);
                    else pending.Add(text);
                    continue;
                }
                case JsonTokenType.PropertyName:
                    pendingKey = '"' + Encoding.UTF8.GetString(reader.ValueSpan) + '"';
                    // A comment between a key and its value belongs before the member.
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                {
                    var done = stack.Pop();
                    done.Closing.AddRange(pending);
                    pending.Clear();
                    last = done;
                    lastOpen = false;
                    lastEnd = reader.BytesConsumed;
                    continue;
                }
            }

            var node = new Node { Kind = reader.TokenType };
            if (node.IsScalar) node.Raw = ScalarText(utf8, ref reader);
            node.Leading.AddRange(pending);
            pending.Clear();
            if (stack.Count == 0)
            {
                root = node;
                before.AddRange(node.Leading);
                node.Leading.Clear();
            }
            else if (stack.Peek().IsObject)
            {
                stack.Peek().Members.Add((pendingKey!, node));
            }
            else
            {
                stack.Peek().Items.Add(node);
            }
            if (!node.IsScalar) stack.Push(node);
            last = node;
            lastOpen = !node.IsScalar;
            lastEnd = reader.BytesConsumed;
        }
        if (root is null) throw new JsonException("the text holds no value", null, 0, 0);
        after.AddRange(pending);
        MarkComments(root);
        return root;
    }

    private static string ScalarText(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => '"' + Encoding.UTF8.GetString(reader.ValueSpan) + '"',
        _ => Encoding.UTF8.GetString(utf8[(int)reader.TokenStartIndex..(int)reader.BytesConsumed]).Trim(),
    };

    private static string CommentText(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader)
    {
        bool block = utf8[(int)reader.TokenStartIndex + 1] == (byte)'*';
        string body = reader.GetComment();
        return block ? "/*" + body + "*/" : ("//" + body).TrimEnd();
    }

    private static bool MarkComments(Node n)
    {
        bool any = n.Leading.Count > 0 || n.Trailing is not null || n.OpenTrailing is not null || n.Closing.Count > 0;
        foreach (var (_, v) in n.Members) any |= MarkComments(v);
        foreach (var v in n.Items) any |= MarkComments(v);
        n.HasComments = any;
        return any;
    }

    // ------------------------------------------------------------------------------------------
    // Writing
    // ------------------------------------------------------------------------------------------

    /// <summary>Length of the value on one line: <c>[1, 2]</c>, <c>{ "a": 1 }</c>, <c>{}</c>.</summary>
    private static int FlatLength(Node n)
    {
        if (n.FlatLength >= 0) return n.FlatLength;
        int length;
        if (n.IsScalar) length = n.Raw.Length;
        else if (n.IsArray) length = n.Items.Count == 0 ? 2 : 2 + n.Items.Sum(FlatLength) + 2 * (n.Items.Count - 1) + (HoldsObject(n) ? 2 : 0);
        else length = n.Members.Count == 0 ? 2 : 4 + n.Members.Sum(m => m.key.Length + 2 + FlatLength(m.value)) + 2 * (n.Members.Count - 1);
        return n.FlatLength = length;
    }

    private static bool HoldsObject(Node n) => n.Items.Exists(static v => v.IsObject);

    private static void WriteFlat(StringBuilder sb, Node n)
    {
        if (n.IsScalar)
        {
            sb.Append(n.Raw);
        }
        else if (n.IsArray)
        {
            // [1, 2] but [ { … } ]: objects read better with room around them.
            bool roomy = HoldsObject(n);
            sb.Append(roomy ? "[ " : "[");
            for (int i = 0; i < n.Items.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                WriteFlat(sb, n.Items[i]);
            }
            sb.Append(roomy ? " ]" : "]");
        }
        else if (n.Members.Count == 0)
        {
            sb.Append("{}");
        }
        else
        {
            sb.Append("{ ");
            for (int i = 0; i < n.Members.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(n.Members[i].key).Append(": ");
                WriteFlat(sb, n.Members[i].value);
            }
            sb.Append(" }");
        }
    }

    /// <summary>Writes a value that starts a line: its leading comments, <paramref name="prefix"/> (a key), the value, <paramref name="suffix"/> (a comma).</summary>
    private static void Write(StringBuilder sb, Node n, int indent, string prefix, string suffix)
    {
        string pad = new(' ', indent);
        foreach (var c in n.Leading) sb.Append(pad).Append(c).Append('\n');
        sb.Append(pad).Append(prefix);
        int column = indent + prefix.Length;
        if (n.IsScalar || (!n.HasComments && column + FlatLength(n) + suffix.Length <= Width))
        {
            WriteFlat(sb, n);
            sb.Append(suffix);
            EndLine(sb, n.Trailing);
            return;
        }
        bool isObject = n.IsObject;
        sb.Append(isObject ? '{' : '[');
        EndLine(sb, n.OpenTrailing);
        if (isObject) WriteMembers(sb, n, indent + IndentStep);
        else WriteItems(sb, n, indent + IndentStep);
        foreach (var c in n.Closing) sb.Append(pad).Append(new string(' ', IndentStep)).Append(c).Append('\n');
        sb.Append(pad).Append(isObject ? '}' : ']').Append(suffix);
        EndLine(sb, n.Trailing);
    }

    private static void EndLine(StringBuilder sb, string? trailing)
    {
        if (trailing is not null) sb.Append(' ').Append(trailing);
        sb.Append('\n');
    }

    /// <summary>Members of a broken object: short ones share lines, the rest take their own.</summary>
    private static void WriteMembers(StringBuilder sb, Node n, int indent)
    {
        string pad = new(' ', indent);
        int lineLength = -1; // -1: no open line
        for (int i = 0; i < n.Members.Count; i++)
        {
            var (key, value) = n.Members[i];
            string comma = i < n.Members.Count - 1 ? "," : "";
            int length = key.Length + 2 + FlatLength(value) + comma.Length;
            bool flat = !value.HasComments && indent + length <= Width;
            if (flat && lineLength >= 0 && lineLength + 1 + length <= Width)
            {
                sb.Append(' ').Append(key).Append(": ");
                WriteFlat(sb, value);
                sb.Append(comma);
                lineLength += 1 + length;
                continue;
            }
            if (lineLength >= 0) sb.Append('\n');
            lineLength = -1;
            if (flat && value.Leading.Count == 0)
            {
                sb.Append(pad).Append(key).Append(": ");
                WriteFlat(sb, value);
                sb.Append(comma);
                lineLength = indent + length;
                continue;
            }
            Write(sb, value, indent, key + ": ", comma);
        }
        if (lineLength >= 0) sb.Append('\n');
    }

    /// <summary>Objects up to this long (on one line) fill the lines of an array that holds only such objects, like numbers do.</summary>
    private const int SmallObject = 40;

    /// <summary>
    /// Items of a broken array: numbers, texts, short arrays and small objects (a list of
    /// <c>{ "length": 40, "turn": 30 }</c>) fill their lines; other objects take a line each.
    /// </summary>
    private static void WriteItems(StringBuilder sb, Node n, int indent)
    {
        string pad = new(' ', indent);
        bool small = n.Items.TrueForAll(static v => v.IsObject && FlatLength(v) <= SmallObject);
        bool fill = (small || !HoldsObject(n)) && n.Items.TrueForAll(static v => !v.HasComments);
        int lineLength = -1;
        for (int i = 0; i < n.Items.Count; i++)
        {
            var value = n.Items[i];
            string comma = i < n.Items.Count - 1 ? "," : "";
            int length = FlatLength(value) + comma.Length;
            if (fill && indent + length <= Width)
            {
                if (lineLength >= 0 && lineLength + 1 + length <= Width)
                {
                    sb.Append(' ');
                    lineLength += 1 + length;
                }
                else
                {
                    if (lineLength >= 0) sb.Append('\n');
                    sb.Append(pad);
                    lineLength = indent + length;
                }
                WriteFlat(sb, value);
                sb.Append(comma);
                continue;
            }
            if (lineLength >= 0) sb.Append('\n');
            lineLength = -1;
            Write(sb, value, indent, "", comma);
        }
        if (lineLength >= 0) sb.Append('\n');
    }
}
