using vorlane.engine;

namespace vorlane;

/// <summary>Menu keys on an ad card: Enter presses its skip/close control once it shows, Escape skips when allowed.</summary>
public sealed class AdCardOverlay : Component, IUiOverlay
{
    public LocalAdService? Service;

    public Button? DefaultButton => Service?.SkipButton;

    public void Back() => Service?.Skip();
}
