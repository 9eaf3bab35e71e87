using System.Text.Json;

namespace vorlane.server;

/// <summary>What a verification child left: how it ended, its exit code, its report (null if none) and its last output.</summary>
public sealed record GameRun(GameRunOutcome Outcome, int ExitCode, JsonDocument? Report, string Output, TimeSpan Wall);
