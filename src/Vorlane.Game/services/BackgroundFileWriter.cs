using vorlane.engine;

namespace vorlane;

/// <summary>
/// Writes one file off the frame loop: the bytes are made on the main thread, the atomic write (with its flushes to
/// disk) runs on a worker, one write at a time, and only the newest bytes are written when saves come faster than
/// the disk. A write that fails (a full disk) is tried again with growing pauses until it works or newer bytes come;
/// the owner hears of the first failure and of the recovery.
/// </summary>
public sealed class BackgroundFileWriter
{
    readonly string path;
    readonly bool ownerOnly;
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromSeconds(30);

    readonly Action<Exception> failed;
    readonly Action? recovered;
    readonly object gate = new();
    Func<byte[]>? next;
    bool running, failing, stopped;
    TimeSpan retry = FirstRetry;

    /// <param name="failed">Called (on a worker) at the first failure of a run of failures.</param>
    /// <param name="recovered">Called (on a worker) when a write works again after failures.</param>
    public BackgroundFileWriter(string path, bool ownerOnly, Action<Exception> failed, Action? recovered = null)
    {
        this.path = path;
        this.ownerOnly = ownerOnly;
        this.failed = failed;
        this.recovered = recovered;
    }

    /// <summary>True while the newest bytes could not be written yet.</summary>
    public bool Failing
    {
        get { lock (gate) return failing; }
    }

    public void Save(byte[] bytes) => Save(() => bytes);

    /// <summary>Saves what <paramref name="make"/> returns; it runs on the worker, so a big file costs no frame.</summary>
    public void Save(Func<byte[]> make)
    {
        lock (gate)
        {
            next = make;
            if (running) return;
            running = true;
        }
        Task.Run(Drain);
    }

    public bool Idle
    {
        get { lock (gate) return !running; }
    }

    /// <summary>Waits (bounded) until the newest bytes are on disk; used at quit, after which no retry is left waiting.</summary>
    public bool Flush(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        lock (gate) retry = TimeSpan.FromMilliseconds(50); // at quit, a waiting retry comes at once
        while (!Idle)
        {
            if (DateTime.UtcNow > until)
            {
                lock (gate) stopped = true;
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }

    void Drain()
    {
        while (true)
        {
            Func<byte[]> make;
            lock (gate)
            {
                if (next == null)
                {
                    running = false;
                    return;
                }
                make = next;
                next = null;
            }
            byte[] bytes;
            try
            {
                bytes = make();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Bytes that cannot be made are not written; the file keeps its last good content.
                failed(ex);
                continue;
            }
            try
            {
                AtomicFile.Write(path, bytes, ownerOnly);
                bool wasFailing;
                lock (gate)
                {
                    wasFailing = failing;
                    failing = false;
                    retry = FirstRetry;
                }
                if (wasFailing) recovered?.Invoke();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                bool first;
                TimeSpan wait;
                lock (gate)
                {
                    first = !failing;
                    failing = true;
                    // Newer bytes replace these; otherwise these are written again after a pause.
                    next ??= () => bytes;
                    wait = retry;
                    retry = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, retry.Ticks * 2));
                    if (stopped)
                    {
                        running = false;
                        return;
                    }
                }
                if (first) failed(ex);
                Thread.Sleep(wait);
            }
        }
    }
}
