namespace vorlane;

/// <summary>How a video ended.</summary>
public enum AdShowResult { Failed, Skipped, Finished }
