namespace vorlane.server;

/// <summary>A ranked entry's replay as it was verified: its board, score, build, input log and start state.</summary>
public sealed record RankedReplay(string SubmissionId, string Board, string Name, long Score, string Build, string Replay, string Prefs);
