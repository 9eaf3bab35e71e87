using vorlane.engine;

namespace vorlane;

/// <summary>
/// A full-screen overlay under the flow graph's overlay root (an ad card, the leaderboard screen) that answers the
/// menu keys while it is the topmost one open: Enter clicks its default button, Escape calls <see cref="Back"/>.
/// An overlay without this component is simply hidden by Escape.
/// </summary>
public interface IUiOverlay
{
    Button? DefaultButton { get; }
    void Back();
}
