using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pivot.Engine;

namespace Pivot.Publisher;

/// <summary>Where and how the remote sink sends events; read from <see cref="RemoteSink.SettingsFile"/>.</summary>
public sealed record RemoteSettings
{
    /// <summary>The endpoint events are posted to: an absolute http or https address.</summary>
    public required Uri Url { get; init; }

    /// <summary>Sent as a bearer token when set; never written to the log.</summary>
    public string? Token { get; init; }

    /// <summary>Events a request carries at most.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Unsent events kept at most, in bytes of the event file; older ones beyond it are given up, with a warning.</summary>
    public long MaxBacklogBytes { get; init; } = 4 << 20;

    /// <summary>The wait after the first failure, doubled after each one up to <see cref="RetryMaxMs"/>.</summary>
    public int RetryMinMs { get; init; } = 1000;

    public int RetryMaxMs { get; init; } = 60_000;

    /// <summary>How long one request may take.</summary>
    public int TimeoutMs { get; init; } = 10_000;

    /// <summary>How long closing the game waits for the last events to go out.</summary>
    public int FlushOnExitMs { get; init; } = 2000;

    /// <summary>The endpoint as the log shows it: scheme, host, port and path, without user or query.</summary>
    public string Shown => $"{Url.Scheme}://{Url.Authority}{Url.AbsolutePath}";

    /// <summary>
    /// Reads the settings file; null when it is absent or names no address (the sink is off).
    /// A file that cannot be used gives an <see cref="InvalidDataException"/> that names it and says why.
    /// </summary>
    public static RemoteSettings? Load(string path)
    {
        if (!File.Exists(path)) return null;
        JsonNode? remote;
        try
        {
            remote = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?["remote"];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path}: not readable settings ({e.Message})");
        }
        if (remote is null) return null;
        try
        {
            string? url = remote["url"]?.GetValue<string>();
            if (string.IsNullOrWhiteSpace(url)) return null;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidDataException($"{path}: remote.url must be an absolute http:// or https:// address");
            if (uri.UserInfo.Length > 0)
                throw new InvalidDataException($"{path}: remote.url must not carry a user name or password; put a secret in remote.token");
            string? token = remote["token"]?.GetValue<string>();
            // A token over plain http would cross the network readable by anyone on the way.
            if (!string.IsNullOrEmpty(token) && uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
                throw new InvalidDataException($"{path}: remote.token is sent only over https:// (or to this machine)");
            var s = new RemoteSettings
            {
                Url = uri,
                Token = token,
                BatchSize = (int)Whole(remote, "batchSize", 100, 1, 1000, path),
                MaxBacklogBytes = Whole(remote, "maxBacklogBytes", 4 << 20, 1024, 256L << 20, path),
                RetryMinMs = (int)Whole(remote, "retryMinMs", 1000, 1, 3_600_000, path),
                RetryMaxMs = (int)Whole(remote, "retryMaxMs", 60_000, 1, 3_600_000, path),
                TimeoutMs = (int)Whole(remote, "timeoutMs", 10_000, 10, 600_000, path),
                FlushOnExitMs = (int)Whole(remote, "flushOnExitMs", 2000, 0, 60_000, path),
            };
            return s with { RetryMaxMs = Math.Max(s.RetryMinMs, s.RetryMaxMs) };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}: a remote setting has the wrong kind of value ({e.Message})");
        }
    }

    private static long Whole(JsonNode remote, string name, long fallback, long min, long max, string path)
    {
        if (remote[name] is not { } node) return fallback;
        long value = node.GetValue<long>();
        if (value < min || value > max) throw new InvalidDataException($"{path}: remote.{name} must be from {min} to {max} (it is {value})");
        return value;
    }
}

