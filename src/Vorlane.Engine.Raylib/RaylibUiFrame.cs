using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// One window frame that draws only a scene's UI over a cleared background (or nothing, for the frame's own
/// cost): what the UI adds to a frame, measured apart from the 3D pass; or the parts of a whole frame, to see
/// what each costs. Call on the window's thread.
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

    /// <summary>
    /// A frame of <paramref name="window"/> with the 3D view (<paramref name="world"/>) and the UI as the window
    /// draws them, or a cleared background for a part left out; with <paramref name="shotPath"/>, the frame is
    /// also written there as a PNG before it is shown.
    /// </summary>
    public static void Draw(RaylibWindow window, Scene scene, bool world, bool ui, string? shotPath = null)
    {
        Raylib.BeginDrawing();
        if (world) window.Renderer.Draw(scene, window.Width, window.Height);
        else Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        if (ui) RaylibUiRenderer.Draw(scene);
        if (world) window.Renderer.DrawScreenParticles(scene);
        if (shotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (PngShot.Write(image, shotPath) is { } problem) EngineLog.Error($"vorlane.engine.RaylibUiFrame : could not write {shotPath}: {problem}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        Raylib.EndDrawing();
    }
}
