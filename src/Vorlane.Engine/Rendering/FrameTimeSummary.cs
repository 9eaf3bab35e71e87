namespace vorlane.engine;

/// <summary>Frame-time figures of a run, in milliseconds.</summary>
public readonly record struct FrameTimeSummary(int Frames, double P50, double P99, double Max);
