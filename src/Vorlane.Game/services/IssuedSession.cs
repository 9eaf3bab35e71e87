using System.Globalization;

namespace vorlane;

/// <summary>
/// A session the leaderboard server issued: its id, the seed every play of it uses, the board it plays for (a daily
/// board, or null for any other) and when it was issued, with the server's signed token that a submission carries.
/// </summary>
public sealed record IssuedSession(string Id, int Seed, string? Board, DateTime IssuedUtc, string Token)
{
    public const int MaxTokenLength = 512;

    /// <summary>Whether text can be a token as the server writes them (printable ASCII, no spaces, bounded).</summary>
    public static bool IsWellFormedToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        foreach (char c in token)
            if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>The server's answer to POST /api/v1/sessions, checked field by field; null when it is not one.</summary>
    public static IssuedSession? Read(ApiResult r)
    {
        if (!r.Ok) return null;
        var id = r.Text("sessionId");
        var token = r.Text("token");
        var board = r.Text("board");
        if (!PlayerProfile.IsValidId(id) || !IsWellFormedToken(token)) return null;
        if (r.Number("seed") is not { } seed || seed < 0 || seed > int.MaxValue) return null;
        if (board != null && !LocalLeaderboard.IsValidBoardId(board)) return null;
        if (!DateTime.TryParse(r.Text("issuedAt"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var issued))
            return null;
        return new IssuedSession(id!, (int)seed, board, issued, token!);
    }
}
