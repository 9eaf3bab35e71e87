/*
 * Builds the table that decides which submitted replays can be run: ReplayVerifier looks up a
 * job's build id here and rejects the job when Find returns null. Load takes each path through
 * Start (how to launch it), Readable (a copy that children can reach, if needed) and AskVersion
 * (its id), and stores the result under that id. A path that is missing or gives no usable id is
 * logged and skipped, so the table can end up empty.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace vorlane.server;

/// <summary>
/// The game builds this server carries, by build id. Each configured path is asked for its id with
/// `--version` at start-up; by default the server carries the build that was compiled beside it.
/// </summary>
public sealed class GameBuilds
{
    /// <summary>
    /// Ordinal comparison makes an id match only character for character, case included.
    /// </summary>
    readonly Dictionary<string, GameBuild> byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<GameBuild> All => byId.Values;

    public GameBuild? Find(string id) => byId.GetValueOrDefault(id);

    public static GameBuilds Load(IReadOnlyList<string> paths, ILogger log)
    {
        var builds = new GameBuilds();
        var list = paths.Count > 0 ? paths : [DefaultPath()];
        foreach (var path in list)
        {
            var build = Start(path);
            if (build == null) { log.LogError("game build {Path}: not found", path); continue; }
            // This runs before the version is asked, so the id comes from the very copy that
            // replays will use.
            build = Readable(build, log);
            string? id = AskVersion(build);
            if (id == null) { log.LogError("game build {Path}: `--version` did not print a build id", path); continue; }
            // Two paths that print the same id share one entry, and the later path wins.
            builds.byId[id] = build with { Id = id };
            log.LogInformation("carrying game build {Id} ({Path})", id, path);
        }
        return builds;
    }

    static string DefaultPath()
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "vorlane.exe" : "vorlane");
        return File.Exists(apphost) ? apphost : Path.Combine(AppContext.BaseDirectory, "vorlane.dll");
    }

    /// <summary>
    /// The id stays empty until Load fills it in. A .dll cannot be started directly, so the dotnet
    /// host becomes the file name and the .dll its first argument.
    /// </summary>
    static GameBuild? Start(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        return full.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new GameBuild("", DotnetHost(), [full])
            : new GameBuild("", full, []);
    }

    /// <summary>The build as a child of its own user can run it (see <see cref="ReadableBuildCopy"/>).</summary>
    static GameBuild Readable(GameBuild build, ILogger log)
    {
        try
        {
            // With arguments present, the game is the first argument and the file name is only the
            // host, so the argument is what gets copied.
            return build.Arguments.Count > 0
                ? build with { Arguments = [ReadableBuildCopy.For(build.Arguments[0], log), .. build.Arguments.Skip(1)] }
                : build with { FileName = ReadableBuildCopy.For(build.FileName, log) };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("game build {Path}: could not be copied where verification children can read it ({Message})", build.FileName, ex.Message);
            return build;
        }
    }

    /// <summary>The dotnet host that runs this server, for builds given as a .dll.</summary>
    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h)) return h;
        var exe = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "dotnet.exe" : "dotnet";
        // Three levels up from the runtime's folder is the host's:
        // dotnet/shared/Microsoft.NETCore.App/VERSION leads to dotnet. If no host is there, the
        // bare name is left to the PATH search.
        var fromRuntime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", exe));
        return File.Exists(fromRuntime) ? fromRuntime : exe;
    }

    static string? AskVersion(GameBuild build)
    {
        var psi = new ProcessStartInfo(build.FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in build.Arguments) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--version");
        using var p = Process.Start(psi);
        if (p == null) return null;
        // Reading starts before the wait, since a child that fills the output pipe would otherwise
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            return null;
        }
        string id = output.GetAwaiter().GetResult().Trim();
        // Inner whitespace is refused, so a banner or several lines of output never become an id.
        return p.ExitCode == 0 && id.Length is > 0 and <= 64 && !id.Any(char.IsWhiteSpace) ? id : null;
    }
}
