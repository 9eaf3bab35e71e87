using System.Text.Json;

namespace vorlane;

/// <summary>
/// Typed reads of one field of an untrusted JSON object (a server's answer, a data file): a field of the wrong type,
/// a number that is no whole number, or a string that cannot become text (an escaped lone surrogate) reads as
/// missing, never as an exception.
/// </summary>
public static class JsonField
{
    /// <summary>Whether the field is there with a value (a null is no value).</summary>
    public static bool Has(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public static string? Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) ? Text(v) : null;

    /// <summary>The string value, or null when it is no string or holds what is not text.</summary>
    public static string? Text(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    public static long? Long(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    public static int? Int(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;

    /// <summary>True or false, or null when the field is missing or no boolean.</summary>
    public static bool? Bool(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
}
