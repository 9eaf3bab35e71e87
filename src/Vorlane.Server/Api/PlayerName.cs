using System.Globalization;
using System.Text;

namespace vorlane.server;

/// <summary>
/// What a name shown on the board may be: 1 to 24 characters after trimming (NFC), printable, without control,
/// format (bidi overrides, zero-width joiners), private-use, unassigned or lone surrogate characters, and with no
/// white space but the plain space, never two in a row; nothing that shows as blank (fillers, blank braille,
/// enclosing or overlaying marks, a pile of marks on one letter) and no mix of Latin, Greek and Cyrillic letters (a
/// Cyrillic "А" in "Аlice"). <see cref="Key"/> is what two names must not share: case and width folded.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 24;

    /// <summary>The name to store, or null with <paramref name="problem"/> saying why not.</summary>
    public static string? Validate(string? raw, out string problem)
    {
        problem = "";
        if (raw == null) { problem = "a name is required"; return null; }
        if (raw.Length > MaxLength * 8) { problem = $"a name is at most {MaxLength} characters"; return null; }
        string name;
        try { name = raw.Normalize(NormalizationForm.FormC).Trim(); }
        catch (ArgumentException) { problem = "a name must be valid text"; return null; }
        if (name.Length == 0) { problem = "a name is required"; return null; }
        int count = 0;
        bool lastSpace = false;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogate(name[i]) && !(char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])))
            {
                problem = "a name must be valid text";
                return null;
            }
            var cat = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (char.IsHighSurrogate(name[i])) i++;
            count++;
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                problem = "a name may hold only printable characters (no control, format or direction characters)";
                return null;
            }
            if (cat == UnicodeCategory.SpaceSeparator)
            {
                if (name[i] != ' ' || lastSpace) { problem = "a name may hold single plain spaces only"; return null; }
                lastSpace = true;
            }
            else lastSpace = false;
        }
        if (count > MaxLength) { problem = $"a name is at most {MaxLength} characters"; return null; }
        if (LooksLikeAnother(name) is { } why) { problem = why; return null; }
        return name;
    }

    /// <summary>Characters that draw nothing though they are letters or symbols to Unicode.</summary>
    static bool Blank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5
        or (>= 0x2060 and <= 0x206F) or 0x034F or (>= 0x1D173 and <= 0x1D17A);

    /// <summary>Marks drawn over or around a letter, that can strike a name out or box it.</summary>
    static bool Overlay(int c) => c is (>= 0x0334 and <= 0x0338) or 0x20D2 or 0x20D3 or (>= 0x20D8 and <= 0x20DA) or 0x20E5 or 0x20E6
        or 0x20EA or 0x20EB or (>= 0x1CD4 and <= 0x1CE8);

    enum Script { Other, Latin, Greek, Cyrillic }

    static Script ScriptOf(int c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= 0x00C0 and <= 0x024F) or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) => Script.Latin,
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
        _ => Script.Other,
    };

    static string? LooksLikeAnother(string name)
    {
        bool visible = false;
        int marks = 0;
        var scripts = new HashSet<Script>();
        foreach (var rune in name.EnumerateRunes())
        {
            int c = rune.Value;
            var cat = Rune.GetUnicodeCategory(rune);
            if (Blank(c) || Overlay(c) || cat == UnicodeCategory.EnclosingMark)
                return "a name may not hold characters that draw nothing or cover the others";
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark)
            {
                if (++marks > 2) return "a name may not pile marks on one character";
                continue;
            }
            marks = 0;
            if (c != ' ') visible = true;
            if (ScriptOf(c) is var sc and not Script.Other) scripts.Add(sc);
        }
        if (!visible) return "a name must show something";
        if (scripts.Count > 1) return "a name may not mix Latin, Greek and Cyrillic letters (it would pass for another)";
        return null;
    }

    /// <summary>The name as two names are compared: full-width forms as plain ones, case folded.</summary>
    public static string Key(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name)
        {
            char c = ch switch
            {
                >= '\uFF01' and <= '\uFF5E' => (char)(ch - 0xFEE0),
                '\u3000' => ' ',
                _ => ch,
            };
            sb.Append(c);
        }
        return sb.ToString().ToUpperInvariant().ToLowerInvariant();
    }
}
