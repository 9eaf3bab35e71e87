using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace vorlane.engine;

/// <summary>
/// Draws the scene's UI canvases into the current raylib frame, after the 3D pass: the 1080×1920 canvas is scaled
/// to fit the window and centred. Loads the font registered at <see cref="Font.MainPath"/> the first time it draws.
/// </summary>
public static class RaylibUiRenderer
{
    static RaylibUiFont? font;
    static Font? triedSource;
    // PERF: the frame's elements over every canvas and, for each, the window rectangle an opaque box drawn after it
    // surely covers; both reused every frame.
    static readonly List<UIElement> frame = new();
    static readonly List<Rectangle> covered = new();

    /// <summary>
    /// Whether what an opaque box drawn later hides is left out (the default); false draws everything, for
    /// comparing the pictures.
    /// </summary>
    internal static bool LeaveOutCovered { get; set; } = true;

    /// <summary>Elements of the last frame left out whole because an opaque box drawn later hides them.</summary>
    internal static int LeftOut { get; private set; }

    /// <summary>
    /// Draws every active canvas of the scene at the scene's display size, the size the pointer is mapped with
    /// (fits <c>RaylibWindow.DrawOverlay</c>). Call between BeginDrawing and EndDrawing.
    /// </summary>
    public static void Draw(Scene scene) => Draw(scene, scene.Display.Width, scene.Display.Height);

