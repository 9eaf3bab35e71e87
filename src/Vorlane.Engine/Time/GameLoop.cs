using System.Diagnostics;

namespace vorlane.engine;

/// <summary>
/// Runs frames of a scene: input → 0..5 physics steps → Update → frame timers → tweens → real-time tweens → draw →
/// audio → end of frame. While the clock is paused a frame runs input, Update, real-time tweens and drawing only.
/// One physics step: FixedUpdate of every component in creation order → contacts and triggers → physics timers.
/// </summary>
public sealed class GameLoop
{
    public const int MaxStepsPerFrame = 5;

    readonly Stopwatch real = Stopwatch.StartNew();

    public GameLoop(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Called after the tweens, to draw the frame.</summary>
    public Action<Scene>? Render { get; set; }

    /// <summary>Called at the start of a frame, to queue the devices' input.</summary>
    public Action<InputState>? ReadInput { get; set; }

    /// <summary>Optional hook run after every physics step (tests, reports).</summary>
    public Action? AfterPhysicsStep { get; set; }

    public long StepsThisFrame { get; private set; }

    /// <summary>Runs game code on the loop thread with the loop's context, as a frame would.</summary>
    public void Run(Action action)
    {
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scene.Scheduler.Context);
        Scene.Current = Scene;
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }

    /// <summary>Advances one frame of <paramref name="frameDelta"/> real seconds.</summary>
    public void RunFrame(double frameDelta)
    {
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scene.Scheduler.Context);
        Scene.Current = Scene;
        try { Frame(frameDelta); }
        finally { SynchronizationContext.SetSynchronizationContext(saved); }
    }

    void Frame(double frameDelta)
    {
        var clock = Scene.Clock;
        var scheduler = Scene.Scheduler;
        if (!double.IsFinite(frameDelta) || frameDelta < 0) frameDelta = 0;
        // A long frame (a stall, a breakpoint) catches up at most five steps; the rest of the time is dropped.
        bool paused = clock.Paused;
        double scaled = paused ? 0 : Math.Min(frameDelta * clock.TimeScale * clock.Rate, clock.FixedDelta * MaxStepsPerFrame);
        clock.Frames++;
        clock.UnscaledDelta = (float)Math.Min(frameDelta, 0.25);
        clock.RealTime = real.Elapsed.TotalSeconds;
        clock.FrameDelta = (float)scaled;
        clock.FrameTime += scaled;

        ReadInput?.Invoke(Scene.Input);
        Scene.Input.BeginFrame(!paused && clock.PhysicsTime + clock.FixedDelta <= clock.FrameTime + 1e-6, paused);

        StepsThisFrame = 0;
        while (!paused && StepsThisFrame < MaxStepsPerFrame && clock.PhysicsTime + clock.FixedDelta <= clock.FrameTime + 1e-6)
        {
            Step();
            StepsThisFrame++;
        }

        Scene.RunPendingStarts();
        Scene.RunUpdate();
        // Paused, game timers and tweens are not even touched: a tween that would begin now reads its start value
        // when the game goes on, as it would have without the pause.
        if (!paused)
        {
            scheduler.FireFrame();
            Scene.Tweens.Advance((float)scaled);
        }
        Scene.RealTweens.Advance(clock.UnscaledDelta);
        Render?.Invoke(Scene);
        Scene.Audio.Update();
        scheduler.RunEndOfFrame();
    }

    void Step()
    {
        var clock = Scene.Clock;
        clock.PhysicsSteps++;
        clock.InPhysicsStep = true;
        try
        {
            Scene.RunPendingStarts();
            Scene.RunFixedUpdate();
            Scene.Physics.Step((float)clock.FixedDelta);
            Scene.Scheduler.FirePhysics();
            AfterPhysicsStep?.Invoke();
        }
        finally
        {
            clock.InPhysicsStep = false;
        }
    }
}
