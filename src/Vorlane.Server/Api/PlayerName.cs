using System.Globalization;
using System.Text;

namespace vorlane.server;

/// <summary>
/// What a name shown on the board may be: 1 to 24 characters after trimming (NFC), printable, without control,
/// format (bidi overrides, zero-width joiners), private-use, unassigned or lone surrogate characters, and with no
/// white space but the plain space, never two in a row.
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
        return name;
    }
}
