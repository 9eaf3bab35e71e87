using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace vorlane.app;

/// <summary>
/// The build id that `vorlane --version` prints and an online submission carries. A replay plays the same only on
/// the same code, so the id is the version plus a hash of the module ids of every assembly that takes part in play
/// (deterministic builds give one id per compiled content, whatever commit or machine built it).
/// </summary>
public static class BuildInfo
{
    static string? id;

    public static string Id => id ??= Compute();

    static string Compute()
    {
        Assembly[] parts =
        [
            typeof(BuildInfo).Assembly,
            typeof(GameScene).Assembly,
            typeof(vorlane.engine.Scene).Assembly,
            typeof(Jitter2.World).Assembly,
            typeof(R3.Observable).Assembly,
        ];
        var mvids = new StringBuilder();
        foreach (var a in parts) mvids.Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(mvids.ToString())))[..12];
        string version = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        return version + "+" + hash;
    }
}
