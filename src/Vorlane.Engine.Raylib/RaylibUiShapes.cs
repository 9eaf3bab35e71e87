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

    /// <summary>
    /// <see cref="RoundedRect(float, float, float, float, float, RlColor)"/> less <paramref name="hole"/>, a
    /// rectangle that opaque pixels drawn later cover: the same pixels wherever they can still show.
    /// </summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, RlColor color, Rectangle hole)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        if (!RoundedRing(x, y, w, h, radius, hole, color)) RoundedRect(x, y, w, h, radius, color);
    }

    /// <summary>A soft shadow: a few widening translucent layers under a rounded box.</summary>
    public static void SoftShadow(float x, float y, float w, float h, float radius, float depth, float alpha) =>
        SoftShadow(x, y, w, h, radius, depth, alpha, default);

    /// <summary>
    /// A soft shadow whose layers leave out <paramref name="hole"/>, a rectangle the caller covers with opaque
    /// pixels right after (the box the shadow lies under). Software GL pays every blended pixel, and the box hides
    /// most of its shadow: the layers are drawn as rings around the hole, which shows exactly what full layers
    /// showed. An empty hole, or one the ring cannot go round, draws full layers.
    /// </summary>
    public static void SoftShadow(float x, float y, float w, float h, float radius, float depth, float alpha, Rectangle hole)
    {
        if (alpha <= 0 || depth <= 0) return;
        var c = new RlColor((byte)10, (byte)12, (byte)30, (byte)Math.Clamp(alpha * 255f * 0.22f, 0f, 255f));
        if (c.A == 0) return;
        for (int i = 3; i >= 1; i--)
        {
            float grow = depth * 0.35f * i;
            float sx = x - grow * 0.5f, sy = y + depth - grow * 0.3f, sw = w + grow, sh = h + grow * 0.6f, sr = radius + grow * 0.5f;
            if (!RoundedRing(sx, sy, sw, sh, sr, hole, c)) RoundedRect(sx, sy, sw, sh, sr, c);
        }
    }

    /// <summary>
    /// The largest axis-aligned rectangle surely covered by <see cref="RoundedRect"/> of the same box, shrunk by a
    /// pixel's margin: the shadow's hole under an opaque box.
    /// </summary>
    public static Rectangle CoveredCore(float x, float y, float w, float h, float radius)
    {
        float m = Math.Min(w, h);
        if (w <= 0 || h <= 0) return default;
        // raylib rounds with min(radius, m/2); the rectangle through the arcs' 45° points lies inside the box.
        float r = radius <= 0.5f || m <= 1f ? 0f : Math.Min(radius, m / 2f);
        float inset = r * (1f - MathF.Sqrt(0.5f)) + 2f;
        if (w <= 2 * inset || h <= 2 * inset) return default;
        return new Rectangle(x + inset, y + inset, w - 2 * inset, h - 2 * inset);
    }

    const float Deg2Rad = 3.14159265358979323846f / 180f;

    /// <summary>
    /// The rounded box (x, y, w, h) less the rectangle <paramref name="hole"/>: raylib's own outline (the same arc
    /// points as <c>DrawRectangleRounded</c>), each corner fanned to the hole's corner, each side a trapezoid.
    /// False (nothing drawn) when the hole leaves nothing of the box out.
    /// </summary>
    static bool RoundedRing(float x, float y, float w, float h, float radius, Rectangle hole, RlColor color)
    {
        if (hole.Width <= 0 || hole.Height <= 0 || w <= 0 || h <= 0) return false;
        float m = Math.Min(w, h);
        if (radius <= 0.5f || m <= 1f) radius = 0f;
        else
        {
            float roundness = Math.Min(1f, 2f * radius / m);
            radius = (w > h) ? (h * roundness) / 2 : (w * roundness) / 2;
        }
        // What of the hole lies inside the rectangle through the 45° points (with half a pixel to spare) is left
        // out: a part of a covered rectangle is covered too.
        float k = radius * (1f - MathF.Sqrt(0.5f)) + 0.5f;
        float h0x = Math.Max(hole.X, x + k), h0y = Math.Max(hole.Y, y + k);
        float h1x = Math.Min(hole.X + hole.Width, x + w - k), h1y = Math.Min(hole.Y + hole.Height, y + h - k);
        if (h1x - h0x < 1f || h1y - h0y < 1f) return false;
        int arcs = radius > 0 ? Segments : 0;
        Rlgl.CheckRenderBatchLimit(4 * (arcs * 3 + 6));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 first = default, last = default;
        for (int corner = 0; corner < 4; corner++)
        {
            var centre = corner switch
            {
                0 => new Vector2(x + radius, y + radius),
                1 => new Vector2((x + w) - radius, y + radius),
                2 => new Vector2((x + w) - radius, (y + h) - radius),
                _ => new Vector2(x + radius, (y + h) - radius),
            };
            var inner = corner switch { 0 => new Vector2(h0x, h0y), 1 => new Vector2(h1x, h0y), 2 => new Vector2(h1x, h1y), _ => new Vector2(h0x, h1y) };
            float start = corner switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
            var p = ArcPoint(centre, start, radius);
            if (corner == 0) first = p;
            else
            {
                // The side from the last corner to this one.
                var prevInner = corner switch { 1 => new Vector2(h0x, h0y), 2 => new Vector2(h1x, h0y), _ => new Vector2(h1x, h1y) };
                Tri(last, p, inner);
                Tri(last, inner, prevInner);
            }
            for (int j = 0; j < arcs; j++)
            {
                var q = ArcPoint(centre, start + (90f / Segments) * (j + 1), radius);
                Tri(inner, p, q);
                p = q;
            }
            last = p;
        }
        // The side from the last corner back to the first.
        Tri(last, first, new Vector2(h0x, h0y));
        Tri(last, new Vector2(h0x, h0y), new Vector2(h0x, h1y));
        Rlgl.End();
        return true;

        static void Tri(Vector2 a, Vector2 b, Vector2 c)
        {
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (cross > 0) (b, c) = (c, b);
            Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.Vertex2f(c.X, c.Y);
        }
    }

    static Vector2 ArcPoint(Vector2 centre, float angle, float radius) =>
        new(centre.X + MathF.Cos(Deg2Rad * angle) * radius, centre.Y + MathF.Sin(Deg2Rad * angle) * radius);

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
                SoftShadow(x, y, w, h, Math.Min(w, h) * 0.08f, Math.Min(w, h) * 0.04f, opacity,
                    accent.A == 255 ? CoveredCore(x, y, w, h, Math.Min(w, h) * 0.08f) : default);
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
