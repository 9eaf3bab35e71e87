using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// One window frame that draws only a scene's UI over a cleared background (or nothing, for the frame's own
/// cost): what the UI adds to a frame, measured apart from the 3D pass. Call on the window's thread.
/// </summary>
public static class RaylibUiFrame
{
    public static void Draw(Scene scene, bool ui)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        if (ui) RaylibUiRenderer.Draw(scene);
        Raylib.EndDrawing();
    }
}
