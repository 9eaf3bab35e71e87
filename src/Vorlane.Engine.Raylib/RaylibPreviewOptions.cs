namespace vorlane.engine;

/// <summary>Everything a one-call window preview needs: the window and the run.</summary>
public sealed record RaylibPreviewOptions
{
    public RaylibWindowOptions Window { get; init; } = new();
    public RaylibRunOptions Run { get; init; } = new() { QuitAtEnd = true };
}
