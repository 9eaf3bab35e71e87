using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace vorlane.engine;

/// <summary>
/// The UI font rasterised once into an atlas (large base size, mipmapped, filtered), with per-character advances
/// kept so that measuring and drawing text allocate nothing. A missing or unreadable font falls back to raylib's
/// built-in font with one warning.
/// </summary>
internal sealed unsafe class RaylibUiFont : IDisposable
{
    const int BaseSize = 128;
    const int MapSize = 0x2100;

    readonly float[] advance = new float[MapSize];
    readonly bool owned;
    RlFont font;

    RaylibUiFont(RlFont font, bool owned, string name)
    {
        this.font = font;
        this.owned = owned;
        Name = name;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp < 0 || cp >= MapSize) continue;
            float adv = font.Glyphs[i].AdvanceX;
            advance[cp] = adv != 0 ? adv : font.Recs[i].Width;
        }
        // Characters the atlas lacks are drawn as '?' by raylib; measure them so.
        float fallback = advance['?'];
        for (int i = 0; i < MapSize; i++) if (advance[i] == 0) advance[i] = fallback;
        IsDefault = !owned;
    }

    public string Name { get; }
    public bool IsDefault { get; }
    /// <summary>The engine font this atlas was made from (null for the fallback).</summary>
    public Font? Source { get; private init; }

    /// <summary>Letters every label may use: printable ASCII, Latin-1 and a little punctuation.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 });
        return list.ToArray();
    }

    public static RaylibUiFont Load(Font? source)
    {
        if (source != null && source.Data.Length > 0)
        {
            var cps = Codepoints();
            var f = Raylib.LoadFontFromMemory(".ttf", source.Data, BaseSize, cps, cps.Length);
            // Data raylib cannot read comes back as raylib's own default font: not ours to keep (or to unload).
            if (f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new RaylibUiFont(f, true, source.Name) { Source = source };
            }
            EngineLog.Error("vorlane.engine.RaylibUiRenderer : font '" + source.Name + "' could not be loaded; using the built-in font");
        }
        else
        {
            EngineLog.Error("vorlane.engine.RaylibUiRenderer : no font at '" + Font.MainPath + "'; using the built-in font");
        }
        return new RaylibUiFont(Raylib.GetFontDefault(), false, "raylib default");
    }

    float Spacing(float size) => IsDefault ? size / 10f : 0f;

    float Advance(char c, float size)
    {
        int cp = c;
        float a = cp < MapSize ? advance[cp] : advance['?'];
        return a * size / font.BaseSize;
    }

    /// <summary>Width of text[start..end) at a glyph height of <paramref name="size"/> window pixels.</summary>
    public float Measure(string text, int start, int end, float size, float letterSpacing)
    {
        float w = 0;
        float sp = Spacing(size) + letterSpacing;
        for (int i = start; i < end; i++) w += Advance(text[i], size) + sp;
        if (end > start) w -= sp;
        return w;
    }

    public void DrawLine(string text, int start, int end, Vector2 pos, float size, float letterSpacing, RlColor color)
    {
        float sp = Spacing(size) + letterSpacing;
        float x = pos.X;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c != ' ' && c != '\t') Raylib.DrawTextCodepoint(font, c, new Vector2(x, pos.Y), size, color);
            x += Advance(c, size) + sp;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
        font = default;
    }
}
