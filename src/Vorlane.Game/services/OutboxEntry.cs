namespace vorlane;

/// <summary>One score submission in the outbox: the claim, the replay that proves it, and what became of it.</summary>
public sealed class OutboxEntry
{
    public string Id { get; set; } = "";
    public string Board { get; set; } = "";
    public long Score { get; set; }
    public string Build { get; set; } = "";
    /// <summary>The replay the server plays again; dropped once the submission is decided.</summary>
    public string Replay { get; set; } = "";
    /// <summary>The stored values that change play, as they were when the session began (a JSON object).</summary>
    public string Prefs { get; set; } = "{}";
    public OutboxState State { get; set; }
    public string? SubmissionId { get; set; }
    /// <summary>The signed session the server issued for the play that made this score (null: from before sessions).</summary>
    public string? Session { get; set; }
    public string? Reason { get; set; }
    public long? Rank { get; set; }
    public int Attempts { get; set; }
    public DateTime NextAttemptUtc { get; set; }
    public DateTime CreatedUtc { get; set; }

    public bool Decided => State is OutboxState.Accepted or OutboxState.Rejected;

    /// <summary>A copy that a save off the main thread can read while this one changes (the strings are shared).</summary>
    public OutboxEntry Copy() => (OutboxEntry)MemberwiseClone();
}
