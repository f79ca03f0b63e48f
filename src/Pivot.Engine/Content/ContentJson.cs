using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Pivot.Engine;

/// <summary>
/// The one place where the bytes of a content file, the store or a replay become text: JSON with
/// comments and trailing commas, a UTF-8 byte order mark allowed, and nothing else. Text that is
/// not strict UTF-8, or a <c>\uXXXX</c> escape that is half of a UTF-16 surrogate pair, is refused
/// here with its line and column, so no reader ever meets a string it cannot decode.
/// </summary>
internal static class ContentJson
{
    /// <summary>Largest file read as content, store or replay (64 MiB); a bigger one is refused unread.</summary>
    public const long MaxFileBytes = 64L << 20;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads and parses a file; every failure is a <see cref="SceneLoadException"/> starting with <paramref name="label"/>.</summary>
    public static JsonDocument Read(string fullPath, string label)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{label}: cannot be read: {e.Message}", e);
        }
        JsonDocument? doc = null;
        try
        {
            doc = Parse(bytes);
            CheckTextLengths(bytes);
            return doc;
        }
        catch (JsonException e)
        {
            doc?.Dispose();
            throw new SceneLoadException($"{label}: {Problem(e)}", e);
        }
    }

    /// <summary>A text longer than <see cref="ContentLimits.MaxTextLength"/> is refused with where it starts (content files only: the store keeps what the game gives it).</summary>
    private static void CheckTextLengths(ReadOnlySpan<byte> text)
    {
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (text.Length <= ContentLimits.MaxTextLength) return;
        var reader = new Utf8JsonReader(text, ReaderOptions);
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || reader.ValueSpan.Length <= ContentLimits.MaxTextLength) continue;
            int length = reader.ValueIsEscaped ? reader.GetString()!.Length : Encoding.UTF8.GetCharCount(reader.ValueSpan);
            if (length > ContentLimits.MaxTextLength)
                throw Bad(text, (int)reader.TokenStartIndex, $"a text of {length} characters; a text in a content file may have at most {ContentLimits.MaxTextLength}");
        }
    }

    /// <summary>The bytes of a file; one bigger than <see cref="MaxFileBytes"/> is an <see cref="IOException"/>, unread.</summary>
    public static byte[] ReadBytes(string fullPath)
    {
        using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (f.Length > MaxFileBytes) throw new IOException($"the file is {f.Length} bytes, more than the {MaxFileBytes} it may have");
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Parses checked text; a <see cref="JsonException"/> (a <see cref="TextDecodingException"/> for bad text) says where it is wrong.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes)
    {
        // Editors on some systems save a byte order mark; the reader would take it for a value.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        CheckUtf8(bytes.Span);
        var doc = JsonDocument.Parse(bytes, Options);
        try
        {
            CheckEscapes(bytes.Span);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>A parse failure as "line L, column C: what", without the parser's own position suffix.</summary>
    public static string Problem(JsonException e)
    {
        string where = $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}";
        if (e is TextDecodingException) return $"{where}: {e.Message}";
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        return $"{where}: not valid JSON (cut short or mistyped): {message}";
    }

    private static void CheckUtf8(ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text)) return;
        int at = 0;
        while (Rune.DecodeFromUtf8(text[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        throw Bad(text, at, $"not UTF-8 text (byte 0x{text[at]:X2} cannot start or continue a character); save the file as UTF-8");
    }

    /// <summary>Strings with escapes are the only ones the validated bytes do not vouch for: decode each once.</summary>
    private static void CheckEscapes(ReadOnlySpan<byte> text)
    {
        if (text.IndexOf((byte)'\\') < 0) return;
        var reader = new Utf8JsonReader(text, ReaderOptions);
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                throw Bad(text, (int)reader.TokenStartIndex,
                    "a text holds a \\u escape of half a UTF-16 surrogate pair (such as \\ud800 alone), which is no character");
            }
        }
    }

    private static TextDecodingException Bad(ReadOnlySpan<byte> text, int at, string problem)
    {
        var before = text[..at];
        int line = before.Count((byte)'\n');
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return new TextDecodingException(problem, line, at - lineStart);
    }
}

/// <summary>A file's text is not strict UTF-8, or a string escape names no character.</summary>
internal sealed class TextDecodingException(string message, long line, long column)
    : JsonException(message, path: null, lineNumber: line, bytePositionInLine: column);
