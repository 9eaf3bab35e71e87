using System.Text;
using System.Text.Unicode;

namespace vorlane.engine;

/// <summary>
/// Turns the bytes of a data file into UTF-8 for the JSON reader: a UTF-8 byte-order mark is dropped, UTF-16 (with
/// its mark, or without one when the zero bytes give it away) is converted, and bytes that are not UTF-8 become
/// U+FFFF, a character no name, id or date accepts, so the reader goes on past them.
/// </summary>
public static class StoreText
{
    const string Unreadable = "\uFFFF";
    static readonly Encoding Lenient = Encoding.GetEncoding("utf-8", EncoderFallback.ReplacementFallback, new DecoderReplacementFallback(Unreadable));

    static Encoding Utf16(bool bigEndian)
    {
        var e = (Encoding)new UnicodeEncoding(bigEndian, false).Clone();
        e.DecoderFallback = new DecoderReplacementFallback(Unreadable);
        return e;
    }

    /// <summary>The text as UTF-8; <paramref name="damaged"/> says whether some bytes could not be read as text.</summary>
    public static byte[] ToUtf8(byte[] raw, out bool damaged)
    {
        damaged = false;
        Encoding? utf16 = null;
        int skip = 0;
        if (raw.Length >= 3 && raw[0] == 0xEF && raw[1] == 0xBB && raw[2] == 0xBF) skip = 3;
        else if (raw.Length >= 2 && raw[0] == 0xFF && raw[1] == 0xFE) { utf16 = Utf16(false); skip = 2; }
        else if (raw.Length >= 2 && raw[0] == 0xFE && raw[1] == 0xFF) { utf16 = Utf16(true); skip = 2; }
        else if (raw.Length >= 2 && raw[0] != 0 && raw[1] == 0) utf16 = Utf16(false);
        else if (raw.Length >= 2 && raw[0] == 0 && raw[1] != 0) utf16 = Utf16(true);
        if (utf16 != null)
        {
            var text = utf16.GetString(raw, skip, (raw.Length - skip) & ~1);
            damaged = (raw.Length - skip) % 2 != 0 || text.Contains(Unreadable, StringComparison.Ordinal);
            return Encoding.UTF8.GetBytes(text);
        }
        var body = raw.AsSpan(skip);
        if (Utf8.IsValid(body)) return skip == 0 ? raw : body.ToArray();
        damaged = true;
        return Encoding.UTF8.GetBytes(Lenient.GetString(body));
    }
}
