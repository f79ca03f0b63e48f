namespace Pivot.Engine;

/// <summary>
/// Writes the store's file on a thread of its own: the main thread hands over each new content
/// whole and goes on; the thread writes the newest it has been given (a content overtaken before
/// its turn is skipped, the next holds all it held) and counts what reached the disk.
/// </summary>
internal sealed class StoreWriter
{
    private readonly object gate = new();
    private readonly Action<byte[]> write;
    private readonly Thread thread;
    private byte[]? next;
    private long requested, done;
    private string? failure;
    private bool stopping;

    /// <param name="write">Writes one content atomically and durably; an IOException or UnauthorizedAccessException it throws is kept for <see cref="TakeFailure"/>.</param>
    public StoreWriter(Action<byte[]> write)
    {
        this.write = write;
        thread = new Thread(Run) { IsBackground = true, Name = "Pivot store" };
        thread.Start();
    }

    /// <summary>Hands over the new content; returns its number (1, 2, …).</summary>
    public long Submit(byte[] bytes)
    {
        lock (gate)
        {
            next = bytes;
            Monitor.Pulse(gate);
            return ++requested;
        }
    }

    /// <summary>The number of the last content written (or given up on after a failure).</summary>
    public long Done
    {
        get { lock (gate) return done; }
    }

    /// <summary>Returns once content <paramref name="number"/> (and all before it) is written.</summary>
    public void WaitFor(long number)
    {
        lock (gate)
            while (done < number) Monitor.Wait(gate);
    }

    /// <summary>The message of the last failed write since the last call, or null.</summary>
    public string? TakeFailure()
    {
        lock (gate)
        {
            var f = failure;
            failure = null;
            return f;
        }
    }

    /// <summary>Writes what is left and ends the thread.</summary>
    public void Stop()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            byte[] bytes;
            long number;
            lock (gate)
            {
                while (next is null && !stopping) Monitor.Wait(gate);
                if (next is null) return;
                bytes = next;
                number = requested;
                next = null;
            }
            string? problem = null;
            try
            {
                write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            lock (gate)
            {
                done = number;
                if (problem is not null) failure = problem;
                Monitor.PulseAll(gate);
            }
        }
    }
}
