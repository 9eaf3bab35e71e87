/*
 * Describes the views and the routes between them for UiFlowGraph to interpret. Its Compose method
 * builds the views and ties click routes to buttons, while OnMessage walks the event and count
 * routes in list order. Click routes here only send an event, and that event, received back,
 * changes the view: Title/Play sends GameStarted, which resets the GameClear count and opens Hud.
 */
namespace vorlane;

/// <summary>
/// The game's menus as data. The game and the graph meet only through UI game events: the graph sends what the
/// player chose and opens views on what the game sends back ("GameOver", "TutorialOpen", "TutorialClose",
/// "GameClear"), and every event it sends reaches it too.
/// </summary>
public static class UiFlowData
{
    /// <summary>
    /// These names are the keys of the graph's view dictionary and also the part of a click source
    /// before the slash, so a changed value must be changed in those route strings too.
    /// </summary>
    public const string Title = "Title";
    public const string Hud = "Hud";
    public const string Tutorial = "Tutorial";
    /// <summary>
    /// The event that opens this view has the same text, but the two are matched separately: the
    /// event as a route's source, the view as its target.
    /// </summary>
    public const string GameOver = "GameOver";
    public const string AllClear = "AllClear";

    /// <summary>
    /// With allClearCourses at 5, the fifth GameClear since the last reset opens AllClear; the
    /// graph tests for equality, so a sixth does not trigger the route again. Each click source
    /// must name a button that its view has, or Compose throws.
    /// </summary>
    public static UiFlowSpec Default(int allClearCourses) => new(
        new[]
        {
            new UiViewSpec(Title, UiViewKind.Screen, UiMotion.Fade, SendOnOpen: "TitleShown",
                SendAfterIntro: "TitleAnimationFinish", DefaultButton: "Play"),
            new UiViewSpec(Hud, UiViewKind.Screen, UiMotion.SlideDown),
            new UiViewSpec(Tutorial, UiViewKind.Panel, UiMotion.SlideUp),
            new UiViewSpec(GameOver, UiViewKind.Screen, UiMotion.SlideUp, DefaultButton: "Retry", BackButton: "Title"),
            new UiViewSpec(AllClear, UiViewKind.Screen, UiMotion.Pop, SendOnOpen: "GameAllClearShow",
                DefaultButton: "Title", BackButton: "Title"),
        },
        new[]
        {
            new UiRoute(UiTrigger.Start, "", UiAction.Open, Title),

            new UiRoute(UiTrigger.Click, "Title/Play", UiAction.Send, "GameStarted"),
            new UiRoute(UiTrigger.Click, "Title/Leaderboard", UiAction.Send, "LeaderBoard"),
            new UiRoute(UiTrigger.Click, "Title/Volume", UiAction.Send, "Volume"),
            new UiRoute(UiTrigger.Click, "Title/Rate", UiAction.Send, "ShowReview"),

            new UiRoute(UiTrigger.Event, "GameStarted", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "GameStarted", UiAction.Open, Hud),
            new UiRoute(UiTrigger.Event, "GameReStarted", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "GameReStarted", UiAction.Open, Hud),

            new UiRoute(UiTrigger.Event, "TutorialOpen", UiAction.Open, Tutorial),
            new UiRoute(UiTrigger.Event, "TutorialClose", UiAction.Close, Tutorial),

            new UiRoute(UiTrigger.Event, "GameOver", UiAction.Open, GameOver),
            new UiRoute(UiTrigger.Click, "GameOver/Retry", UiAction.Send, "GameReStarted"),
            new UiRoute(UiTrigger.Click, "GameOver/Title", UiAction.Send, "BackTitle"),

            new UiRoute(UiTrigger.Count, "GameClear", UiAction.Open, AllClear, allClearCourses),
            new UiRoute(UiTrigger.Click, "AllClear/Title", UiAction.Send, "BackTitle"),

            new UiRoute(UiTrigger.Event, "BackTitle", UiAction.ResetCount, "GameClear"),
            new UiRoute(UiTrigger.Event, "BackTitle", UiAction.Open, Title),
        });
}
