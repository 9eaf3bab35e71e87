using vorlane.engine;

namespace vorlane.app;

/// <summary>The "ui" preview scene in a window: the game composes it, the raylib backend shows it.</summary>
public static class UiPreviewWindow
{
    /// <summary>Opens the preview window; runs until it is closed, or for <paramref name="seconds"/> when above 0.</summary>
    public static int Run(int width = 540, int height = 960, double seconds = 0)
    {
        var (scene, loop, _) = UiPreview.Create(width, height);
        return RaylibUiPreview.Run(scene, loop, width, height, seconds);
    }
}
