using vorlane.engine;

namespace vorlane;

/// <summary>
/// The menus alone in a window (the "ui" preview scene): keys send the events the game would send, so every view
/// can be reached. Keys: 1 "GameOver", 2 "TutorialOpen", 3 "TutorialClose", 4 "GameClear", Enter and Escape as in
/// the game, mouse for the buttons.
/// </summary>
public static class UiPreview
{
    static readonly (string key, string ev)[] KeyEvents =
    {
        ("1", "GameOver"), ("2", "TutorialOpen"), ("3", "TutorialClose"), ("4", "GameClear"),
    };

    /// <summary>Opens the preview window; runs until it is closed, or for <paramref name="seconds"/> when above 0.</summary>
    public static int Run(int width = 540, int height = 960, double seconds = 0)
    {
        var (scene, loop, _) = Create(width, height);
        return RaylibUiPreview.Run(scene, loop, width, height, seconds);
    }

    /// <summary>Writes title.png, hud.png, tutorial.png, gameover.png and allclear.png of the views into a folder.</summary>
    public static void Screenshots(string folder, int width = 540, int height = 960)
    {
        var (scene, loop, g) = Create(width, height);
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

    static (Scene, GameLoop, UiFlowGraph) Create(int width, int height)
    {
        var scene = new Scene(new FixedDisplay(width, height));
        var loop = new GameLoop(scene);
        UiFlowGraph g = null!;
        loop.Run(() =>
        {
            g = UiFlowGraph.Build(scene);
            UiPreviewStandIn.Attach(g);
            scene.CreateObject("PreviewKeys").AddComponent<UiPreviewKeys>().Events = KeyEvents;
        });
        return (scene, loop, g);
    }
}
