using System.Numerics;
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
        var canvases = UiCanvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.IsDestroyed || canvas.Scene != scene || !canvas.IsActiveAndEnabled) continue;
            var list = canvas.CollectVisible();
            for (int i = 0; i < list.Count; i++) DrawElement(list[i], cs, off, width, height);
        }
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

    static void DrawElement(UIElement el, float cs, Vector2 off, int width, int height)
    {
        float opacity = el.EffectiveOpacity;
        if (opacity <= 0.001f) return;
        el.GetCanvasFrame(out var o, out float s);
        float x = off.X + o.X * cs, y = off.Y + o.Y * cs;
        float w = el.Size.X * s * cs, h = el.Size.Y * s * cs;
        float k = s * cs;
        if (el.FillWindow) { x = 0; y = 0; w = width; h = height; }
        switch (el)
        {
            case Image img: DrawImage(img, x, y, w, h, k, opacity); break;
            case Button btn: DrawButton(btn, x, y, w, h, k, opacity); break;
            case Label lbl: DrawLabel(lbl, x, y, w, h, k, opacity); break;
        }
    }

    static void DrawImage(Image img, float x, float y, float w, float h, float k, float opacity)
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
            RaylibUiShapes.SoftShadow(x, y, w, h, r, img.ShadowDepth * k, opacity * img.Color.A,
                opaque ? RaylibUiShapes.CoveredCore(x, y, w, h, r) : default);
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
        RaylibUiShapes.RoundedRect(x, y, w, h, r, RaylibUiShapes.ToRl(img.Color, opacity));
    }

    static void DrawButton(Button btn, float x, float y, float w, float h, float k, float opacity)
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
        RaylibUiShapes.SoftShadow(x, y + push, w, h - push, r, Math.Max(4f, depth * 0.7f), opacity * (pressed ? 0.5f : 0.9f), hole);
        RaylibUiShapes.RoundedRect(x, y + depth, w, faceH, r, RaylibUiShapes.ToRl(RaylibUiShapes.Shade(face, 0.68f), opacity));
        var faceColor = pressed ? RaylibUiShapes.Shade(face, 0.9f) : face;
        RaylibUiShapes.RoundedRect(x, y + push, w, faceH, r, RaylibUiShapes.ToRl(faceColor, opacity));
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

    static void DrawLabel(Label lbl, float x, float y, float w, float h, float k, float opacity)
    {
        var text = lbl.Text;
        if (string.IsNullOrEmpty(text) || font == null) return;
        float alpha = opacity * lbl.Color.A;
        if (alpha <= 0.001f) return;
        float size = lbl.FontSize * k;
        float lineH = size * lbl.LineHeight;
        float spacing = lbl.LetterSpacing * k;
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
