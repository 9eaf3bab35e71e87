namespace vorlane.engine;

/// <summary>
/// Game-time delays, delayed calls, per-frame routines and end-of-frame callbacks of one scene.
/// A cancelled wait never resumes: its continuation is dropped.
/// </summary>
public sealed class Scheduler
{
    enum Kind { Frame, Physics, LaterFramePhysics }

    sealed class Wait
    {
        public Kind Kind;
        public double Due;
        public long Frame;
        public CancellationToken Token;
        public TaskCompletionSource? Task;
        public Action? Call;
    }

    readonly GameClock clock;
    readonly List<Wait> waits = new();
    readonly List<Func<bool>> routines = new();
    readonly List<Action> endOfFrame = new();
    readonly List<Wait> firing = new();
    const double Epsilon = 1e-7;

    internal Scheduler(GameClock clock) => this.clock = clock;

    public LoopSynchronizationContext Context { get; } = new();

    public int PendingWaits => waits.Count;

    /// <summary>Waits <paramref name="ms"/> of scaled game time, resumed on the frame loop.</summary>
    public Task DelayFrame(double ms, CancellationToken token = default) => Add(Kind.Frame, ms, token);

    /// <summary>Waits <paramref name="ms"/> of scaled game time, resumed after a physics step.</summary>
    public Task DelayPhysics(double ms, CancellationToken token = default) => Add(Kind.Physics, ms, token);

    /// <summary>Resumes after the first physics step of a later frame than this one.</summary>
    public Task NextPhysicsStepOfLaterFrame(CancellationToken token = default) => Add(Kind.LaterFramePhysics, 0, token);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, on the frame loop.</summary>
    public void Invoke(double seconds, Action action, CancellationToken token = default)
    {
        waits.Add(new Wait { Kind = Kind.Frame, Due = clock.Now + seconds, Token = token, Call = action, Frame = clock.Frames });
    }

    /// <summary>Runs <paramref name="step"/> every frame until it returns false.</summary>
    public void StartRoutine(Func<bool> step) => routines.Add(step);

    /// <summary>Runs <paramref name="callback"/> after every frame (after drawing).</summary>
    public void AddEndOfFrame(Action callback) => endOfFrame.Add(callback);
    public void RemoveEndOfFrame(Action callback) => endOfFrame.Remove(callback);

    Task Add(Kind kind, double ms, CancellationToken token)
    {
        if (token.IsCancellationRequested) return new TaskCompletionSource().Task; // never completes
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        waits.Add(new Wait { Kind = kind, Due = clock.Now + ms / 1000.0, Token = token, Task = tcs, Frame = clock.Frames });
        return tcs.Task;
    }

    internal void FirePhysics() => Fire(physics: true);

    internal void FireFrame()
    {
        Fire(physics: false);
        for (int i = 0; i < routines.Count; i++)
        {
            if (!routines[i]()) routines.RemoveAt(i--);
        }
        Context.Pump();
    }

    internal void RunEndOfFrame()
    {
        for (int i = 0; i < endOfFrame.Count; i++) endOfFrame[i]();
    }

    void Fire(bool physics)
    {
        if (waits.Count == 0) return;
        double now = clock.Now;
        firing.Clear();
        for (int i = 0; i < waits.Count; i++)
        {
            var w = waits[i];
            bool due = w.Kind switch
            {
                Kind.Frame => !physics && now + Epsilon >= w.Due,
                Kind.Physics => physics && now + Epsilon >= w.Due,
                _ => physics && clock.Frames > w.Frame,
            };
            if (w.Token.IsCancellationRequested) { waits.RemoveAt(i--); continue; }
            if (!due) continue;
            waits.RemoveAt(i--);
            firing.Add(w);
        }
        if (firing.Count == 0) return;
        // Completing with no context set posts each continuation to the loop context instead of running it inline.
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            foreach (var w in firing) w.Task?.TrySetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(saved);
        }
        foreach (var w in firing) w.Call?.Invoke();
        firing.Clear();
        Context.Pump();
    }

    internal void Clear()
    {
        waits.Clear();
        routines.Clear();
        endOfFrame.Clear();
    }
}
