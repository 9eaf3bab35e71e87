using System.Globalization;
using System.Numerics;
using System.Text;

namespace vorlane.engine;

/// <summary>
/// A session's input as plain text, one line each: "seed N", "&lt;frame&gt; dt &lt;seconds&gt;" when the frame delta
/// changes, "&lt;frame&gt; down|up &lt;x&gt; &lt;y&gt;" in 1080×1920 design-canvas pixels (followed by the key's name when a
/// key holds the finger: "down 540 960 Space"), "&lt;frame&gt; key &lt;Name&gt;", and
/// "end &lt;frame&gt;". Frames count from 1. A file of events only runs on the default frame delta. A replay file is
/// outside input: its size is capped, every frame delta lies in a range that lets game time advance, and events
/// of one frame keep the file's order.
/// </summary>
public sealed class InputLog
{
    /// <summary>
    /// Key is empty for pointer events, and CanvasPosition is zero for key events.
    /// </summary>
    public sealed record Entry(long Frame, InputState.Kind Kind, Vector2 CanvasPosition, string Key);

    /// <summary>An hour of window play is ~5 MB; anything far larger is not a recording.</summary>
    public const long MaxFileBytes = 32 * 1024 * 1024;
    /// <summary>Frame deltas a replay may use: game time must advance, and no frame may skip a whole second.</summary>
    public const double MinDelta = 1e-4, MaxDelta = 1;

    public int? Seed { get; set; }
    public long? EndFrame { get; set; }
    /// <summary>
    /// Sorted by frame, which DeltaAt needs in order to stop early.
    /// </summary>
    public SortedDictionary<long, double> Deltas { get; } = new();
    public List<Entry> Events { get; } = new();

    // The delta lines as arrays for a binary search, rebuilt when lines were added: a replay asks once a frame, and
    // window recordings hold a line almost every frame.
    long[] deltaFrames = [];
    double[] deltaValues = [];
    int deltaVersion = -1;

    /// <summary>The frame delta in force at <paramref name="frame"/>, or null where none was recorded.</summary>
    public double? DeltaAt(long frame)
    {
        if (deltaVersion != Deltas.Count)
        {
            deltaFrames = [.. Deltas.Keys];
            deltaValues = [.. Deltas.Values];
            deltaVersion = Deltas.Count;
        }
        int i = Array.BinarySearch(deltaFrames, frame);
        if (i < 0) i = ~i - 1;
        return i >= 0 ? deltaValues[i] : null;
    }

