namespace vorlane.server;

/// <summary>Whether a new submission was queued, or why not.</summary>
public enum SubmissionAdmission { Queued, AddressBusy, OverQuota }
