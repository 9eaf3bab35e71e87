/*
 * Lists the menu messages that GameControlBase.OnMenuEvent maps to hooks, one hook for each value
 * it handles.
 */
namespace vorlane;

public enum MenuEvent
{
    None = 0, TitleShown = 1, TitleAnimFin = 2, TutorialAnimFin = 3, MainMenuOpened = 4, MainMenuClosed = 5, Start = 6, ReStart = 7, Next = 8, LevelSelectUp = 9, LevelSelectDown = 10, Close = 11, BackTitle = 12, LeadersBoard = 13, VolumeOn = 14, VolumeOff = 15, AllClearShow = 16, OverShow = 17, KeepRunning = 18,
}
