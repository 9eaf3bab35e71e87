using vorlane.engine;

namespace vorlane;

/// <summary>
/// The sky's colour tables and the two cursors that step through them. The state is class-level and lives for
/// the whole run, so the colours continue from one play to the next.
/// </summary>
public class ColorData
{
    static readonly ColorDataStruct[] back =
    [
        Entry(95, 189, 189, 255, 255, 187),
        Entry(170, 221, 170, 255, 221, 238),
        Entry(170, 221, 253, 170, 221, 13),
        Entry(170, 221, 253, 170, 221, 13),
        Entry(170, 221, 13, 250, 221, 221),
        Entry(170, 253, 221, 170, 13, 221),
        Entry(170, 13, 221, 170, 221, 253),
        Entry(255, 187, 187, 255, 187, 221),
        Entry(153, 221, 255, 221, 238, 255),
        Entry(250, 221, 221, 10, 221, 221),
        Entry(10, 221, 221, 170, 253, 221),
        Entry(10, 221, 221, 170, 253, 221),
    ];

    static readonly Color[] backtheme =
    [
        Color.FromBytes(222, 150, 16),
        Color.FromBytes(208, 109, 140),
        Color.FromBytes(101, 172, 228),
        Color.FromBytes(127, 152, 50),
        Color.FromBytes(86, 167, 100),
        Color.FromBytes(201, 58, 64),
        Color.FromBytes(209, 107, 22),
        Color.FromBytes(204, 82, 139),
        Color.FromBytes(148, 96, 160),
        Color.FromBytes(255, 236, 124),
        Color.FromBytes(0, 116, 191),
        Color.FromBytes(127, 120, 0),
    ];

    static int backindex;
    static int backthemeindex;
    static int diff_count;
    static float r_diff1, g_diff1, b_diff1;
    static float r_diff2, g_diff2, b_diff2;

    public static readonly ColorData instance = new();

    public static ColorData GetInstance() => instance;

    /// <summary>The next tint theme; the first call of a run returns entry 1.</summary>
    public Color GetThemeNext()
    {
        backthemeindex = (backthemeindex + 1) % backtheme.Length;
        return backtheme[backthemeindex];
    }

    /// <summary>The next gradient, one tenth of the way further from the current entry toward the next.</summary>
    public ColorDataStruct GetBackNext()
    {
        diff_count++;
        if (diff_count > 9)
        {
            diff_count = 0;
            r_diff1 = g_diff1 = b_diff1 = 0f;
            r_diff2 = g_diff2 = b_diff2 = 0f;
            backindex = (backindex + 1) % (back.Length - 1);
        }
        else
        {
            var from = back[backindex];
            var to = back[backindex + 1];
            Color f1 = from.cKeys[0].Color, f2 = from.cKeys[1].Color, t1 = to.cKeys[0].Color, t2 = to.cKeys[1].Color;
            r_diff1 += (t1.R - f1.R) / 10f;
            g_diff1 += (t1.G - f1.G) / 10f;
            b_diff1 += (t1.B - f1.B) / 10f;
            r_diff2 += (t2.R - f2.R) / 10f;
            g_diff2 += (t2.G - f2.G) / 10f;
            b_diff2 += (t2.B - f2.B) / 10f;
        }
        var cur = back[backindex];
        Color c1 = cur.cKeys[0].Color, c2 = cur.cKeys[1].Color;
        return new ColorDataStruct(c1.R + r_diff1, c1.G + g_diff1, c1.B + b_diff1, 1f,
            c2.R + r_diff2, c2.G + g_diff2, c2.B + b_diff2, 1f);
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetToStart()
    {
        backindex = backthemeindex = diff_count = 0;
        r_diff1 = g_diff1 = b_diff1 = 0f;
        r_diff2 = g_diff2 = b_diff2 = 0f;
    }

    static ColorDataStruct Entry(int r1, int g1, int b1, int r2, int g2, int b2) =>
        new(r1 / 255f, g1 / 255f, b1 / 255f, 1f, r2 / 255f, g2 / 255f, b2 / 255f, 1f);
}
