using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// TODAY on the Global tab: switches its rows between the all-time board and today's daily board (UTC), and back.
/// Only drawn in a session the server issued; it changes what is shown, nothing of play.
/// </summary>
public sealed class DailyToggle
{
    readonly Button button;
    readonly OnlineGamesService service;

    DailyToggle(Button button, OnlineGamesService service)
    {
        this.button = button;
        this.service = service;
    }

    public Button Button => button;

    /// <summary>Today's daily board id.</summary>
    public static string TodayBoard(DateTime utcNow) => "daily-" + utcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DailyToggle Add(UIElement panel, OnlineGamesService service)
    {
        var b = UiBuild.Press(panel, "TodayToggle", 700, 45, 220, 80, "TODAY", UiTheme.Green, fontSize: 40);
        var t = new DailyToggle(b, service);
        b.Clicked += () => service.ShowDailyBoard(!service.ShowingDaily);
        return t;
    }

    public void Refresh(bool global)
    {
        bool can = global && service.WatchRequested != null && !service.CurrentBoardId.StartsWith("daily-", StringComparison.Ordinal);
        button.SceneObject.SetActive(can);
        button.Caption = service.ShowingDaily ? "ALL-TIME" : "TODAY";
    }
}
