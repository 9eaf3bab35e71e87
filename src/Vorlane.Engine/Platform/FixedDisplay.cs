namespace vorlane.engine;

/// <summary>A display of a set size (headless runs, tests).</summary>
public sealed class FixedDisplay(int width, int height) : IDisplay
{
    public int Width { get; set; } = Math.Max(1, width);
    public int Height { get; set; } = Math.Max(1, height);
}
