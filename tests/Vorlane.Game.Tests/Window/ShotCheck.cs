using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>Pixel checks on screenshots: is a region more than one flat colour, do two pictures differ there.</summary>
public static class ShotCheck
{
    static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>
    /// True when the region holds real contrast: its 2nd and 98th luminance percentiles lie at least 0.12 apart,
    /// and at least 1% of its pixels stray from the median by more than 0.06 (text on a panel, a course on a sky).
    /// </summary>
    public static bool Varied(ImagePixels image, int x, int y, int w, int h)
    {
        var l = Sample(image, x, y, w, h);
        if (l.Count < 16) return false;
        l.Sort();
        float lo = l[l.Count * 2 / 100], hi = l[l.Count * 98 / 100], median = l[l.Count / 2];
        int off = l.Count(v => MathF.Abs(v - median) > 0.06f);
        return hi - lo >= 0.12f && off >= l.Count / 100;
    }

    /// <summary>Fraction of a region's pixels where some colour channel differs by more than 0.1 between two pictures of one size.</summary>
    public static float Changed(ImagePixels a, ImagePixels b, int x, int y, int w, int h)
    {
        int x0 = Math.Clamp(x, 0, a.Width), y0 = Math.Clamp(y, 0, a.Height);
        int x1 = Math.Clamp(x + w, 0, a.Width), y1 = Math.Clamp(y + h, 0, a.Height);
        int changed = 0, all = 0;
        for (int j = y0; j < y1; j++)
            for (int i = x0; i < x1; i++)
            {
                Color p = a[i, j], q = b[i, j];
                all++;
                if (MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))) > 0.1f) changed++;
            }
        return all > 0 ? changed / (float)all : 0;
    }

    static List<float> Sample(ImagePixels image, int x, int y, int w, int h)
    {
        int x0 = Math.Clamp(x, 0, image.Width), y0 = Math.Clamp(y, 0, image.Height);
        int x1 = Math.Clamp(x + w, 0, image.Width), y1 = Math.Clamp(y + h, 0, image.Height);
        // Every pixel of small regions, every other one of large ones.
        int step = (x1 - x0) * (y1 - y0) > 40_000 ? 2 : 1;
        var l = new List<float>();
        for (int j = y0; j < y1; j += step)
            for (int i = x0; i < x1; i += step)
                l.Add(Luma(image[i, j]));
        return l;
    }
}