/// <summary>
/// Sends the event file's lines to an HTTP endpoint, from a thread of its own: the game's frames
/// never wait on it. The event file is the queue, so nothing is held only in memory: how far it
/// has been delivered is kept in <see cref="CursorFile"/> (a byte offset), written after each
/// request the server accepts. Events go in order, in batches of <see cref="RemoteSettings.BatchSize"/>,
/// as <c>{"events": [...]}</c>, each with the "id" of its line (or, for a line without one, a
/// hash of the line), so a server that receives a batch twice (the game was killed after it
/// was sent and before its offset was kept) can drop the repeat. A failure (no connection, a
/// timeout, a 5xx, 408 or 429) is retried after a wait that doubles from
/// <see cref="RemoteSettings.RetryMinMs"/> to <see cref="RemoteSettings.RetryMaxMs"/>; a batch
/// the server refuses (another 4xx) is set aside in <see cref="RefusedFile"/> and the next one
/// sent. While the server cannot be reached the unsent lines stay in the file; beyond
/// <see cref="RemoteSettings.MaxBacklogBytes"/> the oldest are given up, with a warning.
/// </summary>
public sealed class RemoteSink : IDisposable
{
    public const string SettingsFile = "publisher.json";
    public const string CursorFile = "analytics.sent";
    public const string RefusedFile = "analytics-refused.jsonl";

    private readonly RemoteSettings settings;
    private readonly string eventFile, cursorFile, refusedFile;
    private readonly ConcurrentQueue<(LogLevel level, string text)> messages = new();
    private readonly HttpClient http;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private readonly ManualResetEventSlim idle = new(false);
    private int failures;

