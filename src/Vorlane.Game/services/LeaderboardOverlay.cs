using vorlane.engine;

namespace vorlane;

/// <summary>Menu keys on the leaderboard screen: Enter and Escape close it.</summary>
public sealed class LeaderboardOverlay : Component, IUiOverlay
{
    public LocalGamesService? Service;
    public Button? CloseButton;

    public Button? DefaultButton => CloseButton;

    public void Back() => Service?.CloseLeaderboard();
}
