using System.Text.Json;

namespace vorlane.server;

/// <summary>A score claim: the board, the whole-number score, the build id the game printed, its replay and start state, and the session it was played in.</summary>
public sealed record SubmitScoreRequest(string? Board, long? Score, string? Build, string? Replay, JsonElement? Prefs, string? Session = null);
