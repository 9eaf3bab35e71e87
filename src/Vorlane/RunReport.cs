using System.Text.Json;
using System.Text.Json.Serialization;
using vorlane.engine;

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
    [JsonConverter(typeof(FrameMsJsonConverter))]
    public FrameTimeSummary? FrameMs { get; set; }
    public double AllocatedBytesPerStep { get; set; }
    /// <summary>Window runs: milliseconds from the process start to the first frame that drew the title.</summary>
    public double? StartupMs { get; set; }
    public double GameSecondsPerWallSecond { get; set; }
    public long PeakWorkingSetBytes { get; set; }
    /// <summary>Sound clips this process synthesised so far: none on a silent device (headless, no sound device).</summary>
    public int SoundClipsMade { get; set; }
    public string Scene { get; set; } = "game";
    public int? Seed { get; set; }
    /// <summary>Presses made on the road and the spread (standard deviation, ms) of their offsets from their hazards' aims.</summary>
    public Dictionary<string, double>? PressTiming { get; set; }
    /// <summary>With an online leaderboard: what its screen shows and where the submissions stand (never a token).</summary>
    public Dictionary<string, object?>? Leaderboard { get; set; }

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Writes the report (see <see cref="OutputFiles.Write"/>); null when it worked, else why not.</summary>
    public string? Write(string path) => OutputFiles.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));

    public static RunReport Read(string path) => JsonSerializer.Deserialize<RunReport>(File.ReadAllText(path), Json)!;
}
