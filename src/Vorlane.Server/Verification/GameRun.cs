using System.Text.Json;

namespace vorlane.server;

/// <summary>
/// What a verification child left: how it ended, its exit code, its report (null if none), its last output, its wall
/// time and the CPU time its whole tree had used when last sampled.
/// </summary>
public sealed record GameRun(GameRunOutcome Outcome, int ExitCode, JsonDocument? Report, string Output, TimeSpan Wall, TimeSpan Cpu = default);
