using System.Diagnostics;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// The floor a press's latency is measured against: a bare raylib loop in the open window, held to 60 fps by
/// raylib's own frame wait, that draws the screen in another colour from the frame that first sees Space down.
/// </summary>
public static class RaylibPressFloor
{
    /// <summary>
    /// Runs until a press has been drawn (or <paramref name="timeoutSeconds"/>); <paramref name="press"/> is called
    /// once, after <paramref name="settleFrames"/> frames, to send the press. Returns the seconds from that call to the
    /// end of the drawing of the first frame showing the press (before its buffer swap), or null.
    /// </summary>
    public static double? Run(RaylibWindow window, Action press, int settleFrames = 30, double timeoutSeconds = 5)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(press);
        Raylib.SetTargetFPS(60);
        try
        {
            var wall = Stopwatch.StartNew();
            double pressedAt = -1;
            for (long frame = 0; wall.Elapsed.TotalSeconds < timeoutSeconds; frame++)
            {
                bool down = Raylib.IsKeyDown(KeyboardKey.Space);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(down ? new Raylib_cs.Color(220, 60, 60, 255) : new Raylib_cs.Color(40, 60, 140, 255));
                double drawn = wall.Elapsed.TotalSeconds;
                Raylib.EndDrawing();
                if (down && pressedAt >= 0) return drawn - pressedAt;
                if (frame == settleFrames)
                {
                    pressedAt = wall.Elapsed.TotalSeconds;
                    press();
                }
            }
            return null;
        }
        finally
        {
            Raylib.SetTargetFPS(0);
        }
    }
}
