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
    public double RealTime { get; internal set; }
    /// <summary>True while a physics step runs: the clock then reads physics time.</summary>
    public bool InPhysicsStep { get; internal set; }

    public double PhysicsTime => PhysicsSteps * FixedDelta;

    /// <summary>Game time as seen by the code running now.</summary>
    public double Now => InPhysicsStep ? PhysicsTime : FrameTime;

    public float Delta => InPhysicsStep ? (float)FixedDelta : FrameDelta;
}
