using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// A rectangle on the 1080×1920 design canvas (x right, y down, pixels of the canvas). The canvas is scaled to fit
/// the window and letterboxed. Children are placed relative to their parent element's top-left corner.
/// </summary>
public class UIElement : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Top-left corner relative to the parent element (or the canvas).</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Multiplies the alpha of this element and its children (view fades).</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Drawing order among siblings; higher is drawn later (on top).</summary>
    public int Order { get; set; }

    public Vector2 CanvasPosition
    {
        get
        {
            var parentEl = Transform.Parent?.SceneObject.GetComponent<UIElement>();
            return parentEl == null ? Position : parentEl.CanvasPosition + Position;
        }
    }

    public float EffectiveOpacity
    {
        get
        {
            var parentEl = Transform.Parent?.SceneObject.GetComponent<UIElement>();
            return Opacity * (parentEl?.EffectiveOpacity ?? 1f);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var p = CanvasPosition;
        return canvasPoint.X >= p.X && canvasPoint.Y >= p.Y && canvasPoint.X <= p.X + Size.X && canvasPoint.Y <= p.Y + Size.Y;
    }

    /// <summary>Window pixels → canvas pixels for a window of the given size (letterboxed, centred).</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int width, int height)
    {
        float scale = CanvasScale(width, height);
        float ox = (width - CanvasWidth * scale) / 2f, oy = (height - CanvasHeight * scale) / 2f;
        return new Vector2((window.X - ox) / scale, (window.Y - oy) / scale);
    }

    public static Vector2 CanvasToWindow(Vector2 canvas, int width, int height)
    {
        float scale = CanvasScale(width, height);
        float ox = (width - CanvasWidth * scale) / 2f, oy = (height - CanvasHeight * scale) / 2f;
        return new Vector2(canvas.X * scale + ox, canvas.Y * scale + oy);
    }

    public static float CanvasScale(int width, int height) =>
        Math.Max(1e-4f, Math.Min(Math.Max(1, width) / CanvasWidth, Math.Max(1, height) / CanvasHeight));
}