    /// <summary>Draws every active canvas of the scene into a window of the given size. Call between BeginDrawing and EndDrawing.</summary>
    public static void Draw(Scene scene, int width, int height)
    {
        EnsureFont();
        float cs = UIElement.CanvasScale(width, height);
        var off = UIElement.CanvasOffset(width, height);
        frame.Clear();
        var canvases = UiCanvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || canvas.Scene != scene || !canvas.IsActiveAndEnabled) continue;
            var list = canvas.CollectVisible();
            for (int i = 0; i < list.Count; i++) frame.Add(list[i]);
        }
        // Software GL pays every blended pixel, and a card over a dim hides a third to a half of the window: each
        // element learns the largest rectangle an opaque box drawn after it (on any canvas) paints over, and leaves
        // out what lies inside it. Those pixels end up as the box's colour whatever was under them.
        CollectionsMarshal.SetCount(covered, frame.Count);
        var holes = CollectionsMarshal.AsSpan(covered);
        Rectangle best = default;
        for (int i = frame.Count - 1; i >= 0; i--)
        {
            holes[i] = best;
            if (LeaveOutCovered && Cover(frame[i], cs, off, width, height) is { Width: > 0, Height: > 0 } cover
                && cover.Width * cover.Height > best.Width * best.Height)
                best = cover;
        }
        LeftOut = 0;
        for (int i = 0; i < frame.Count; i++) DrawElement(frame[i], cs, off, width, height, holes[i]);
    }

    /// <summary>Frees the font atlas (before the window closes).</summary>
    public static void Unload()
    {
        font?.Dispose();
        font = null;
    }

    /// <summary>Name of the font last drawn with ("raylib default" after a fallback), or null before the first draw.</summary>
    public static string? FontName { get; private set; }

    static void EnsureFont()
    {
        var source = Resources.Load<Font>(Font.MainPath);
        // A font that fell back is not tried again every frame (each try writes its line): only a new source is.
        if (font != null && (font.Source == source || (font.IsDefault && source == triedSource))) return;
        font?.Dispose();
        triedSource = source;
        font = RaylibUiFont.Load(source);
        FontName = font.Name;
    }

    /// <summary>Where an element is drawn in the window: its box, its scale and its opacity.</summary>
    static bool Place(UIElement el, float cs, Vector2 off, int width, int height, out Rectangle box, out float k, out float opacity)
    {
        opacity = el.EffectiveOpacity;
        box = default;
        k = 0;
        if (opacity <= 0.001f) return false;
        el.GetCanvasFrame(out var o, out float s);
        box = new Rectangle(off.X + o.X * cs, off.Y + o.Y * cs, el.Size.X * s * cs, el.Size.Y * s * cs);
        k = s * cs;
        if (el.FillWindow) box = new Rectangle(0, 0, width, height);
        return true;
    }

    /// <summary>
    /// The rectangle an element surely paints with opaque pixels, or an empty one: a plain box (no picture, no
    /// gradient) whose colour comes out fully opaque, less its rounded corners.
    /// </summary>
    static Rectangle Cover(UIElement el, float cs, Vector2 off, int width, int height)
    {
        if (el is not Image { Sprite: null, GradientBottom: null } img) return default;
        if (!Place(el, cs, off, width, height, out var b, out float k, out float opacity)) return default;
        if (RaylibUiShapes.ToRl(img.Color, opacity).A != 255) return default;
        return RaylibUiShapes.CoveredCore(b.X, b.Y, b.Width, b.Height, img.CornerRadius * k);
    }

    static void DrawElement(UIElement el, float cs, Vector2 off, int width, int height, Rectangle hole)
    {
        if (!Place(el, cs, off, width, height, out var b, out float k, out float opacity)) return;
        float x = b.X, y = b.Y, w = b.Width, h = b.Height;
        if (hole.Width > 0 && hole.Height > 0 && Inside(Reach(el, x, y, w, h, k), hole))
        {
            LeftOut++;
            return;
        }
        switch (el)
        {
            case Image img: DrawImage(img, x, y, w, h, k, opacity, hole); break;
            case Button btn: DrawButton(btn, x, y, w, h, k, opacity, hole); break;
            case Label lbl: DrawLabel(lbl, x, y, w, h, k, opacity); break;
        }
    }

    static Rectangle Larger(Rectangle a, Rectangle b) => a.Width * a.Height >= b.Width * b.Height ? a : b;

    static bool Inside(Rectangle a, Rectangle b) =>
        a.Width > 0 && a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;

    /// <summary>
    /// A rectangle that holds every pixel an element may touch (its shadow; a label's lines with their outline and
    /// shadow, and half a glyph's size for glyphs that reach past their advance), with a margin; an empty one for an
    /// element that is never left out (buttons).
    /// </summary>
    static Rectangle Reach(UIElement el, float x, float y, float w, float h, float k)
    {
        float m;
        switch (el)
        {
            case Image { Sprite: { } }:
                // The panel picture's shadow reaches out by a small share of the box; the others stay inside it.
                m = 0.1f * Math.Max(w, h);
                break;
            case Image img:
                m = img.ShadowDepth > 0 ? 1.5f * img.ShadowDepth * k : 0f;
                break;
            case Label lbl:
                {
                    var text = lbl.Text;
                    if (string.IsNullOrEmpty(text) || font == null) return new Rectangle(x, y, w, h);
                    float spacing = lbl.LetterSpacing * k;
                    float size = FittedSize(lbl, lbl.FontSize * k, spacing, w);
                    int lines = 1, start = 0;
                    float widest = 0;
                    for (int i = 0; i <= text.Length; i++)
                    {
                        if (i < text.Length && text[i] != '\n') continue;
                        widest = Math.Max(widest, font.Measure(text, start, i, size, spacing));
                        start = i + 1;
                        if (i < text.Length) lines++;
                    }
                    // The block of lines where DrawLabel puts it (narrower lines lie inside the widest one's span).
                    float blockH = (lines - 1) * size * lbl.LineHeight + size;
                    x = lbl.Align switch { TextAlign.Left => x, TextAlign.Right => x + w - widest, _ => x + (w - widest) / 2f };
                    y = lbl.VerticalAlign switch { VerticalAlign.Top => y, VerticalAlign.Bottom => y + h - blockH, _ => y + (h - blockH) / 2f };
                    w = widest;
                    h = blockH;
                    var shadow = lbl.Shadow ? lbl.ShadowOffset * size : Vector2.Zero;
                    m = 2f * lbl.Outline * k + Math.Max(Math.Abs(shadow.X), Math.Abs(shadow.Y)) + 0.5f * size;
                    break;
                }
            default:
                return default;
        }
        m += 2f;
        return new Rectangle(x - m, y - m, w + 2 * m, h + 2 * m);
    }

    static void DrawImage(Image img, float x, float y, float w, float h, float k, float opacity, Rectangle hole)
    {
        if (img.Sprite != null)
        {
            RaylibUiShapes.Sprite(img.Sprite, x, y, w, h, img.Color, opacity);
            return;
        }
        float r = img.CornerRadius * k;
        if (img.ShadowDepth > 0)
        {
            // An opaque box hides the middle of its shadow: only the ring around it is drawn.
            var under = img.GradientBottom ?? img.Color;
            bool opaque = RaylibUiShapes.ToRl(img.Color, opacity).A == 255 && RaylibUiShapes.ToRl(under, opacity).A == 255;
            var own = opaque ? RaylibUiShapes.CoveredCore(x, y, w, h, r) : default;
            RaylibUiShapes.SoftShadow(x, y, w, h, r, img.ShadowDepth * k, opacity * img.Color.A,
                Larger(own, hole));
        }
        if (img.GradientBottom is { } bottom)
        {
            if (r <= 0.5f)
            {
                Raylib.DrawRectangleGradientV((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h),
                    RaylibUiShapes.ToRl(img.Color, opacity), RaylibUiShapes.ToRl(bottom, opacity));
                return;
            }
            // Rounded gradient: the lower colour, then the upper one over the top half, blended by a middle band.
            RaylibUiShapes.RoundedRect(x, y, w, h, r, RaylibUiShapes.ToRl(bottom, opacity));
            RaylibUiShapes.RoundedRect(x, y, w, h * 0.6f, r, RaylibUiShapes.ToRl(Color.Lerp(img.Color, bottom, 0.3f), opacity));
            RaylibUiShapes.RoundedRect(x, y, w, h * 0.35f, r, RaylibUiShapes.ToRl(img.Color, opacity));
            return;
        }
        RaylibUiShapes.RoundedRect(x, y, w, h, r, RaylibUiShapes.ToRl(img.Color, opacity), hole);
    }

    static void DrawButton(Button btn, float x, float y, float w, float h, float k, float opacity, Rectangle covered)
    {
        bool enabled = btn.Interactable;
        bool pressed = enabled && btn.ShowsPressed;
        var face = enabled ? btn.Color : new Color(0.62f, 0.64f, 0.7f, btn.Color.A);
        if (!enabled) opacity *= 0.7f;
        float depth = Math.Max(0f, btn.Depth * k);
        float faceH = Math.Max(1f, h - depth);
        float r = btn.CornerRadius < 0 ? Math.Min(w, faceH) / 2f : btn.CornerRadius * k;
        float push = pressed ? depth * 0.8f : 0f;

        if (btn.Focused && enabled)
        {
            // The keyboard focus: a gold ring with a white edge around the whole button.
            float ring = 12f * k, edge = 5f * k;
            RaylibUiShapes.RoundedRect(x - ring - edge, y - ring - edge, w + 2 * (ring + edge), h + 2 * (ring + edge), r + ring + edge,
                RaylibUiShapes.ToRl(Color.White, opacity));
            RaylibUiShapes.RoundedRect(x - ring, y - ring, w + 2 * ring, h + 2 * ring, r + ring,
                RaylibUiShapes.ToRl(Color.FromBytes(255, 206, 48), opacity));
        }
        // The two faces (the lower one and the face pushed in) cover the middle of the shadow when opaque.
        var hole = default(Rectangle);
        if (RaylibUiShapes.ToRl(face, opacity).A == 255)
        {
            var top = RaylibUiShapes.CoveredCore(x, y + push, w, faceH, r);
            var bottom = RaylibUiShapes.CoveredCore(x, y + depth, w, faceH, r);
            hole = top;
            if (top.Height > 0 && bottom.Height > 0 && bottom.Y <= top.Y + top.Height)
                hole.Height = bottom.Y + bottom.Height - top.Y;
        }
        RaylibUiShapes.SoftShadow(x, y + push, w, h - push, r, Math.Max(4f, depth * 0.7f), opacity * (pressed ? 0.5f : 0.9f),
            Larger(hole, covered));
        // The face on top hides most of the lower one.
        var faceColor = RaylibUiShapes.ToRl(pressed ? RaylibUiShapes.Shade(face, 0.9f) : face, opacity);
        var faceCore = faceColor.A == 255 ? RaylibUiShapes.CoveredCore(x, y + push, w, faceH, r) : default;
        RaylibUiShapes.RoundedRect(x, y + depth, w, faceH, r, RaylibUiShapes.ToRl(RaylibUiShapes.Shade(face, 0.68f), opacity),
            Larger(faceCore, covered));
        RaylibUiShapes.RoundedRect(x, y + push, w, faceH, r, faceColor, covered);
        // A glossy band over the upper half of the face.
        float inset = Math.Min(w, faceH) * 0.08f;
        RaylibUiShapes.RoundedRect(x + inset, y + push + inset * 0.6f, w - 2 * inset, faceH * 0.42f, Math.Max(0f, r - inset),
            new RlColor((byte)255, (byte)255, (byte)255, (byte)(opacity * (pressed ? 30 : 52))));

        float cy = y + push + faceH / 2f;
        float iconSize = btn.Icon != null ? faceH * btn.IconScale : 0f;
        bool hasText = btn.Caption.Length > 0;
        float textSize = btn.FontSize * k;
        float textW = hasText && font != null ? font.Measure(btn.Caption, 0, btn.Caption.Length, textSize, 0f) : 0f;
        float gap = btn.Icon != null && hasText ? textSize * 0.35f : 0f;
        float total = iconSize + gap + textW;
        float cx = x + (w - total) / 2f;
        var textColor = enabled ? btn.TextColor : new Color(0.92f, 0.93f, 0.96f);
        if (btn.Icon != null)
        {
            RaylibUiShapes.Sprite(btn.Icon, cx, cy - iconSize / 2f + iconSize * 0.04f, iconSize, iconSize, new Color(0, 0, 0, 0.18f), opacity);
            RaylibUiShapes.Sprite(btn.Icon, cx, cy - iconSize / 2f, iconSize, iconSize, enabled ? Color.White : new Color(0.9f, 0.9f, 0.9f), opacity);
            cx += iconSize + gap;
        }
        if (hasText && font != null)
        {
            float ty = cy - textSize * 0.56f;
            font.DrawLine(btn.Caption, 0, btn.Caption.Length, new Vector2(cx, ty + textSize * 0.06f), textSize, 0f,
                RaylibUiShapes.ToRl(new Color(0, 0, 0, 0.28f), opacity));
            font.DrawLine(btn.Caption, 0, btn.Caption.Length, new Vector2(cx, ty), textSize, 0f, RaylibUiShapes.ToRl(textColor, opacity));
        }
    }

    /// <summary>The label's glyph height, made smaller for a label that shrinks to fit its width.</summary>
    static float FittedSize(Label lbl, float size, float spacing, float w)
    {
        if (!lbl.ShrinkToFit || font == null || w <= 0) return size;
        var text = lbl.Text;
        float widest = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = Math.Max(widest, font.Measure(text, start, i, size, spacing));
            start = i + 1;
        }
        return widest <= w ? size : Math.Max(size / 3f, size * w / widest);
    }

    static void DrawLabel(Label lbl, float x, float y, float w, float h, float k, float opacity)
    {
        var text = lbl.Text;
        if (string.IsNullOrEmpty(text) || font == null) return;
        float alpha = opacity * lbl.Color.A;
        if (alpha <= 0.001f) return;
        float spacing = lbl.LetterSpacing * k;
        float size = FittedSize(lbl, lbl.FontSize * k, spacing, w);
        float lineH = size * lbl.LineHeight;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float blockH = (lines - 1) * lineH + size;
        float ty = lbl.VerticalAlign switch
        {
            VerticalAlign.Top => y,
            VerticalAlign.Bottom => y + h - blockH,
            _ => y + (h - blockH) / 2f,
        };
        var main = RaylibUiShapes.ToRl(lbl.Color, opacity);
        var shadow = RaylibUiShapes.ToRl(lbl.ShadowColor, alpha);
        var outline = RaylibUiShapes.ToRl(lbl.OutlineColor, alpha);
        float ow = lbl.Outline * k;
        var shadowOff = lbl.ShadowOffset * size;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float lw = font.Measure(text, start, end, size, spacing);
            float lx = lbl.Align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - lw,
                _ => x + (w - lw) / 2f,
            };
            var pos = new Vector2(lx, ty + line * lineH);
            if (lbl.Shadow) font.DrawLine(text, start, end, pos + shadowOff + new Vector2(0, ow), size, spacing, shadow);
            if (ow > 0.3f)
            {
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4f;
                    font.DrawLine(text, start, end, pos + new Vector2(MathF.Cos(a) * ow, MathF.Sin(a) * ow), size, spacing, outline);
                }
            }
            font.DrawLine(text, start, end, pos, size, spacing, main);
            start = end + 1;
        }
    }
}
