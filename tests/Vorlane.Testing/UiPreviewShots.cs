using vorlane.engine;

namespace vorlane.testing;

/// <summary>Photographs every view of the "ui" preview scene in a real window. Needs a display.</summary>
public static class UiPreviewShots
{
    /// <summary>Writes title.png, hud.png, tutorial.png, gameover.png and allclear.png of the views into a folder.</summary>
    public static void Screenshots(string folder, int width = 540, int height = 960)
    {
        var (scene, loop, g) = UiPreview.Create(width, height);
        string P(string n) => Path.Combine(folder, n);
        RaylibUiPreview.Shoot(scene, loop, width, height, new[]
        {
            new RaylibUiPreview.Shot(() => { }, 1.6, P("title.png")),
            new RaylibUiPreview.Shot(() => g.Button(UiFlowData.Title, "Play")!.Click(), 1.0, P("hud.png")),
            new RaylibUiPreview.Shot(() =>
            {
                scene.UI.Send("TutorialOpen");
                g.TutorialLabel.Text = "Jump with\nSingle Tap";
                g.TutorialIcon.Sprite = g.TutorialIcon1;
            }, 1.0, P("tutorial.png")),
            new RaylibUiPreview.Shot(() =>
            {
                scene.UI.Send("TutorialClose");
                scene.UI.Send("GameOver");
            }, 1.2, P("gameover.png")),
            new RaylibUiPreview.Shot(() =>
            {
                scene.UI.Send("GameReStarted");
                for (int i = 0; i < g.AllClearCourses; i++) scene.UI.Send("GameClear");
            }, 1.6, P("allclear.png")),
        });
    }
}
