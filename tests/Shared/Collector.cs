using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Pivot.Tests;

/// <summary>
/// An event collector on 127.0.0.1, as a studio would run one: it keeps every event it is sent by
/// id (so a repeat counts once) and answers each request as the test says: a status code, or
/// late, after keeping its events.
/// </summary>
internal sealed class Collector : IDisposable
{
    private HttpListener? listener;
    private readonly List<string> order = [];
    private readonly Lock gate = new();
    private int requests;

    public Collector(int? port = null)
    {
        Port = port ?? FreePort();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/events";

    /// <summary>What the n-th request (from 1) gets: a status, or <see cref="Late"/>.</summary>
    public Func<int, Task<int>> Answer { get; set; } = _ => Task.FromResult(200);

    /// <summary>The events are kept, and the answer waits for <see cref="Held"/>.</summary>
    public const int Late = -1;

    public SemaphoreSlim Held { get; } = new(0);

    public int Requests => Volatile.Read(ref requests);
    public int Received { get; private set; }
    public string? Authorization { get; private set; }
    public int LargestBatch { get; private set; }

    /// <summary>The ids of the events accepted, each once, in the order first seen.</summary>
    public List<string> Ids
    {
        get { lock (gate) return [.. order]; }
    }

    public void Start()
    {
        listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        var l = listener;
        _ = Task.Run(() => Serve(l));
    }

    /// <summary>Stops listening: the server is down until <see cref="Start"/>.</summary>
    public void Stop()
    {
        listener?.Close();
        listener = null;
    }

    public void Dispose()
    {
        Held.Release(100);
        Stop();
    }

    private async Task Serve(HttpListener l)
    {
        while (l.IsListening)
        {
            HttpListenerContext context;
            try { context = await l.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        int n = Interlocked.Increment(ref requests);
        try
        {
            using var body = await JsonDocument.ParseAsync(context.Request.InputStream);
            int status = await Answer(n);
            if (status == Late)
            {
                // Kept at once, answered only when the test lets go: past the sender's time
                // limit, so it never learns that they arrived and sends them again.
                Keep(body, context);
                await Held.WaitAsync(TimeSpan.FromSeconds(30));
                status = 200;
            }
            else if (status == 200) Keep(body, context);
            context.Response.StatusCode = status;
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException or JsonException) { }
    }

    private void Keep(JsonDocument body, HttpListenerContext context)
    {
        lock (gate)
        {
            Authorization = context.Request.Headers["Authorization"];
            var events = body.RootElement.GetProperty("events");
            LargestBatch = Math.Max(LargestBatch, events.GetArrayLength());
            foreach (var e in events.EnumerateArray())
            {
                Received++;
                string id = e.GetProperty("id").GetString()!;
                if (!order.Contains(id)) order.Add(id);
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
