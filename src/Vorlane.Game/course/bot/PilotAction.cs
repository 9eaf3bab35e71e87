namespace vorlane;

/// <summary>How the bot passes a stretch of hazards.</summary>
public enum PilotAction { Jump, DoubleJump, Slide, WallRun }
