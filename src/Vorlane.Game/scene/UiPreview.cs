using vorlane.engine;

namespace vorlane;

/// <summary>
/// The menus alone (the "ui" preview scene): keys send the events the game would send, so every view can be
/// reached. Keys: 1 "GameOver", 2 "TutorialOpen", 3 "TutorialClose", 4 "GameClear", Enter and Escape as in the
/// game, mouse for the buttons. Only the composition lives here; the executable puts it in a window.
/// </summary>
public static class UiPreview
{
    static readonly (string key, string ev)[] KeyEvents =
    {
        ("1", "GameOver"), ("2", "TutorialOpen"), ("3", "TutorialClose"), ("4", "GameClear"),
    };

    /// <summary>A scene of the UI flow graph alone, with stand-ins for the game it talks to.</summary>
    public static (Scene scene, GameLoop loop, UiFlowGraph graph) Create(int width, int height)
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
