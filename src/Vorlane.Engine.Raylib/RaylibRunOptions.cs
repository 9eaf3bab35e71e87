namespace vorlane.engine;

/// <summary>How long a window run lasts, its frame timing and an optional screenshot.</summary>
public sealed record RaylibRunOptions
{
    /// <summary>Stop after this many frames (null: no limit).</summary>
    public int? Frames { get; init; }
    /// <summary>Stop once this much game time (the clock's frame time) has passed (null: no limit).</summary>
    public double? Seconds { get; init; }
    /// <summary>Every frame advances the game by this many seconds instead of the real time passed (reproducible runs).</summary>
    public double? FixedDelta { get; init; }
    /// <summary>
    /// Called each frame with the delta about to be used (measured or fixed); the frame runs with what it returns.
    /// A replay substitutes its recorded deltas here, a recorder writes them down.
    /// </summary>
    public Func<double, double>? DeltaFilter { get; init; }
    /// <summary>Hold the loop to the window's target frame rate; false runs flat out (benchmarks, tests).</summary>
    public bool Throttle { get; init; } = true;
    /// <summary>Full path of a PNG of the first frame drawn at or after <see cref="ScreenshotAt"/> game seconds.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 1.0;
    /// <summary>Asked before every frame: true ends the run as a limit does (a signal to quit, a replay's end).</summary>
    public Func<bool>? Stop { get; init; }
    /// <summary>
    /// How many frames run in the time of one at the target rate (a replay watched at ×2 or ×4), asked every frame;
    /// null: 1. Each frame keeps its own delta: only the wait between frames shortens.
    /// </summary>
    public Func<double>? Speed { get; init; }
    /// <summary>Deliver the application-quit callback when the run ends by a limit (the window's close always does).</summary>
    public bool QuitAtEnd { get; init; }
}
