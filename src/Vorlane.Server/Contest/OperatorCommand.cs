/*
 * Runs one operator verb against the store and turns its outcome into an exit code. Wants tells
 * whether the arguments start with a verb; RunAsync then splits them into words and settings,
 * opens and migrates the store, and matches the words. Report prints the result of each verb that
 * changes something. Words that match no case end at the usage text.
 */
using System.Globalization;

namespace vorlane.server;

/// <summary>
/// The operator's command on the server's own store (the same --store and --data-dir settings as the server):
/// <c>review list</c>, <c>approve ID</c>, <c>reject ID REASON</c>, <c>ban PLAYER</c>, <c>hide-name PLAYER</c>.
/// Exit code 0 when done, 1 when no such run or player, 2 for a usage error.
/// </summary>
public static class OperatorCommand
{
    public static readonly string[] Verbs = ["review", "approve", "reject", "ban", "hide-name"];

    public const string Usage =
        "usage: vorlane-server review list | approve SUBMISSION-ID | reject SUBMISSION-ID REASON | ban PLAYER-ID | hide-name PLAYER-ID [--store ...] [--data-dir ...]";

    /// <summary>
    /// Looks at the first argument only, so a setting placed before the verb makes this false.
    /// </summary>
    public static bool Wants(string[] args) => args.Length > 0 && Verbs.Contains(args[0]);

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // The verb and its words come first; the settings after them.
        int settingsFrom = Array.FindIndex(args, a => a.StartsWith("--", StringComparison.Ordinal));
        // "review list --data-dir d" gives the words [review, list] and the settings [--data-dir,
        // d]. A reason word that starts with "--" would end the words too.
        var words = settingsFrom < 0 ? args : args[..settingsFrom];
        var settings = settingsFrom < 0 ? [] : args[settingsFrom..];
        ServerOptions options;
        ILeaderboardStore store;
        try
        {
            // The command line is added last, so it overrides the environment.
            var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(settings).Build();
            options = ServerOptions.From(config);
            store = StoreFactory.Create(options);
        }
        catch (ArgumentException ex)
        {
            await error.WriteLineAsync("vorlane-server: " + ex.Message);
            return Program.UsageError;
        }
        await using (store)
        {
            // The verbs below need the contest's columns, so the schema is brought up to date
            // first.
            await store.MigrateAsync();
            var contest = (IContestStore)store;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Each pattern fixes the number of words except reject's, so an extra word leads to
            // the usage text.
            switch (words)
            {
                case ["review", "list"]:
                    var held = await contest.ReviewListAsync(1000);
                    foreach (var h in held)
                        await output.WriteLineAsync(string.Join('\t', h.Id, h.PlayerId, h.Name, h.Board, h.Score.ToString(CultureInfo.InvariantCulture),
                            DateTimeOffset.FromUnixTimeMilliseconds(h.CreatedAt).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), h.Reason ?? ""));
                    // Counts the rows printed, so it stops at 1000 even if more are held.
                    await output.WriteLineAsync($"{held.Count} held for review");
                    return 0;
                // A malformed id fails the guard and is a usage error (2); a well-formed id that
                // is not held gives 1.
                case ["approve", var id] when Guid.TryParse(id, out var g):
                    return await Report(output, error, await contest.DecideReviewAsync(g.ToString("D"), true, null, now), $"submission {g:D} approved: it ranks", $"no submission {id} is held for review");
                case ["reject", var id, .. var reason] when Guid.TryParse(id, out var g) && reason.Length > 0:
                    string why = string.Join(' ', reason).Trim();
                    // Quoted blanks pass the guard as one word but trim to nothing. The break
                    // leaves the switch for the usage text, with nothing decided.
                    if (why.Length is 0 or > 400) break;
                    return await Report(output, error, await contest.DecideReviewAsync(g.ToString("D"), false, why, now), $"submission {g:D} rejected: {why}", $"no submission {id} is held for review");
                case ["ban", var player] when Guid.TryParse(player, out var g):
                    return await Report(output, error, await contest.BanAsync(g.ToString("D")), $"player {g:D} banned: their scores left every board", $"no player {player}");
                case ["hide-name", var player] when Guid.TryParse(player, out var g):
                    return await Report(output, error, await contest.HideNameAsync(g.ToString("D")), $"player {g:D} is shown as {ContestSchema.HiddenName}", $"no player {player}");
            }
        }
        // Reached by the break or when no case matched; the store is already disposed.
        await error.WriteLineAsync(Usage);
        return Program.UsageError;
    }

    /// <summary>
    /// Success goes to output with 0, failure to error with 1, so a script can tell them apart by
    /// stream or code.
    /// </summary>
    static async Task<int> Report(TextWriter output, TextWriter error, bool done, string yes, string no)
    {
        if (done) await output.WriteLineAsync(yes);
        else await error.WriteLineAsync(no);
        return done ? 0 : 1;
    }
}
