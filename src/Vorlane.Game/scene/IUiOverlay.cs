using vorlane.engine;

namespace vorlane;

/// <summary>
/// A full-screen overlay under the flow graph's overlay root (an ad card, the leaderboard screen) that answers the
/// menu keys while it is the topmost one open: Enter clicks its default button (or the focused one), Escape calls
/// <see cref="Back"/>, and Tab, Shift+Tab and the arrows walk the focus over <see cref="FocusOrder"/>. An overlay
/// without this component is simply hidden by Escape.
/// </summary>
public interface IUiOverlay
{
    Button? DefaultButton { get; }
    void Back();
    /// <summary>The buttons the keyboard focus walks, in order; none: only Enter and Escape.</summary>
    IReadOnlyList<Button> FocusOrder => [];
}
