using System.Security.Cryptography;
using System.Text;

namespace vorlane.server;

/// <summary>
/// A claim's identity: the board, the replay, the start state it plays from and the score it claims. One replay counts
/// once on a board for its score, whoever sends it; a false claim on a replay (rejected by the re-play) does not block
/// its true one.
/// </summary>
public static class ReplayHash
{
    public static string Of(string board, string replay, string prefs, long score)
    {
        // Line ends and trailing blanks do not make another replay.
        var lines = replay.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0);
        var text = board + "\n--\n" + string.Join('\n', lines) + "\n--\n" + prefs + "\n--\n" + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public static IResult Duplicate(string earlier) =>
        Results.Problem(statusCode: 409, title: "Already submitted", detail: $"this replay was submitted before (submission {earlier}); a replay counts once");
}