    public RemoteSink(RemoteSettings settings, string dataDirectory)
    {
        this.settings = settings;
        eventFile = Path.Combine(dataDirectory, PublisherService.FileName);
        cursorFile = Path.Combine(dataDirectory, CursorFile);
        refusedFile = Path.Combine(dataDirectory, RefusedFile);
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromMilliseconds(settings.TimeoutMs) };
        if (settings.Token is { Length: > 0 } token) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        thread = new Thread(Run) { IsBackground = true, Name = "analytics sender" };
        thread.Start();
    }

    /// <summary>Hands what the sender has to say to <paramref name="log"/>; the log is the main thread's, so the sender only queues its lines.</summary>
    public void DrainMessages(Logger log)
    {
        while (messages.TryDequeue(out var m)) log.Write(m.level, m.text);
    }

    private void Say(LogLevel level, string text)
    {
        if (messages.Count < 100) messages.Enqueue((level, "publisher service: " + text));
    }

    /// <summary>Events were appended: the sender looks at once instead of at its next round.</summary>
    public void Nudge() => wake.Set();

    /// <summary>True while nothing is left to send (as of the sender's last look).</summary>
    public bool Idle => idle.IsSet;

    /// <summary>Stops the sender, giving the last events up to <see cref="RemoteSettings.FlushOnExitMs"/> to go out.</summary>
    public void Dispose()
    {
        if (settings.FlushOnExitMs > 0 && !stop.IsCancellationRequested)
        {
            idle.Reset();
            wake.Set();
            idle.Wait(settings.FlushOnExitMs);
        }
        stop.Cancel();
        wake.Set();
        thread.Join(Math.Max(1000, settings.TimeoutMs));
        http.Dispose();
    }

    /// <summary>Stops at once, as a killed process would: nothing more is sent and nothing is waited for.</summary>
    internal void Abandon()
    {
        stop.Cancel();
        wake.Set();
        thread.Join(Math.Max(1000, settings.TimeoutMs));
        http.Dispose();
    }

    /// <summary>The longest the sender sleeps between looks at the file when nothing nudges it.</summary>
    private const int RoundMs = 5000;

    private void Run()
    {
        while (!stop.IsCancellationRequested)
        {
            int wait;
            try
            {
                wait = SendSome();
            }
            catch (Exception e)
            {
                // The sender never takes the game down; it says why and tries again later.
                Say(LogLevel.Warning, $"remote sink: {e.GetType().Name}: {e.Message}");
                wait = Backoff();
            }
            if (wait == 0) continue;
            wake.WaitOne(wait);
        }
    }

    /// <summary>Sends one batch if there is one; returns how long to wait before the next look (0: at once).</summary>
    private int SendSome()
    {
        var (lines, next) = ReadBatch();
        if (lines.Count == 0)
        {
            idle.Set();
            return RoundMs;
        }
        idle.Reset();
        var body = new StringBuilder("{\"events\":[");
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) body.Append(',');
            body.Append(WithId(lines[i]));
        }
        body.Append("]}");
        HttpResponseMessage response;
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/json");
            response = http.PostAsync(settings.Url, content, stop.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            if (stop.IsCancellationRequested) return 0;
            return Failed(e is HttpRequestException ? e.Message : $"no answer within {settings.TimeoutMs} ms", lines.Count);
        }
        using (response)
        {
            int code = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                SaveCursor(next);
                if (failures > 0) Say(LogLevel.Info, $"remote sink reached {settings.Shown} again");
                failures = 0;
                return 0;
            }
            if (code is >= 400 and < 500 and not 408 and not 429)
            {
                // Refused for good: kept aside, not retried, so the rest can still go.
                File.AppendAllLines(refusedFile, lines);
                SaveCursor(next);
                Say(LogLevel.Warning, $"{settings.Shown} refused {lines.Count} event(s) with {code}; they are kept in {refusedFile}");
                return 0;
            }
            return Failed($"it answered {code}", lines.Count);
        }
    }

    private int Failed(string why, int count)
    {
        failures++;
        int wait = Backoff();
        if (failures == 1 || failures % 10 == 0)
            Say(LogLevel.Warning, $"cannot send {count} event(s) to {settings.Shown} ({why}); they stay in {eventFile}, trying again in {wait} ms");
        return wait;
    }

    private int Backoff()
    {
        double ms = settings.RetryMinMs * Math.Pow(2, Math.Min(30, Math.Max(0, failures - 1)));
        ms = Math.Min(settings.RetryMaxMs, ms);
        // A little spread, so many games coming back at once do not knock all together.
        return (int)Math.Max(1, ms * (0.8 + 0.4 * Random.Shared.NextDouble()));
    }

    /// <summary>
    /// The next whole lines after the delivered offset, at most a batch; the backlog beyond the
    /// cap is skipped first. A file shorter than the offset was replaced, and is read from its start.
    /// </summary>
    private (List<string> lines, long next) ReadBatch()
    {
        var lines = new List<string>();
        if (!File.Exists(eventFile)) return (lines, 0);
        using var f = new FileStream(eventFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long offset = LoadCursor();
        if (offset > f.Length) offset = 0;
        if (f.Length - offset > settings.MaxBacklogBytes)
        {
            long from = SkipToLine(f, f.Length - settings.MaxBacklogBytes);
            int dropped = CountLines(f, offset, from);
            Say(LogLevel.Warning, $"{dropped} unsent event(s) given up: more than {settings.MaxBacklogBytes} bytes were waiting for {settings.Shown}");
            offset = from;
            SaveCursor(offset);
        }
        f.Position = offset;
        long next = offset;
        using var reader = new StreamReader(f, Encoding.UTF8, detectEncodingFromByteOrderMarks: false, bufferSize: 16 * 1024, leaveOpen: true);
        var buffer = new StringBuilder();
        int c;
        while (lines.Count < settings.BatchSize && (c = reader.Read()) >= 0)
        {
            if (c != '\n')
            {
                buffer.Append((char)c);
                continue;
            }
            string line = buffer.ToString();
            next += Encoding.UTF8.GetByteCount(line) + 1;
            buffer.Clear();
            if (line.Trim().Length > 0) lines.Add(line);
        }
        // A last line without its newline is still being written: it waits for the next look.
        return (lines, next);
    }

    private static long SkipToLine(FileStream f, long at)
    {
        f.Position = at;
        int b;
        while ((b = f.ReadByte()) >= 0 && b != '\n') { }
        return f.Position;
    }

    private static int CountLines(FileStream f, long from, long to)
    {
        f.Position = from;
        int n = 0;
        for (long i = from; i < to; i++) if (f.ReadByte() == '\n') n++;
        return n;
    }

    private long LoadCursor()
    {
        try
        {
            return File.Exists(cursorFile) && long.TryParse(File.ReadAllText(cursorFile).Trim(), out long v) && v >= 0 ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void SaveCursor(long offset)
    {
        string tmp = cursorFile + ".tmp";
        File.WriteAllText(tmp, offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(tmp, cursorFile, overwrite: true);
    }

    /// <summary>The line as a JSON object with an "id": its own, or one made from the line's bytes.</summary>
    internal static string WithId(string line)
    {
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(line) as JsonObject;
        }
        catch (JsonException)
        {
            obj = null;
        }
        obj ??= new JsonObject { ["line"] = line };
        if (obj["id"] is null) obj["id"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(line)))[..32];
        return obj.ToJsonString();
    }
}