    /// <summary>Reads a replay file: a regular file of at most <see cref="MaxFileBytes"/>.</summary>
    /// <exception cref="FormatException">The file cannot be read or is not an input log; the message says why.</exception>
    public static InputLog Load(string path)
    {
        var kind = FileType.Of(path);
        if (kind == FileKind.Absent) throw new FormatException("no such file");
        if (kind != FileKind.Regular) throw new FormatException($"it is {FileType.Describe(kind)}, not a regular file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Read at most one chunk past the cap: a file whose size the system does not report (/proc) is capped too.
            using var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            long total = 0;
            int n;
            while (total <= MaxFileBytes && (n = fs.Read(chunk, 0, chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, n);
                total += n;
            }
            if (total > MaxFileBytes) throw new FormatException($"it is larger than the {MaxFileBytes / (1024 * 1024)} MiB a replay file may have");
            return Parse(Encoding.UTF8.GetString(StoreText.ToUtf8(bytes.ToArray(), out _)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(ex.Message, ex);
        }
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
                ParseLine(log, p);
            }
            catch (FormatException ex)
            {
                throw new FormatException($"line {lineNo}: {LogText.Quote(line, 80)}: {LogText.Quote(ex.Message)}", ex);
            }
        }
        if (log.EndFrame is { } end && end < 1) throw new FormatException("end: frames count from 1");
        // A stable sort: events of one frame (a press and its release) keep the order the file gives them.
        var sorted = log.Events.OrderBy(e => e.Frame).ToList();
        log.Events.Clear();
        log.Events.AddRange(sorted);
        return log;
    }

    static void ParseLine(InputLog log, string[] p)
    {
        if (p[0] == "seed") { Need(p, 2, "seed <whole number>"); log.Seed = Whole<int>(p[1]); return; }
        if (p[0] == "end") { Need(p, 2, "end <frame>"); log.EndFrame = Whole<long>(p[1]); return; }
        long frame = Whole<long>(p[0]);
        if (frame < 1) throw new FormatException("frames count from 1");
        if (p.Length < 2) throw new FormatException("a frame needs an entry after it: dt, down, up or key");
        switch (p[1])
        {
            case "dt":
                Need(p, 3, "<frame> dt <seconds>");
                double dt = Number(p[2]);
                if (!(dt >= MinDelta && dt <= MaxDelta)) throw new FormatException($"dt must be from {MinDelta.ToString(CultureInfo.InvariantCulture)} to {MaxDelta.ToString(CultureInfo.InvariantCulture)} s (was {p[2]})");
                log.Deltas[frame] = dt;
                break;
            case "down" or "up":
                Need(p, p.Length >= 5 ? 5 : 4, p.Length >= 5 ? $"<frame> {p[1]} <x> <y> <Key>" : $"<frame> {p[1]} <x> <y>");
                var pos = new Vector2((float)Number(p[2]), (float)Number(p[3]));
                if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) throw new FormatException("the position must be finite");
                log.Events.Add(new Entry(frame, p[1] == "down" ? InputState.Kind.Down : InputState.Kind.Up, pos, p.Length == 5 ? p[4] : ""));
                break;
            case "key":
                Need(p, 3, "<frame> key <Name>");
                log.Events.Add(new Entry(frame, InputState.Kind.Key, default, p[2]));
                break;
            default:
                throw new FormatException($"unknown entry '{p[1]}' (dt, down, up or key)");
        }
    }

    static void Need(string[] p, int count, string form)
    {
        if (p.Length < count) throw new FormatException($"'{p[Math.Min(1, p.Length - 1)]}' is missing {(count - p.Length == 1 ? "its last value" : "values")}: the form is \"{form}\"");
        if (p.Length > count) throw new FormatException($"too many values: the form is \"{form}\"");
    }

    static T Whole<T>(string s) where T : IBinaryInteger<T>
    {
        if (T.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"'{s}' is not a whole number in range");
    }

    static double Number(string s)
    {
        if (double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException($"'{s}' is not a number (a point, not a comma, before the decimals)");
    }

    public string Write()
    {
        var sb = new StringBuilder("# vorlane input log\n");
        if (Seed is { } s) sb.Append("seed ").Append(s.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var lines = new List<(long frame, int order, string text)>();
        foreach (var (f, d) in Deltas) lines.Add((f, 0, $"{f.ToString(CultureInfo.InvariantCulture)} dt {d.ToString("R", CultureInfo.InvariantCulture)}"));
        int n = 1;
        foreach (var e in Events)
        {
            string text = e.Kind == InputState.Kind.Key
                ? $"{e.Frame.ToString(CultureInfo.InvariantCulture)} key {e.Key}"
                : $"{e.Frame.ToString(CultureInfo.InvariantCulture)} {(e.Kind == InputState.Kind.Down ? "down" : "up")} {e.CanvasPosition.X.ToString("R", CultureInfo.InvariantCulture)} {e.CanvasPosition.Y.ToString("R", CultureInfo.InvariantCulture)}"
                  + (string.IsNullOrEmpty(e.Key) ? "" : " " + e.Key);
            lines.Add((e.Frame, n++, text));
        }
        foreach (var l in lines.OrderBy(l => l.frame).ThenBy(l => l.order)) sb.Append(l.text).Append('\n');
        if (EndFrame is { } end) sb.Append("end ").Append(end.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
