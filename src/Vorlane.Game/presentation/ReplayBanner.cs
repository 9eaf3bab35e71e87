using vorlane.engine;

namespace vorlane;

/// <summary>
/// The banner over a watched session: whose run it is, its score, that it is a replay, its speed and the keys that
/// change it (1, 2, 4) and end it (Escape). Drawn over every view; it takes no input.
/// </summary>
public static class ReplayBanner
{
    public static Label Show(UiFlowGraph ui, string whose)
    {
        // At the foot of the view, clear of the score, the best and the pause button.
        var strip = UiBuild.Box(ui.Canvas, "ReplayBanner", 0, UIElement.CanvasHeight - 120, UIElement.CanvasWidth, 120, UiTheme.Navy);
        strip.Order = 1000;
        strip.Opacity = 0.85f;
        var label = UiBuild.Text(strip, "ReplayBannerText", 24, 10, UIElement.CanvasWidth - 48, 100, Text(whose, 1), 44, UiTheme.Gold, outline: 0, shadow: false);
        return label;
    }

    public static string Text(string whose, int speed) => "REPLAY x" + speed + "  " + whose + "   [1 2 4: speed, Esc: back]";
}
