using System.Text.Json;

namespace vorlane;

/// <summary>
/// Identifiers the game needs from outside (store package, advertising game id, leaderboard id and server), read from the
/// shipped content/settings.json and overridable from the command line.
/// </summary>
public static class GameSettings
{
    public static string PackageName { get; set; } = "";
    public static string AdGameId { get; set; } = "";
    public static string LeaderboardId { get; set; } = "";
    /// <summary>The online leaderboard server (http or https); empty: the local board only.</summary>
    public static string LeaderboardUrl { get; set; } = "";
    /// <summary>Courses cleared in one play before the all-clear view opens.</summary>
    public static int AllClearCourses { get; set; }
    /// <summary>Distance in one course after which the next piece touched runs its clear.</summary>
    public static float ClearDistance { get; set; }

    static GameSettings() => LoadShipped();

    /// <summary>The built-in values, then those of the shipped settings file (undoes command-line overrides).</summary>
    internal static void LoadShipped()
    {
        PackageName = "com.vorlane.runner";
        AdGameId = "1234567";
        LeaderboardId = "vorlane_best_distance";
        LeaderboardUrl = "";
        AllClearCourses = 5;
        ClearDistance = 1000f;
        using var stream = typeof(GameSettings).Assembly.GetManifestResourceStream("vorlane.content.settings.json");
        if (stream == null) return;
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        if (root.TryGetProperty("packageName", out var p) && p.ValueKind == JsonValueKind.String) PackageName = p.GetString()!;
        if (root.TryGetProperty("adGameId", out var a) && a.ValueKind == JsonValueKind.String) AdGameId = a.GetString()!;
        if (root.TryGetProperty("leaderboardId", out var l) && l.ValueKind == JsonValueKind.String) LeaderboardId = l.GetString()!;
        if (root.TryGetProperty("leaderboardUrl", out var u) && u.ValueKind == JsonValueKind.String) LeaderboardUrl = u.GetString()!;
        if (root.TryGetProperty("allClearCourses", out var c) && c.TryGetInt32(out var ci) && ci > 0) AllClearCourses = ci;
        if (root.TryGetProperty("clearDistance", out var d) && d.TryGetSingle(out var df) && df > 0) ClearDistance = df;
    }
}
