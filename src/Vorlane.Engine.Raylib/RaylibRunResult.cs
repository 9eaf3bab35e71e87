namespace vorlane.engine;

/// <summary>What a window run did.</summary>
/// <param name="Frames">Frames drawn.</param>
/// <param name="GameSeconds">The game clock's frame time at the end.</param>
/// <param name="WallSeconds">Real time the run took.</param>
/// <param name="Closed">The player closed the window (the scene got its quit callback).</param>
/// <param name="ScreenshotPath">The PNG written, or null when none was asked for or it could not be written.</param>
/// <param name="FrameMs">Time spent producing each frame, without the frame limiter's wait.</param>
public sealed record RaylibRunResult(long Frames, double GameSeconds, double WallSeconds, bool Closed, string? ScreenshotPath, FrameTimeSummary FrameMs);
