using vorlane.engine;

namespace vorlane;

/// <summary>
/// Writes one file off the frame loop: the bytes are made on the main thread, the atomic write (with its flushes to
/// disk) runs on a worker, one write at a time, and only the newest bytes are written when saves come faster than
/// the disk.
/// </summary>
public sealed class BackgroundFileWriter
{
    readonly string path;
    readonly bool ownerOnly;
    readonly Action<Exception> failed;
    readonly object gate = new();
    byte[]? next;
    bool running;

    public BackgroundFileWriter(string path, bool ownerOnly, Action<Exception> failed)
    {
        this.path = path;
        this.ownerOnly = ownerOnly;
        this.failed = failed;
    }

    public void Save(byte[] bytes)
    {
        lock (gate)
        {
            next = bytes;
            if (running) return;
            running = true;
        }
        Task.Run(Drain);
    }

    public bool Idle
    {
        get { lock (gate) return !running; }
    }

    /// <summary>Waits (bounded) until the newest bytes are on disk; used at quit.</summary>
    public bool Flush(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        while (!Idle)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    void Drain()
    {
        while (true)
        {
            byte[] bytes;
            lock (gate)
            {
                if (next == null)
                {
                    running = false;
                    return;
                }
                bytes = next;
                next = null;
            }
            try
            {
                AtomicFile.Write(path, bytes, ownerOnly);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failed(ex);
            }
        }
    }
}
