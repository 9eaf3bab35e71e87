using System.Security.Cryptography;
using System.Text;

namespace vorlane.server;

/// <summary>A replay's identity (with the start state it plays from): one replay counts once, whoever sends it.</summary>
public static class ReplayHash
{
    public static string Of(string replay, string prefs)
    {
        // Line ends and trailing blanks do not make another replay.
        var lines = replay.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Select(l => l.TrimEnd()).Where(l => l.Length > 0);
        var text = string.Join('\n', lines) + "\n--\n" + prefs;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    public static IResult Duplicate(string earlier) =>
        Results.Problem(statusCode: 409, title: "Already submitted", detail: $"this replay was submitted before (submission {earlier}); a replay counts once");
}
