using System.Text.Json;
using System.Text.Json.Serialization;

namespace vorlane.app;

/// <summary>The JSON written by --report at exit. Field names are a contract with outside checks.</summary>
public sealed class RunReport
{
    public long PhysicsSteps { get; set; }
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public int Exceptions { get; set; }
    public int ErrorLines { get; set; }
    public int Plays { get; set; }
    public float Best { get; set; }
    public Dictionary<string, int> Deaths { get; set; } = new() { ["wall"] = 0, ["fall"] = 0 };
    public int MaxQueue { get; set; }
    public double RuleCoverage { get; set; }
    public int Clears { get; set; }
    /// <summary>The score of every play that ended (game over), in order, as the level score held it then.</summary>
    public List<float> PlayScores { get; set; } = new();
    public Dictionary<string, int> AdsShown { get; set; } = new() { ["banner"] = 0, ["video"] = 0, ["rewardedVideo"] = 0 };
    public FrameTimes? FrameMs { get; set; }
    public double AllocatedBytesPerStep { get; set; }
    /// <summary>Window runs: milliseconds from the process start to the first frame that drew the title.</summary>
    public double? StartupMs { get; set; }
    public double GameSecondsPerWallSecond { get; set; }
    public long PeakWorkingSetBytes { get; set; }
    public string Scene { get; set; } = "game";
    public int? Seed { get; set; }
    /// <summary>With an online leaderboard: what its screen shows and where the submissions stand (never a token).</summary>
    public Dictionary<string, object?>? Leaderboard { get; set; }

    public sealed record FrameTimes(double P50, double P99, double Max);

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Json));
    }

    public static RunReport Read(string path) => JsonSerializer.Deserialize<RunReport>(File.ReadAllText(path), Json)!;

    public static FrameTimes? Percentiles(List<double> samples)
    {
        if (samples.Count == 0) return null;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new FrameTimes(Math.Round(At(0.5), 3), Math.Round(At(0.99), 3), Math.Round(sorted[^1], 3));
    }
}
