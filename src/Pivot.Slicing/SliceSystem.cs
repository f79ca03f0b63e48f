using System.Runtime.CompilerServices;
using Pivot.Engine;

namespace Pivot.Slicing;

/// <summary>
/// The slicing side of a runtime: the piece set-up the game supplies, the worker thread that cuts
/// meshes off the main thread, and counts of what the cuts did. Created on first use; the worker
/// starts with the first asynchronous cut and stops when the runtime is disposed.
/// <para>
/// The worker takes requests in order from one locked queue and puts each result in another; the
/// main thread takes results from there when it needs them. Nothing else is shared: a request
/// holds its mesh's arrays, which the worker only reads, and a mesh written in place meanwhile is
/// cut again when its pieces are due.
/// </para>
/// </summary>
public sealed class SliceSystem : EngineSystem
{
    // A plain monitor: the worker and the main thread wait on it for each other.
    private readonly object gate = new();
    private readonly Queue<SliceJob> waiting = new();
    private readonly Queue<SliceJob> finished = new();
    private Thread? worker;
    private bool stopping;
    private PieceSetup pieceSetup = DefaultPieceSetup.Create;

    // What earlier cuts learnt of a mesh's shape (see SliceMesh), while its version stays the same.
    private readonly ConditionalWeakTable<Mesh, Note> shapes = [];

    private sealed record Note(int Version, MeshShape Shape);

    /// <summary>The slicing system of <paramref name="runtime"/>.</summary>
    public static SliceSystem Of(Runtime runtime) => runtime.GetSystem<SliceSystem>();

    /// <summary>
    /// Builds each piece's scene objects (see <see cref="Slicing.PieceSetup"/> for when it runs and
    /// with what). Default: <see cref="DefaultPieceSetup.Create"/>. A game sets its own once, when
    /// it configures the runtime; null puts the default back.
    /// </summary>
    public PieceSetup PieceSetup
    {
        get => pieceSetup;
        set => pieceSetup = value ?? DefaultPieceSetup.Create;
    }

    /// <summary>What the cuts of this runtime did so far.</summary>
    public SliceStats Stats { get; } = new();

    /// <summary>Runs on the worker before each job (tests slow it down with it).</summary>
    internal Action? BeforeWork { get; set; }

    /// <summary>Hands a request to the worker (starting it on first use).</summary>
    internal void Submit(SliceJob job)
    {
        lock (gate)
        {
            if (worker is null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "Pivot slicing" };
                worker.Start();
            }
            waiting.Enqueue(job);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Returns once <paramref name="job"/>'s result is known on the main thread, waiting for the worker if it has not finished it.</summary>
    internal void Await(SliceJob job)
    {
        if (job.Ready) return;
        lock (gate)
        {
            TakeFinished();
            if (job.Ready) return;
            Stats.WorkerWaits++;
            while (!job.Ready)
            {
                if (worker is not { IsAlive: true })
                {
                    // The worker is gone (the runtime is shutting down): cut here instead.
                    job.Run();
                    job.Ready = true;
                    return;
                }
                Monitor.Wait(gate, TimeSpan.FromSeconds(1));
                TakeFinished();
            }
        }
    }

    private void TakeFinished()
    {
        while (finished.Count > 0) finished.Dequeue().Ready = true;
    }

    private void Work()
    {
        while (true)
        {
            SliceJob job;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                job = waiting.Dequeue();
            }
            BeforeWork?.Invoke();
            job.Run();
            lock (gate)
            {
                finished.Enqueue(job);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Stops the worker: requests it has not started are dropped, and the one it is cutting is given two seconds to finish.</summary>
    protected override void Shutdown()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            waiting.Clear();
            Monitor.PulseAll(gate);
            running = worker;
        }
        running?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>What is known of <paramref name="mesh"/>'s shape from earlier cuts (nothing if it changed since).</summary>
    internal MeshShape KnownShape(Mesh mesh) =>
        shapes.TryGetValue(mesh, out var note) && note.Version == mesh.Version ? note.Shape : MeshShape.Unknown;

    /// <summary>Keeps what a cut learnt of <paramref name="mesh"/>'s shape while it stays at <paramref name="version"/>.</summary>
    internal void RememberShape(Mesh mesh, int version, MeshShape shape)
    {
        if (mesh.Version == version && !ReferenceEquals(shape, MeshShape.Unknown)) shapes.AddOrUpdate(mesh, new Note(version, shape));
    }
}

/// <summary>Counts of what a runtime's cuts did.</summary>
public sealed class SliceStats
{
    /// <summary>Cut requests made.</summary>
    public int Requested { get; internal set; }

    /// <summary>Requests dropped: the target was disabled or inactive, gone before its pieces could be made, or the piece set-up made none of them.</summary>
    public int Dropped { get; internal set; }

    /// <summary>Cuts that made no pieces: the plane missed or only touched the mesh.</summary>
    public int Failed { get; internal set; }

    /// <summary>Requests that could not be cut: no mesh, or a mesh or plane the slicer refused (each logged as an error).</summary>
    public int Errors { get; internal set; }

    /// <summary>Cuts whose pieces were made (at least one of them).</summary>
    public int Delivered { get; internal set; }

    /// <summary>Pieces made (those the piece set-up built).</summary>
    public int Pieces { get; internal set; }

    /// <summary>How often the main thread had to wait for the worker to finish a cut it needed.</summary>
    public int WorkerWaits { get; internal set; }

    /// <summary>
    /// Main-thread time spent making the pieces of the first delivered cut (the piece set-ups and
    /// the callbacks, in the frame the pieces appear; not the wait for the worker). In a fresh
    /// process it includes compiling that code.
    /// </summary>
    public TimeSpan FirstDelivery { get; private set; }

    /// <summary>The same for every later delivered cut, in total.</summary>
    public TimeSpan LaterDeliveries { get; private set; }

    /// <summary>The longest of the later deliveries.</summary>
    public TimeSpan LongestLaterDelivery { get; private set; }

    internal void AddDeliveryTime(TimeSpan time)
    {
        if (Delivered == 1)
        {
            FirstDelivery = time;
            return;
        }
        LaterDeliveries += time;
        if (time > LongestLaterDelivery) LongestLaterDelivery = time;
    }

    /// <summary>
    /// One line for run summaries; then the main thread's time in milliseconds to make the first
    /// delivered cut's pieces, and the mean and longest for the later ones.
    /// </summary>
    public override string ToString() =>
        $"cuts={Requested} delivered={Delivered} pieces={Pieces} failed={Failed} dropped={Dropped} errors={Errors} worker-waits={WorkerWaits}" +
        (Delivered > 0 ? FormattableString.Invariant($" pieces-ms-first={FirstDelivery.TotalMilliseconds:F3}") : "") +
        (Delivered > 1
            ? FormattableString.Invariant($" pieces-ms-mean={LaterDeliveries.TotalMilliseconds / (Delivered - 1):F3} pieces-ms-max={LongestLaterDelivery.TotalMilliseconds:F3}")
            : "");
}
