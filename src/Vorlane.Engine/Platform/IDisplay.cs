namespace vorlane.engine;

/// <summary>The game view's size in pixels (the window's drawable area).</summary>
public interface IDisplay
{
    int Width { get; }
    int Height { get; }
}
