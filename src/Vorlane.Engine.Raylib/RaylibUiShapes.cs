using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace vorlane.engine;

/// <summary>Flat shapes for the UI: rounded boxes with radii in pixels, and the procedural sprite pictures.</summary>
internal static class RaylibUiShapes
{
    const int Segments = 12;

    public static RlColor ToRl(Color c, float opacity = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * opacity * 255f + 0.5f, 0f, 255f));

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color Tint(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color Lighten(Color c, float t) => Color.Lerp(c, new Color(1, 1, 1, c.A), t);

    public static void RoundedRect(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        var rec = new Rectangle(x, y, w, h);
        float m = Math.Min(w, h);
        if (radius <= 0.5f || m <= 1f) { Raylib.DrawRectangleRec(rec, color); return; }
        Raylib.DrawRectangleRounded(rec, Math.Min(1f, 2f * radius / m), Segments, color);
    }

    /// <summary>A soft shadow: a few widening translucent layers under a rounded box.</summary>
    public static void SoftShadow(float x, float y, float w, float h, float radius, float depth, float alpha)
    {
        if (alpha <= 0 || depth <= 0) return;
        for (int i = 3; i >= 1; i--)
        {
            float grow = depth * 0.35f * i;
            var c = new RlColor((byte)10, (byte)12, (byte)30, (byte)Math.Clamp(alpha * 255f * 0.22f, 0f, 255f));
            RoundedRect(x - grow * 0.5f, y + depth - grow * 0.3f, w + grow, h + grow * 0.6f, radius + grow * 0.5f, c);
        }
    }

    /// <summary>A triangle in either winding (raylib culls one of them).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    /// <summary>Draws a sprite into the box (x, y, w, h); the picture keeps its aspect inside a centred square.</summary>
    public static void Sprite(Sprite sprite, float x, float y, float w, float h, Color tint, float opacity)
    {
        var main = ToRl(Tint(sprite.Color, tint), opacity);
        var accent = ToRl(Tint(sprite.Accent, tint), opacity);
        switch (sprite.Shape)
        {
            case SpriteShape.Rect: Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), main); return;
            case SpriteShape.RoundedRect: RoundedRect(x, y, w, h, Math.Min(w, h) * 0.2f, main); return;
            case SpriteShape.Panel:
                SoftShadow(x, y, w, h, Math.Min(w, h) * 0.08f, Math.Min(w, h) * 0.04f, opacity);
                RoundedRect(x, y, w, h, Math.Min(w, h) * 0.08f, accent);
                float b = Math.Max(2f, Math.Min(w, h) * 0.015f);
                RoundedRect(x + b, y + b, w - 2 * b, h - 2 * b, Math.Min(w, h) * 0.08f - b, main);
                return;
        }
        float s = Math.Min(w, h);
        float ox = x + (w - s) / 2f, oy = y + (h - s) / 2f;
        Vector2 P(float u, float v) => new(ox + u * s, oy + v * s);
        switch (sprite.Shape)
        {
            case SpriteShape.Circle:
                Raylib.DrawCircleV(P(0.5f, 0.5f), s / 2f, main);
                break;
            case SpriteShape.SpeakerOn:
            case SpriteShape.SpeakerOff:
                Raylib.DrawRectangleRounded(new Rectangle(ox + 0.14f * s, oy + 0.37f * s, 0.2f * s, 0.26f * s), 0.3f, Segments, main);
                Quad(P(0.3f, 0.37f), P(0.3f, 0.63f), P(0.54f, 0.82f), P(0.54f, 0.18f), main);
                if (sprite.Shape == SpriteShape.SpeakerOn)
                {
                    Raylib.DrawRing(P(0.54f, 0.5f), 0.12f * s, 0.19f * s, -50f, 50f, Segments, main);
                    Raylib.DrawRing(P(0.54f, 0.5f), 0.26f * s, 0.33f * s, -50f, 50f, Segments, main);
                }
                else
                {
                    float t = 0.075f * s;
                    Raylib.DrawLineEx(P(0.64f, 0.36f), P(0.9f, 0.64f), t, accent);
                    Raylib.DrawLineEx(P(0.64f, 0.64f), P(0.9f, 0.36f), t, accent);
                    Raylib.DrawCircleV(P(0.64f, 0.36f), t / 2f, accent);
                    Raylib.DrawCircleV(P(0.9f, 0.64f), t / 2f, accent);
                    Raylib.DrawCircleV(P(0.64f, 0.64f), t / 2f, accent);
                    Raylib.DrawCircleV(P(0.9f, 0.36f), t / 2f, accent);
                }
                break;
            case SpriteShape.Trophy:
                Raylib.DrawRing(P(0.25f, 0.34f), 0.07f * s, 0.13f * s, 90f, 270f, Segments, main);
                Raylib.DrawRing(P(0.75f, 0.34f), 0.07f * s, 0.13f * s, -90f, 90f, Segments, main);
                Raylib.DrawRectangleRec(new Rectangle(ox + 0.25f * s, oy + 0.16f * s, 0.5f * s, 0.22f * s), main);
                Raylib.DrawCircleSector(P(0.5f, 0.37f), 0.25f * s, 0f, 180f, Segments * 2, main);
                Raylib.DrawRectangleRec(new Rectangle(ox + 0.44f * s, oy + 0.58f * s, 0.12f * s, 0.16f * s), main);
                RoundedRect(ox + 0.28f * s, oy + 0.72f * s, 0.44f * s, 0.12f * s, 0.04f * s, main);
                Star(P(0.5f, 0.36f), 0.11f * s, accent);
                break;
            case SpriteShape.Star:
                Star(P(0.5f, 0.53f), 0.48f * s, main);
                Star(P(0.5f, 0.53f), 0.22f * s, ToRl(Lighten(Tint(sprite.Color, tint), 0.35f), opacity));
                break;
            case SpriteShape.Play:
                Tri(P(0.3f, 0.18f), P(0.3f, 0.82f), P(0.84f, 0.5f), main);
                break;
            case SpriteShape.Finger:
                // Ripples at the fingertip, then the pointing hand.
                Raylib.DrawRing(P(0.46f, 0.2f), 0.12f * s, 0.155f * s, 200f, 340f, Segments, accent);
                Raylib.DrawRing(P(0.46f, 0.2f), 0.21f * s, 0.245f * s, 205f, 335f, Segments, accent);
                RoundedRect(ox + 0.385f * s, oy + 0.18f * s, 0.15f * s, 0.46f * s, 0.075f * s, main);
                RoundedRect(ox + 0.52f * s, oy + 0.42f * s, 0.13f * s, 0.26f * s, 0.065f * s, main);
                RoundedRect(ox + 0.63f * s, oy + 0.46f * s, 0.12f * s, 0.24f * s, 0.06f * s, main);
                RoundedRect(ox + 0.30f * s, oy + 0.5f * s, 0.45f * s, 0.36f * s, 0.12f * s, main);
                RoundedRect(ox + 0.23f * s, oy + 0.5f * s, 0.13f * s, 0.22f * s, 0.065f * s, main);
                break;
            case SpriteShape.Logo:
                // A lane running to the horizon with an arrow on it.
                RoundedRect(ox, oy, s, s, 0.24f * s, main);
                Quad(P(0.18f, 0.86f), P(0.82f, 0.86f), P(0.58f, 0.2f), P(0.42f, 0.2f), accent);
                for (int i = 0; i < 3; i++)
                {
                    float v0 = 0.78f - i * 0.2f, v1 = v0 - 0.1f;
                    float w0 = 0.035f - i * 0.008f, w1 = w0 - 0.004f;
                    Quad(P(0.5f - w0, v0), P(0.5f + w0, v0), P(0.5f + w1, v1), P(0.5f - w1, v1), main);
                }
                break;
            case SpriteShape.Retry:
                Raylib.DrawRing(P(0.5f, 0.5f), 0.22f * s, 0.33f * s, -60f, 220f, Segments * 2, main);
                Tri(P(0.62f, 0.08f), P(0.83f, 0.36f), P(0.5f, 0.4f), main);
                break;
            case SpriteShape.Home:
                Tri(P(0.5f, 0.12f), P(0.08f, 0.5f), P(0.92f, 0.5f), main);
                Raylib.DrawRectangleRec(new Rectangle(ox + 0.2f * s, oy + 0.46f * s, 0.6f * s, 0.4f * s), main);
                RoundedRect(ox + 0.42f * s, oy + 0.6f * s, 0.16f * s, 0.26f * s, 0.05f * s, accent);
                break;
            case SpriteShape.Close:
                {
                    float t = 0.14f * s;
                    Raylib.DrawLineEx(P(0.22f, 0.22f), P(0.78f, 0.78f), t, main);
                    Raylib.DrawLineEx(P(0.22f, 0.78f), P(0.78f, 0.22f), t, main);
                    break;
                }
        }
    }

    static void Star(Vector2 c, float r, RlColor color)
    {
        float inner = r * 0.45f;
        Vector2 prev = default, first = default;
        for (int i = 0; i <= 10; i++)
        {
            float ang = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = (i % 2 == 0) ? r : inner;
            var p = new Vector2(c.X + MathF.Cos(ang) * rr, c.Y + MathF.Sin(ang) * rr);
            if (i == 0) first = p;
            else Tri(c, prev, i == 10 ? first : p, color);
            prev = p;
        }
    }
}
