using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// A rectangle on the 1080×1920 design canvas (x right, y down, pixels of the canvas). The canvas is scaled to fit
/// the window and letterboxed. Elements form a tree through their objects' transforms: a child is placed relative
/// to its parent element's top-left corner and inherits its scale and opacity.
/// </summary>
public class UIElement : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Top-left corner relative to the parent element (or the canvas).</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Uniform scale about the element's centre; children scale with it (pops, presses).</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Multiplies the alpha of this element and its children (view fades).</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Drawing order among siblings; higher is drawn later (on top). Equal orders keep creation order.</summary>
    public int Order { get; set; }
    /// <summary>False stops buttons in this element and below from reacting (a view that is closing).</summary>
    public bool AcceptsInput { get; set; } = true;
    /// <summary>Draws over the whole window, letterbox bars included (dimmers, full-screen backdrops).</summary>
    public bool FillWindow { get; set; }
    /// <summary>Presses on this element go no further down: buttons below it do not react (full-screen cards).</summary>
    public bool BlocksPointer { get; set; }
    /// <summary>
    /// Sits against the window's top edge rather than the canvas's: in a window taller than the canvas the element
    /// moves up by the letterbox bar (a HUD belongs at the top of the screen, not floating below it).
    /// </summary>
    public bool PinToTop { get; set; }

    /// <summary>Convenience: top-left and size in one call.</summary>
    public UIElement Place(float x, float y, float width, float height)
    {
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Extra scale while pressed (buttons shrink a little, their contents with them).</summary>
    protected virtual float PressFactor => 1f;

    internal UIElement? ParentElement => Transform.Parent?.SceneObject.GetComponent<UIElement>();

    /// <summary>Canvas placement as origin + scale × local point.</summary>
    public void GetCanvasFrame(out Vector2 origin, out float scale)
    {
        var parent = ParentElement;
        Vector2 po = Vector2.Zero;
        float ps = 1f;
        if (parent != null) parent.GetCanvasFrame(out po, out ps);
        float own = Scale * PressFactor;
        origin = po + ps * (Position + Size * 0.5f * (1f - own));
        scale = ps * own;
        if (PinToTop) origin.Y -= TopBar();
    }

    /// <summary>Height of the letterbox bar above the canvas in the scene's display, in canvas pixels.</summary>
    float TopBar()
    {
        var display = Scene.Display;
        int w = display.Width, h = display.Height;
        return CanvasOffset(w, h).Y / CanvasScale(w, h);
    }

    public Vector2 CanvasPosition
    {
        get { GetCanvasFrame(out var o, out _); return o; }
    }

    /// <summary>Size on the canvas after the scales of this element and its ancestors.</summary>
    public Vector2 CanvasSize
    {
        get { GetCanvasFrame(out _, out var s); return Size * s; }
    }

    public float EffectiveOpacity
    {
        get
        {
            var parentEl = ParentElement;
            return Math.Clamp(Opacity, 0f, 1f) * (parentEl?.EffectiveOpacity ?? 1f);
        }
    }

    /// <summary>True when this element and every ancestor accept input.</summary>
    public bool InputAllowed => AcceptsInput && (ParentElement?.InputAllowed ?? true);

    /// <summary>Drawn at all: active in the hierarchy and not faded out.</summary>
    public bool Visible => IsActiveAndEnabled && EffectiveOpacity > 0.001f;

    public bool Contains(Vector2 canvasPoint)
    {
        GetCanvasFrame(out var p, out float s);
        var size = Size * s;
        return canvasPoint.X >= p.X && canvasPoint.Y >= p.Y && canvasPoint.X <= p.X + size.X && canvasPoint.Y <= p.Y + size.Y;
    }

    /// <summary>Window pixels → canvas pixels for a window of the given size (letterboxed, centred).</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int width, int height)
    {
        float scale = CanvasScale(width, height);
        var offset = CanvasOffset(width, height);
        return new Vector2((window.X - offset.X) / scale, (window.Y - offset.Y) / scale);
    }

    public static Vector2 CanvasToWindow(Vector2 canvas, int width, int height)
    {
        float scale = CanvasScale(width, height);
        var offset = CanvasOffset(width, height);
        return new Vector2(canvas.X * scale + offset.X, canvas.Y * scale + offset.Y);
    }

    /// <summary>Window pixels per canvas pixel: the canvas fits inside the window, aspect kept.</summary>
    public static float CanvasScale(int width, int height) =>
        Math.Max(1e-4f, Math.Min(Math.Max(1, width) / CanvasWidth, Math.Max(1, height) / CanvasHeight));

    /// <summary>Top-left of the canvas in window pixels (the letterbox bars' width or height).</summary>
    public static Vector2 CanvasOffset(int width, int height)
    {
        float scale = CanvasScale(width, height);
        return new Vector2((Math.Max(1, width) - CanvasWidth * scale) / 2f, (Math.Max(1, height) - CanvasHeight * scale) / 2f);
    }
}
