namespace vorlane.server;

/// <summary>How a verification child ended.</summary>
public enum GameRunOutcome { Exited, TimedOut, OutOfMemory, OutOfCpu }
