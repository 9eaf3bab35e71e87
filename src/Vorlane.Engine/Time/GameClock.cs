namespace vorlane.engine;

/// <summary>
/// The scene's clocks. Physics time is derived from the integer step count, so it never drifts;
/// frame time is the sum of scaled frame deltas.
/// </summary>
public sealed class GameClock
{
    public const double DefaultFixedDelta = 0.02;

    public double FixedDelta { get; set; } = DefaultFixedDelta;
    public long PhysicsSteps { get; internal set; }
    public long Frames { get; internal set; }
    public double FrameTime { get; internal set; }
    public float FrameDelta { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>
    /// The game's pace: game seconds per real second, on top of <see cref="TimeScale"/> (which a short hold sets to
    /// 0 and back). A faster pace runs more physics steps per real second; every step stays the same.
    /// </summary>
    public float Rate { get; set; } = 1f;
    /// <summary>
    /// Game time stands still: frames go on (input, updates, drawing) but run no physics step, no frame timer
    /// and no game tween, and the frame delta is 0. Real-time UI (a pause view) runs on the unscaled delta.
    /// </summary>
    public bool Paused { get; set; }
    /// <summary>Real seconds of this frame, paused or not (capped like the game's steps, at a quarter second).</summary>
    public float UnscaledDelta { get; internal set; }
    public double RealTime { get; internal set; }
    /// <summary>True while a physics step runs: the clock then reads physics time.</summary>
    public bool InPhysicsStep { get; internal set; }

    public double PhysicsTime => PhysicsSteps * FixedDelta;

    /// <summary>Game time as seen by the code running now.</summary>
    public double Now => InPhysicsStep ? PhysicsTime : FrameTime;

    public float Delta => InPhysicsStep ? (float)FixedDelta : FrameDelta;
}
