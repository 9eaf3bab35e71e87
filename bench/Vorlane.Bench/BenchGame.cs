using vorlane.engine;

namespace vorlane.bench;

/// <summary>The game scene with its attract-mode bot, set up as the executable sets it up.</summary>
internal static class BenchGame
{
    /// <param name="pastTutorial">A data folder whose tutorial is done, as a returning player's: the plays are real
    /// courses, not the tutorial's.</param>
    public static GameSceneRefs Build(Scene scene, GameLoop loop, int seed = 1, bool pastTutorial = false)
    {
        R3.ObservableSystem.RegisterUnhandledExceptionHandler(static ex => EngineLog.Exception(ex, "an observable subscriber"));
        var dir = Path.Combine(Path.GetTempPath(), "vorlane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Prefs.Store = new KeyValueStore(Path.Combine(dir, "prefs.json"));
        if (pastTutorial) Prefs.Save(Parameters.KEY_TUTORIAL, true);
        Parameters.SeedOverride = seed;
        GameSceneRefs? refs = null;
        loop.Run(() => refs = GameScene.Build(scene, new GameSceneOptions { Autoplay = true, Seed = seed }));
        return refs!;
    }

    /// <summary>The repository root (holds Vorlane.slnx), found upward from the bench's folder.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorlane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run the bench from inside the repository");
    }

    /// <summary>The game's executable: VORLANE_EXE, else the Release build of src/Vorlane.</summary>
    public static string Executable()
    {
        var exe = Environment.GetEnvironmentVariable("VORLANE_EXE");
        if (!string.IsNullOrEmpty(exe)) return Path.GetFullPath(exe);
        var name = OperatingSystem.IsWindows() ? "vorlane.exe" : "vorlane";
        var path = Path.Combine(RepoRoot(), "src", "Vorlane", "bin", "Release", "net10.0", name);
        if (!File.Exists(path)) throw new FileNotFoundException($"build it first: dotnet build src/Vorlane -c Release ({path})");
        return path;
    }
}
