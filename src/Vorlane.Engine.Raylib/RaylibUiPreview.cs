using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace vorlane.engine;

/// <summary>
/// A bare window for watching and photographing the UI alone: a painted stand-in for the 3D view, the UI on top,
/// mouse and keys fed to the scene's input. Not the game's window host.
/// </summary>
public static class RaylibUiPreview
{
    /// <summary>One picture: run <paramref name="Prepare"/>, advance <paramref name="Seconds"/> of frames, save a PNG.</summary>
    public sealed record Shot(Action Prepare, double Seconds, string Path);

    static readonly (KeyboardKey key, string name)[] Keys =
    {
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Escape, "Escape"),
        (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.Four, "4"),
        (KeyboardKey.Five, "5"), (KeyboardKey.Six, "6"), (KeyboardKey.Seven, "7"), (KeyboardKey.Eight, "8"),
        (KeyboardKey.Nine, "9"), (KeyboardKey.Zero, "0"),
    };

    /// <summary>Runs until the window closes (or for <paramref name="seconds"/> when above 0). Returns 0.</summary>
    public static int Run(Scene scene, GameLoop loop, int width, int height, double seconds = 0, string title = "Vorlane UI")
    {
        Open(width, height, title);
        try
        {
            double elapsed = 0;
            while (!Raylib.WindowShouldClose() && (seconds <= 0 || elapsed < seconds))
            {
                ReadDevices(scene);
                double dt = Math.Clamp(Raylib.GetFrameTime(), 0, 0.1);
                elapsed += dt;
                Frame(scene, loop, dt, null);
            }
        }
        finally { Close(); }
        return 0;
    }

    /// <summary>Takes the pictures in order at a fixed frame time of 1/60 s.</summary>
    public static void Shoot(Scene scene, GameLoop loop, int width, int height, IEnumerable<Shot> shots)
    {
        Open(width, height, "Vorlane UI");
        try
        {
            foreach (var shot in shots)
            {
                loop.Run(shot.Prepare);
                int frames = Math.Max(1, (int)Math.Round(shot.Seconds * 60));
                for (int i = 0; i < frames - 1; i++) Frame(scene, loop, HeadlessBackend.DefaultFrameDelta, null);
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(shot.Path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                Frame(scene, loop, HeadlessBackend.DefaultFrameDelta, System.IO.Path.GetFullPath(shot.Path));
            }
        }
        finally { Close(); }
    }

    static void Open(int width, int height, string title)
    {
        // raylib crashes the process when the display cannot be opened: check, and hold it while raylib connects.
        using (var display = DisplayProbe.Hold(TimeSpan.FromSeconds(3)))
        {
            if (!display.Ok) throw new InvalidOperationException($"no display to open a window on: {DisplayProbe.Reason}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, title);
        }
        Raylib.SetTargetFPS(60);
    }

    static void Close()
    {
        RaylibUiRenderer.Unload();
        Raylib.CloseWindow();
    }

    static void ReadDevices(Scene scene)
    {
        var input = scene.Input;
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.QueuePress(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueueRelease(mouse);
        foreach (var (key, name) in Keys)
            if (Raylib.IsKeyPressed(key)) input.QueueKey(name);
        if (scene.Display is FixedDisplay d)
        {
            d.Width = Math.Max(1, Raylib.GetScreenWidth());
            d.Height = Math.Max(1, Raylib.GetScreenHeight());
        }
    }

    static void Frame(Scene scene, GameLoop loop, double dt, string? screenshot)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (scene.Display is FixedDisplay d) { d.Width = Math.Max(1, w); d.Height = Math.Max(1, h); }
        loop.Render = null;
        loop.RunFrame(dt);
        Raylib.BeginDrawing();
        Backdrop(w, h, (float)scene.Clock.FrameTime);
        RaylibUiRenderer.Draw(scene, w, h);
        if (screenshot != null)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    /// <summary>A sky, a horizon and a road running into it, in place of the 3D view.</summary>
    static void Backdrop(int w, int h, float t)
    {
        float horizon = h * 0.46f;
        Raylib.DrawRectangleGradientV(0, 0, w, (int)horizon, new RlColor(88, 170, 255, 255), new RlColor(255, 214, 170, 255));
        Raylib.DrawRectangleGradientV(0, (int)horizon, w, h - (int)horizon, new RlColor(120, 200, 140, 255), new RlColor(60, 150, 100, 255));
        var vp = new Vector2(w * 0.5f, horizon);
        float half = w * 0.42f;
        RaylibUiShapes.Quad(new Vector2(w * 0.5f - half, h), new Vector2(w * 0.5f + half, h), vp + new Vector2(6, 0), vp - new Vector2(6, 0),
            new RlColor(70, 76, 96, 255));
        // Lane dashes that run toward the viewer.
        for (int i = 0; i < 8; i++)
        {
            float z0 = ((i + (t * 1.5f) % 1f) / 8f);
            float z1 = z0 + 0.05f;
            float y0 = horizon + (h - horizon) * z0 * z0, y1 = horizon + (h - horizon) * z1 * z1;
            float w0 = 2 + 14 * z0, w1 = 2 + 14 * z1;
            RaylibUiShapes.Quad(new Vector2(vp.X - w0, y0), new Vector2(vp.X + w0, y0), new Vector2(vp.X + w1, y1), new Vector2(vp.X - w1, y1),
                new RlColor(255, 255, 255, 200));
        }
    }
}
