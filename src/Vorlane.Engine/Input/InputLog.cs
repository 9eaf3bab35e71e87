using System.Globalization;
using System.Numerics;
using System.Text;

namespace vorlane.engine;

/// <summary>
/// A session's input as plain text, one line each: "seed N", "&lt;frame&gt; dt &lt;seconds&gt;" when the frame delta
/// changes, "&lt;frame&gt; down|up &lt;x&gt; &lt;y&gt;" in 1080×1920 design-canvas pixels (followed by the key's name when a
/// key holds the finger: "down 540 960 Space"), "&lt;frame&gt; key &lt;Name&gt;", and "end &lt;frame&gt;". Frames count
/// from 1. A file of events only runs on the default frame delta.
/// </summary>
public sealed class InputLog
{
    public sealed record Entry(long Frame, InputState.Kind Kind, Vector2 CanvasPosition, string Key);

    public int? Seed { get; set; }
    public long? EndFrame { get; set; }
    public SortedDictionary<long, double> Deltas { get; } = new();
    public List<Entry> Events { get; } = new();

    /// <summary>The frame delta in force at <paramref name="frame"/>, or null where none was recorded.</summary>
    public double? DeltaAt(long frame)
    {
        double? d = null;
        foreach (var (f, v) in Deltas)
        {
            if (f > frame) break;
            d = v;
        }
        return d;
    }

    public static InputLog Parse(string text)
    {
        var log = new InputLog();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                if (p[0] == "seed" && p.Length == 2) { log.Seed = int.Parse(p[1], CultureInfo.InvariantCulture); continue; }
                if (p[0] == "end" && p.Length == 2) { log.EndFrame = long.Parse(p[1], CultureInfo.InvariantCulture); continue; }
                long frame = long.Parse(p[0], CultureInfo.InvariantCulture);
                if (frame < 1) throw new FormatException("frames count from 1");
                switch (p[1])
                {
                    case "dt" when p.Length == 3:
                        double dt = double.Parse(p[2], CultureInfo.InvariantCulture);
                        if (!double.IsFinite(dt) || dt < 0 || dt > 1) throw new FormatException("dt must be from 0 to 1 s");
                        log.Deltas[frame] = dt;
                        break;
                    case "down" or "up" when p.Length is 4 or 5:
                        var pos = new Vector2(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture));
                        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) throw new FormatException("position must be finite");
                        log.Events.Add(new Entry(frame, p[1] == "down" ? InputState.Kind.Down : InputState.Kind.Up, pos, p.Length == 5 ? p[4] : ""));
                        break;
                    case "key" when p.Length == 3:
                        log.Events.Add(new Entry(frame, InputState.Kind.Key, default, p[2]));
                        break;
                    default:
                        throw new FormatException($"unknown entry '{p[1]}'");
                }
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new FormatException($"line {lineNo}: {line}: {ex.Message}", ex);
            }
        }
        log.Events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return log;
    }

    public string Write()
    {
        var sb = new StringBuilder("# vorlane input log\n");
        if (Seed is { } s) sb.Append("seed ").Append(s.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var lines = new List<(long frame, int order, string text)>();
        foreach (var (f, d) in Deltas) lines.Add((f, 0, $"{f} dt {d.ToString("R", CultureInfo.InvariantCulture)}"));
        int n = 1;
        foreach (var e in Events)
        {
            string text = e.Kind == InputState.Kind.Key
                ? $"{e.Frame} key {e.Key}"
                : $"{e.Frame} {(e.Kind == InputState.Kind.Down ? "down" : "up")} {e.CanvasPosition.X.ToString("R", CultureInfo.InvariantCulture)} {e.CanvasPosition.Y.ToString("R", CultureInfo.InvariantCulture)}"
                  + (string.IsNullOrEmpty(e.Key) ? "" : " " + e.Key);
            lines.Add((e.Frame, n++, text));
        }
        foreach (var l in lines.OrderBy(l => l.frame).ThenBy(l => l.order)) sb.Append(l.text).Append('\n');
        if (EndFrame is { } end) sb.Append("end ").Append(end.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
