namespace vorlane;

/// <summary>
/// The game's menus as data. The game and the graph meet only through UI game events: the graph sends what the
/// player chose and opens views on what the game sends back ("GameOver", "TutorialOpen", "TutorialClose",
/// "GameClear"), and every event it sends reaches it too.
/// </summary>
public static class UiFlowData
{
    public const string Title = "Title";
    public const string Hud = "Hud";
    public const string Tutorial = "Tutorial";
    public const string GameOver = "GameOver";
    public const string AllClear = "AllClear";
    public const string Pause = "Pause";
    public const string Countdown = "Countdown";
    public const string Quit = "Quit";

    /// <summary>Seconds of game time from "GameOver" to the Game Over view: the crash is seen before the panel covers it.</summary>
    public const float GameOverDelay = 0.8f;
    /// <summary>Seconds the Game Over view ignores presses after it opens (a jump mashed at the crash skips nothing).</summary>
    public const float GameOverInputDelay = 0.5f;

    public static UiFlowSpec Default(int allClearCourses) => new(
        new[]
        {
            new UiViewSpec(Title, UiViewKind.Screen, UiMotion.Fade, SendOnOpen: "TitleShown",
                SendAfterIntro: "TitleAnimationFinish", DefaultButton: "Play", BackButton: "Quit"),
            new UiViewSpec(Hud, UiViewKind.Screen, UiMotion.SlideDown, BackButton: "Pause"),
            new UiViewSpec(Tutorial, UiViewKind.Panel, UiMotion.SlideUp),
            new UiViewSpec(GameOver, UiViewKind.Screen, UiMotion.SlideUp, DefaultButton: "Retry", BackButton: "Title",
                InputDelay: GameOverInputDelay),
            new UiViewSpec(AllClear, UiViewKind.Screen, UiMotion.Pop, SendOnOpen: "GameAllClearShow",
                DefaultButton: "KeepRunning", BackButton: "Title"),
            // Opened and closed by the pause component (it also stops game time), not by routes.
            new UiViewSpec(Pause, UiViewKind.Panel, UiMotion.Pop, DefaultButton: "Resume", BackButton: "Resume",
                Modal: true, RealTime: true),
            new UiViewSpec(Countdown, UiViewKind.Panel, UiMotion.Fade, Modal: true, RealTime: true),
            new UiViewSpec(Quit, UiViewKind.Panel, UiMotion.Pop, DefaultButton: "Quit", BackButton: "Cancel", Modal: true),
        },
        new[]
        {
            new UiRoute(UiTrigger.Start, "", UiAction.Open, Title),

            new UiRoute(UiTrigger.Click, "Title/Play", UiAction.Send, "GameStarted"),
            new UiRoute(UiTrigger.Click, "Title/Leaderboard", UiAction.Send, "LeaderBoard"),
            new UiRoute(UiTrigger.Click, "Title/Volume", UiAction.Send, "Volume"),
            new UiRoute(UiTrigger.Click, "Title/Rate", UiAction.Send, "ShowReview"),
            new UiRoute(UiTrigger.Click, "Title/Quit", UiAction.Open, Quit),
            new UiRoute(UiTrigger.Click, "Quit/Quit", UiAction.Quit, ""),
            new UiRoute(UiTrigger.Click, "Quit/Cancel", UiAction.Close, Quit),

            new UiRoute(UiTrigger.Event, "GameStarted", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "GameStarted", UiAction.Open, Hud),
            new UiRoute(UiTrigger.Event, "GameReStarted", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "GameReStarted", UiAction.Open, Hud),

            new UiRoute(UiTrigger.Event, "TutorialOpen", UiAction.Open, Tutorial),
            new UiRoute(UiTrigger.Event, "TutorialClose", UiAction.Close, Tutorial),

            new UiRoute(UiTrigger.Event, "GameOver", UiAction.Open, GameOver, Delay: GameOverDelay),
            new UiRoute(UiTrigger.Click, "Pause/Title", UiAction.Send, "BackTitle"),
            new UiRoute(UiTrigger.Click, "GameOver/Retry", UiAction.Send, "GameReStarted"),
            new UiRoute(UiTrigger.Click, "GameOver/Title", UiAction.Send, "BackTitle"),

            new UiRoute(UiTrigger.Count, "GameClear", UiAction.Open, AllClear, allClearCourses),
            new UiRoute(UiTrigger.Click, "AllClear/Title", UiAction.Send, "BackTitle"),
            // The play goes on into its next course: the game lays it, then the HUD comes back (closing this view;
            // in this order, as a click's routes run only while their view is open).
            new UiRoute(UiTrigger.Click, "AllClear/KeepRunning", UiAction.Send, "GameKeepRunning"),
            new UiRoute(UiTrigger.Click, "AllClear/KeepRunning", UiAction.Open, Hud),

            new UiRoute(UiTrigger.Event, "BackTitle", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "BackTitle", UiAction.Open, Title),
        });
}
