namespace vorlane.server;

/// <summary>
/// Re-plays each replay in a warm worker of its build: an idle one if there is one, else a new one. A worker that is
/// no longer <see cref="WarmGameWorker.Usable"/> after a run (its count of runs, the memory mark, any failure) is
/// ended and the next run starts another. Workers are made on demand, so there are never more than the server's
/// concurrent verifications.
/// </summary>
public sealed class WarmGameRunner(GameRunner launcher, ServerOptions options, ILogger<WarmGameRunner> log) : IGameRunner, IDisposable
{
    readonly Dictionary<string, Stack<WarmGameWorker>> idle = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool disposed;

    public async Task<GameRun> RunAsync(GameBuild build, string replay, string prefsJson, CancellationToken ct)
    {
        var worker = Take(build) ?? new WarmGameWorker(build, launcher, options);
        bool keep = false;
        try
        {
            var run = await worker.RunAsync(replay, prefsJson, ct);
            keep = worker.Usable;
            if (!keep) log.LogInformation("verification worker {Pid} recycled after {Runs} replays", worker.ProcessId, worker.Runs);
            return run;
        }
        finally
        {
            if (!keep || !Give(worker)) worker.Dispose();
        }
    }

    WarmGameWorker? Take(GameBuild build)
    {
        while (true)
        {
            WarmGameWorker? w;
            lock (gate)
            {
                if (!idle.TryGetValue(build.Id, out var stack) || !stack.TryPop(out w)) return null;
            }
            // Ended while idle (killed from outside, or past the memory mark): replaced.
            if (w.Usable && ReferenceEquals(w.Build, build)) return w;
            w.Dispose();
        }
    }

    bool Give(WarmGameWorker worker)
    {
        lock (gate)
        {
            if (disposed) return false;
            if (!idle.TryGetValue(worker.Build.Id, out var stack)) idle[worker.Build.Id] = stack = new Stack<WarmGameWorker>();
            stack.Push(worker);
            return true;
        }
    }

    /// <summary>The process ids of the idle workers of a build, the next one to run first.</summary>
    internal IReadOnlyList<int> IdleWorkers(string buildId)
    {
        lock (gate) return idle.TryGetValue(buildId, out var stack) ? stack.Select(w => w.ProcessId).ToList() : [];
    }

    public void Dispose()
    {
        List<WarmGameWorker> all;
        lock (gate)
        {
            disposed = true;
            all = idle.Values.SelectMany(s => s).ToList();
            idle.Clear();
        }
        foreach (var w in all) w.Dispose();
    }
}
