/*
 * Turns a scene into an image that tests can measure. Take runs the game loop in the window, has a
 * PNG written and loads it back; Where then locates colours in it, PixelOf gives the pixel where a
 * world point should appear, and Near compares colours through Distance.
 */
using System.Numerics;
using vorlane.engine;
using Vorlane.Engine.Tests.Window;

namespace Vorlane.Engine.Tests.Rendering;

/// <summary>Runs a scene for a few fixed frames in the shared window and reads back the last frame's screenshot.</summary>
internal static class Shots
{
    public static ImagePixels Take(RaylibWindow window, Scene scene, string name, int frames = 3)
    {
        var loop = new GameLoop(scene);
        var path = Path.Combine(WindowHost.ShotDir, name + ".png");
        // Without this, a picture left by an earlier run could be loaded in place of a missing new
        // one.
        if (File.Exists(path)) File.Delete(path);
        // With 3 frames the shot is due at 2/60 ≈ 0.033 s, two fixed steps after the start.
        var result = window.Run(loop, new RaylibRunOptions
        {
            Frames = frames, FixedDelta = 1 / 60.0, Throttle = false, ScreenshotPath = path, ScreenshotAt = (frames - 1) / 60.0,
        });
        Assert.Equal(Path.GetFullPath(path), result.ScreenshotPath);
        var image = ImagePixels.Load(path);
        Assert.Equal((WindowHost.Width, WindowHost.Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>Mean position and count of the pixels that match.</summary>
    public static (double x, double y, int count) Where(ImagePixels image, Func<Color, bool> match) =>
        Where(image, (_, _, c) => match(c));

    public static (double x, double y, int count) Where(ImagePixels image, Func<int, int, Color, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(x, y, image[x, y])) { sx += x; sy += y; n++; }
        // With no match the mean is NaN, so any later position comparison is false as well.
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    /// <summary>The pixel a world point lands on for the scene's camera.</summary>
    public static (int x, int y) PixelOf(Camera camera, Vector3 world, int width, int height)
    {
        var vp = ViewMath.View(camera.Transform.Position, camera.Transform.Rotation) * ViewMath.Projection(camera, width / (float)height);
        var ndc = ViewMath.ToNdc(world, vp) ?? throw new InvalidOperationException("behind the camera");
        // NDC y points up while rows count down, hence 1 − y. The centre (0, 0) maps to (width /
        // 2, height / 2), but x = 1 gives width, one past the last column, so the point must be
        // inside the view.
        return ((int)((ndc.X + 1) * 0.5f * width), (int)((1 - ndc.Y) * 0.5f * height));
    }

    public static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The largest channel difference.</summary>
    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>
    /// Channels run from 0 to 1, so the default allows three byte steps, inclusive.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 3f / 255) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
