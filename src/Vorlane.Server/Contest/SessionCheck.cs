using System.Globalization;
using vorlane.engine;

namespace vorlane.server;

/// <summary>
/// What a submission must show of its session: a token this server signed, the board the session plays for, the
/// session's seed in the replay, and no more game time than real time passed between the session's issue and now
/// (plus the slack setting): a replay cannot be slowed down, played ahead or taken from another session.
/// </summary>
public static class SessionCheck
{
    /// <summary>Null when the submission fits its session; else why not.</summary>
    public static string? Problem(string? token, string board, string replay, SessionTokens tokens, ServerOptions options, long nowMs)
    {
        if (string.IsNullOrEmpty(token)) return "a submission names the session it was played in (POST /api/v1/sessions)";
        var s = tokens.Read(token);
        if (s == null) return "the session is not one this server issued";
        if (s.Board != null && s.Board != board) return $"this session plays board '{s.Board}', not '{board}'";
        if (s.Board == null && board.StartsWith(SessionTokens.DailyPrefix, StringComparison.Ordinal))
            return $"board '{board}' takes only its own daily session";
        InputLog log;
        try { log = InputLog.Parse(replay); }
        catch (FormatException) { return "the replay does not parse"; }
        if (log.Seed != s.Seed)
            return $"the replay's seed {log.Seed?.ToString(CultureInfo.InvariantCulture) ?? "(none)"} is not its session's";
        double game = ReplayCheck.GameSeconds(log, log.EndFrame ?? 0);
        double real = (nowMs - s.IssuedMs) / 1000.0;
        if (game > real + options.SessionSlackSeconds)
            return string.Create(CultureInfo.InvariantCulture,
                $"the replay covers {game:0.#} s of game time, but only {Math.Max(0, real):0.#} s passed since its session was issued");
        return null;
    }
}
