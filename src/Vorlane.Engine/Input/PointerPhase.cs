namespace vorlane.engine;

/// <summary>The first finger this frame (mouse button, touch or Space/Up stand in for it).</summary>
public enum PointerPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4, None = 99 }
