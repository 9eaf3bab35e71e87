using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace vorlane.engine;

/// <summary>
/// The UI font rasterised once into an atlas (large base size, mipmapped, filtered), with per-character advances
/// kept so that measuring and drawing text allocate nothing. A letter the atlas lacks (a script the font does not
/// cover) is drawn as an outlined box of its own, so a name in that script shows how many letters it has, not "????". A missing or unreadable font falls back to raylib's
/// built-in font with one warning.
/// </summary>
internal sealed unsafe class RaylibUiFont : IDisposable
{
    const int BaseSize = 128;
    const int MapSize = 0x2100;

    readonly float[] advance = new float[MapSize];
    readonly bool[] present = new bool[MapSize];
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
            present[cp] = true;
        }
        present[' '] = present['\t'] = true;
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
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        return list.ToArray();
    }

    public static RaylibUiFont Load(Font? source)
    {
        if (source != null && source.Data.Length > 0 && !LooksLikeTrueType(source.Data))
        {
            EngineLog.Notice("vorlane.engine.RaylibUiRenderer : font '" + source.Name + "' could not be loaded; using the built-in font");
        }
        else if (source != null && source.Data.Length > 0)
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
            EngineLog.Notice("vorlane.engine.RaylibUiRenderer : font '" + source.Name + "' could not be loaded; using the built-in font");
        }
        else
        {
            EngineLog.Notice("vorlane.engine.RaylibUiRenderer : no font at '" + Font.MainPath + "'; using the built-in font");
        }
        return new RaylibUiFont(Raylib.GetFontDefault(), false, "raylib default");
    }

    /// <summary>
    /// raylib's TrueType reader trusts the table directory of whatever it is given and can crash the process on
    /// junk: only a directory that holds together, with the tables the reader needs, is handed to it.
    /// </summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565 /* true */) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables is < 1 or > 64 || 12 + 16 * tables > data.Length) return false;
        int found = 0;
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return false;
            foreach (var (needed, bit) in RequiredTables)
                if (tag == needed) found |= bit;
        }
        return found == (1 << RequiredTables.Length) - 1;
    }

    static readonly (uint tag, int bit)[] RequiredTables =
    [
        (0x636D6170, 1), (0x68656164, 2), (0x68686561, 4), (0x686D7478, 8), (0x6C6F6361, 16), (0x676C7966, 32),
    ]; // cmap head hhea hmtx loca glyf

    float Spacing(float size) => IsDefault ? size / 10f : 0f;

    /// <summary>Whether the atlas has the letter; one it lacks is drawn as an outlined box, never as a '?'.</summary>
    bool Has(char c) => c < MapSize && present[c];

    float Advance(char c, float size)
    {
        // The second half of a pair takes no room: the pair is one letter, one box.
        if (char.IsLowSurrogate(c)) return 0f;
        return Has(c) ? advance[c] * size / font.BaseSize : MissingWidth * size;
    }

    const float MissingWidth = 0.6f;

    /// <summary>Width of text[start..end) at a glyph height of <paramref name="size"/> window pixels.</summary>
    public float Measure(string text, int start, int end, float size, float letterSpacing)
    {
        float w = 0;
        float sp = Spacing(size) + letterSpacing;
        for (int i = start; i < end; i++)
            if (!char.IsLowSurrogate(text[i])) w += Advance(text[i], size) + sp;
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
            if (Has(c)) { if (c != ' ' && c != '\t') Raylib.DrawTextCodepoint(font, c, new Vector2(x, pos.Y), size, color); }
            else if (!char.IsLowSurrogate(c))
                Raylib.DrawRectangleLinesEx(new Rectangle(x + size * 0.06f, pos.Y + size * 0.18f, MissingWidth * size - size * 0.12f, size * 0.7f), Math.Max(1f, size * 0.06f), color);
            else continue;
            x += Advance(c, size) + sp;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
        font = default;
    }
}
