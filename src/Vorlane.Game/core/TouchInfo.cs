namespace vorlane;

/// <summary>Phase of the primary touch; 0..4 equal the engine's pointer phases, None (99) is no touch this frame.</summary>
public enum TouchInfo
{
    Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4, None = 99,
}
