using vorlane.engine;

namespace vorlane;

/// <summary>
/// DAILY on the title, shown only when the server issued this session: it starts today's daily run as a fresh
/// session. A pointer press only (no place in the view's keyboard order): a session played with it replays the same
/// where the server re-plays it without an online board, since pressing it ends the session.
/// </summary>
public static class DailyButton
{
    public static Button Add(UiFlowGraph ui, Action start)
    {
        var root = ui.View(UiFlowData.Title).Root;
        var b = UiBuild.Press(root, "DailyButton", 36, 40, 280, 110, "DAILY", UiTheme.Green, fontSize: 52);
        b.Clicked += start;
        return b;
    }
}
