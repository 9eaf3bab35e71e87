using System.Globalization;
using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// A replay that bears its claim out may still be a bot's: the game's report of the re-play measures how far each
/// press landed from the centre of its hazard's passing window. Presses this exact (a spread under the setting over
/// enough presses) are no human's; such a run is held for an operator instead of ranked.
/// </summary>
public static class PressReview
{
    /// <summary>A hold with its reason, or null when the presses look human (or are too few to judge).</summary>
    public static Verdict? Judge(JsonElement report, ServerOptions options)
    {
        if (!report.TryGetProperty("pressTiming", out var t) || t.ValueKind != JsonValueKind.Object) return null;
        if (!t.TryGetProperty("presses", out var p) || !p.TryGetInt32(out int presses)) return null;
        if (!t.TryGetProperty("spreadMs", out var s) || !s.TryGetDouble(out double spread) || !double.IsFinite(spread)) return null;
        if (presses < options.ReviewMinPresses || spread >= options.ReviewSpreadMs) return null;
        return Verdict.Hold(string.Create(CultureInfo.InvariantCulture,
            $"held for review: {presses} presses landed within {spread:0.0} ms (standard deviation) of their hazards' centres, closer than a human's {options.ReviewSpreadMs:0.#} ms"));
    }
}
