/*
 * Lists the controller's states; DoFixedUpdate acts on Tutorial, Playing and Over.
 */
namespace vorlane;

public enum GameState
{
    None = 0, Title = 1, Tutorial = 2, Menu = 3, Playing = 4, Clear = 5, AllClear = 6, BadEnding = 7, Over = 8, WaitingAds = 9,
}
