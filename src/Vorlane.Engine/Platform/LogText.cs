using System.Globalization;
using System.Text;

namespace vorlane.engine;

/// <summary>
/// Text from outside (a folder name, a file's line, a server's words) made safe for a console or log line: control and
/// bidi characters become visible escapes, so an ESC sequence never reaches the terminal and a newline cannot forge
/// a second line; and a quote is cut to a few hundred characters.
/// </summary>
public static class LogText
{
    public const int MaxQuoted = 300;

    /// <summary>The text with every control, format or separator character written as an escape (\n, \e, \u202E).</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\u001b' => "\\e",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="max"/> characters of the text, escaped, with how long it was when cut.</summary>
    public static string Quote(string? text, int max = MaxQuoted)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= max) return Escape(text);
        int cut = max;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return Escape(text[..cut]) + "... (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    static bool NeedsEscape(char c)
    {
        if (c == '\t') return false;
        if (c < ' ' || c is >= '\u007f' and <= '\u009f') return true;
        if (c < '\u00ad') return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
