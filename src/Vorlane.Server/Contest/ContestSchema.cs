namespace vorlane.server;

/// <summary>The contest's columns, the same script on both databases.</summary>
public static class ContestSchema
{
    public const string Migration =
        """
        ALTER TABLE submissions ADD COLUMN session_id text;
        ALTER TABLE submissions ADD COLUMN replay_hash text;
        CREATE UNIQUE INDEX submissions_replay_hash ON submissions (replay_hash) WHERE replay_hash IS NOT NULL;
        CREATE INDEX submissions_review ON submissions (seq) WHERE state = 'review';
        ALTER TABLE players ADD COLUMN banned integer NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN name_hidden integer NOT NULL DEFAULT 0;
        """;

    /// <summary>What a board shows for a player whose name the operator hid.</summary>
    public const string HiddenName = "(name hidden)";
}
