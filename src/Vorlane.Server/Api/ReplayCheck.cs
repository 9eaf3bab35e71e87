using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using vorlane.engine;

namespace vorlane.server;

/// <summary>
/// What the server demands of a submitted replay before it queues it: the game's own input-log parser reads it
/// (a line it refuses is a 400 naming the line), it fixes its seed and its end, and its game time fits the cap.
/// The stored state it starts from is limited to the prefs.json keys that change play.
/// </summary>
public static partial class ReplayCheck
{
    /// <summary>The prefs.json keys that change how a session plays (tutorial course or not, the course level).</summary>
    public const string KeyTutorial = "key_tutorial";
    public const string KeyClearedLevel = "key_cleared_level";

    public sealed record Problem(string Detail, int? Line);

    /// <summary>Null when the replay is fit to verify; else why not.</summary>
    public static Problem? Check(string replay, double maxGameSeconds)
    {
        InputLog log;
        try
        {
            log = InputLog.Parse(replay);
        }
        catch (FormatException ex)
        {
            var m = LineOf().Match(ex.Message);
            int? line = m.Success && int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out int l) ? l : null;
            string detail = ex.Message.Length > 240 ? ex.Message[..240] + "…" : ex.Message;
            return new Problem("the replay does not parse: " + detail, line);
        }
        if (log.Seed == null) return new Problem("the replay has no 'seed N' line", null);
        if (log.EndFrame is not { } end || end < 1) return new Problem("the replay has no 'end N' line", null);
        if (log.Events.Count > 0 && log.Events[^1].Frame > end) return new Problem($"the replay has input after its end frame {end}", null);
        double seconds = GameSeconds(log, end);
        if (seconds > maxGameSeconds)
            return new Problem($"the replay covers {seconds:0} s of game time; at most {maxGameSeconds:0} s are verified", null);
        return Display(log, end, seconds);
    }

    /// <summary>The highest refresh rate a real session is played at; its frames last about 1/240 s at least.</summary>
    public const double MaxFramesPerSecond = 240;
    /// <summary>A real display's frame times jitter around its rate: a tenth above it is still one.</summary>
    const double Jitter = 1.1;
    /// <summary>A frame this short is no display's; a real session's hitches make a few, never many.</summary>
    public const double VeryShortDelta = 1.0 / 1000;
    public const double MaxVeryShortShare = 0.02;

    /// <summary>
    /// Whether the frame deltas can be a real display's: costs grow with frames, so a replay that packs far more
    /// frames into its game time than any screen shows is refused before it costs a verification.
    /// </summary>
    static Problem? Display(InputLog log, long end, double seconds)
    {
        var spans = DeltaSpans(log, end);
        const double fastest = MaxFramesPerSecond * Jitter;
        if (end > seconds * fastest + fastest)
            return new Problem(string.Create(CultureInfo.InvariantCulture,
                $"the replay has {end} frames in {seconds:0.#} s of game time; a real session has at most {MaxFramesPerSecond:0} a second"), null);
        long half = (end + 1) / 2, seen = 0;
        foreach (var (delta, frames) in spans.OrderBy(x => x.delta))
        {
            seen += frames;
            if (seen < half) continue;
            if (delta < 1 / fastest)
                return new Problem(string.Create(CultureInfo.InvariantCulture,
                    $"the replay's median frame lasts {delta * 1000:0.###} ms; a real display's lasts {1000 / MaxFramesPerSecond:0.##} ms at least"), null);
            break;
        }
        long veryShort = spans.Where(x => x.delta < VeryShortDelta).Sum(x => x.frames);
        if (veryShort > end * MaxVeryShortShare)
            return new Problem(string.Create(CultureInfo.InvariantCulture,
                $"{veryShort} of the replay's {end} frames last under {VeryShortDelta * 1000:0.#} ms; a real session has few such frames"), null);
        return null;
    }

    /// <summary>Frames 1..end as (delta, how many frames run on it).</summary>
    static List<(double delta, long frames)> DeltaSpans(InputLog log, long end)
    {
        var spans = new List<(double, long)>();
        double delta = HeadlessBackend.DefaultFrameDelta;
        long from = 1;
        foreach (var (frame, d) in log.Deltas)
        {
            if (frame > end) break;
            if (frame > from) spans.Add((delta, frame - from));
            from = frame;
            delta = d;
        }
        spans.Add((delta, end - from + 1));
        return spans;
    }

    /// <summary>Game time of frames 1..end: each frame lasts the delta in force (the headless default where none is given).</summary>
    public static double GameSeconds(InputLog log, long end)
    {
        double total = 0, delta = HeadlessBackend.DefaultFrameDelta;
        long from = 1;
        foreach (var (frame, d) in log.Deltas)
        {
            if (frame > end) break;
            total += (frame - from) * delta;
            from = frame;
            delta = d;
        }
        return total + (end - from + 1) * delta;
    }

    /// <summary>The prefs.json to start the replay from, or null with <paramref name="problem"/>.</summary>
    public static string? Prefs(JsonElement? prefs, out string problem)
    {
        problem = "";
        var values = new Dictionary<string, object>();
        if (prefs is { ValueKind: not JsonValueKind.Null and not JsonValueKind.Undefined } p)
        {
            if (p.ValueKind != JsonValueKind.Object) { problem = "prefs must be an object"; return null; }
            foreach (var prop in p.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case KeyTutorial when prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        values[KeyTutorial] = prop.Value.GetBoolean();
                        break;
                    case KeyClearedLevel when prop.Value.ValueKind == JsonValueKind.Number && prop.Value.TryGetInt32(out int level) && level is >= 1 and <= 100000:
                        values[KeyClearedLevel] = level;
                        break;
                    case KeyTutorial or KeyClearedLevel:
                        problem = prop.Name == KeyTutorial
                            ? $"prefs.{KeyTutorial} must be true or false"
                            : $"prefs.{KeyClearedLevel} must be a whole number from 1 to 100000";
                        return null;
                    default:
                        problem = $"prefs may hold only {KeyTutorial} and {KeyClearedLevel} (not '{(prop.Name.Length > 40 ? prop.Name[..40] : prop.Name)}')";
                        return null;
                }
            }
        }
        return JsonSerializer.Serialize(values);
    }

    [GeneratedRegex(@"^line (\d+):")]
    private static partial Regex LineOf();
}
