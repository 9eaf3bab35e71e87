using vorlane.engine;

namespace Vorlane.Game.Tests.App;

/// <summary>Files and folders that the command-line cases point at: a plain file, a folder, a FIFO, a big file.</summary>
public sealed class CommandLineFixture : IDisposable
{
    public CommandLineFixture()
    {
        Dir = TestTemp.NewDir();
        PlainFile = Path.Combine(Dir, "plain");
        File.WriteAllText(PlainFile, "x");
        Folder = Path.Combine(Dir, "folder");
        Directory.CreateDirectory(Folder);
        Fifo = Path.Combine(Dir, "fifo");
        using (var p = System.Diagnostics.Process.Start("mkfifo", [Fifo])) p.WaitForExit();
        LongLineReplay = Path.Combine(Dir, "long-line.txt");
        File.WriteAllText(LongLineReplay, "seed 1\n1 dt " + new string('9', 2_000_000) + "\nend 9\n");
        BigFile = Path.Combine(Dir, "big.txt");
        File.WriteAllText(BigFile, new string('x', vorlane.app.ResponseFiles.MaxBytes + 10));
        HomeWithFile = Path.Combine(Dir, "home");
        Directory.CreateDirectory(Path.Combine(HomeWithFile, ".local", "share"));
        File.WriteAllText(Path.Combine(HomeWithFile, ".local", "share", "vorlane"), "not a folder");
        // A folder nothing can be made in: without write permission, and immutable too where the tests run as root.
        ReadOnly = Path.Combine(Dir, "readonly");
        Directory.CreateDirectory(ReadOnly);
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(ReadOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanMake(Path.Combine(ReadOnly, "probe"))) Run("chattr", "+i", ReadOnly);
        ReadOnlyWorks = !CanMake(Path.Combine(ReadOnly, "probe2"));
    }

    static bool CanMake(string dir)
    {
        try { Directory.CreateDirectory(dir); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static void Run(string program, params string[] args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public string Dir { get; }
    public string PlainFile { get; }
    public string Folder { get; }
    public string Fifo { get; }
    public string BigFile { get; }
    public string LongLineReplay { get; }
    public string HomeWithFile { get; }
    public string ReadOnly { get; }
    public bool ReadOnlyWorks { get; }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        Run("chattr", "-i", ReadOnly);
        File.SetUnixFileMode(ReadOnly, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/// <summary>
/// The command line attacked as an unlucky or hostile user would: each case runs the real program and checks its
/// exit code, its one line and what it left behind.
/// </summary>
public class CommandLineCaseTests(CommandLineFixture f) : IClassFixture<CommandLineFixture>
{
    public sealed record Case(string[] Args, int Code, string Line, Dictionary<string, string?>? Env = null, string[]? Absent = null, string[]? Written = null);

    static readonly string Long = new('n', 300);
    const string Memory = "progress is kept in memory this run";

    Case Make(string name)
    {
        string D(string n) => Path.Combine(f.Dir, name + "-" + n);
        string[] H(params string[] a) => ["--headless", "--seconds", "1", .. a];
        return name switch
        {
            "data-dir under a file" => new(H("--data-dir", Path.Combine(f.PlainFile, "sub")), 0, Memory),
            "data-dir /dev/null" => new(H("--data-dir", "/dev/null"), 0, Memory),
            "data-dir in /proc" => new(H("--data-dir", "/proc/vorlane"), 0, Memory),
            "data-dir 300 characters" => new(H("--data-dir", Path.Combine(f.Dir, Long)), 0, Memory),
            "data-dir under a read-only folder" => new(H("--data-dir", Path.Combine(f.ReadOnly, "data")), 0, Memory),
            "default folder under a read-only HOME" => new(H(), 0, Memory, new() { ["HOME"] = Path.Combine(f.ReadOnly, "home"), ["XDG_DATA_HOME"] = null }),
            "default folder is a file" => new(H(), 0, Memory, new() { ["HOME"] = f.HomeWithFile, ["XDG_DATA_HOME"] = null }),
            "TMPDIR a file, autoplay" => new(H("--autoplay"), 0, Memory, new() { ["TMPDIR"] = f.PlainFile }),
            "seconds with a comma" => new(["--headless", "--seconds", "1,5", "--data-dir", D("d")], 2, "--seconds must be a number", Absent: [D("d")]),
            "seed not a number" => new(H("--seed", "abc"), 2, "--seed must be a whole number"),
            "log-level not whole" => new(H("--log-level", "2.5"), 2, "--log-level must be a whole number"),
            "report is a folder" => new(H("--report", f.Folder, "--data-dir", D("d")), 2, "is a folder", Absent: [D("d")]),
            "report under a file" => new(H("--report", Path.Combine(f.PlainFile, "r.json")), 2, "is not a folder"),
            "report in /proc" => new(H("--report", "/proc/r.json"), 2, "cannot create files in /proc"),
            "record is a FIFO" => new(H("--record", f.Fifo), 2, "is a FIFO, not a regular file"),
            "log-file name too long" => new(H("--log-file", Path.Combine(f.Dir, Long)), 2, "longer than 255 bytes"),
            "screenshot is a folder" => new(["--screenshot", f.Folder], 2, "is a folder"),
            "report is prefs.json" => new(H("--data-dir", D("d"), "--report", Path.Combine(D("d"), "prefs.json")), 2, "the game's own prefs.json"),
            "record is leaderboard.json" => new(H("--data-dir", D("d"), "--record", Path.Combine(D("d"), "leaderboard.json")), 2, "the game's own leaderboard.json"),
            "report and record one file" => new(H("--report", D("x"), "--record", D("x")), 2, "is the same file as --report", Absent: [D("x")]),
            "record /dev/full keeps the report" => new(H("--data-dir", D("d"), "--record", "/dev/full", "--report", D("r.json")), 1, "--record /dev/full could not be written", Written: [D("r.json"), Path.Combine(D("d"), "prefs.json")]),
            "report /dev/full keeps the record" => new(H("--data-dir", D("d"), "--report", "/dev/full", "--record", D("rec.txt")), 1, "--report /dev/full could not be written", Written: [D("rec.txt")]),
            "log-file /dev/full" => new(H("--data-dir", D("d"), "--log-file", "/dev/full", "--log-level", "1"), 1, "--log-file /dev/full could not be written"),
            "replay a device" => new(["--headless", "--replay", "/dev/zero"], 2, "it is a device, not a regular file"),
            "replay a /proc file" => new(["--headless", "--replay", "/proc/self/status"], 2, "line 1:"),
            "replay a folder" => new(["--headless", "--replay", f.Folder], 2, "--replay"),
            "response file a folder" => new(["@" + f.Folder], 2, "it is a folder, not a regular file"),
            "response file endless" => new(["@/dev/zero"], 2, "it is a device, not a regular file"),
            "response file too large" => new(["@" + f.BigFile], 2, "larger than 65536 bytes"),
            "leaderboard-id with a space" => new(H("--leaderboard-id", "bad id!"), 2, "--leaderboard-id must be"),
            "leaderboard-id empty" => new(H("--leaderboard-id", ""), 2, "--leaderboard-id must be"),
            "leaderboard-id 65 characters" => new(H("--leaderboard-id", new string('a', 65)), 2, "--leaderboard-id must be"),
            "leaderboard-id not ASCII" => new(H("--leaderboard-id", "日本"), 2, "--leaderboard-id must be"),
            "debug-window headless" => new(H("--debug-window"), 2, "--debug-window needs the window"),
            "bench-frames headless" => new(H("--bench-frames", "5"), 2, "--bench-frames needs the window"),
            "scene ui headless" => new(H("--scene", "ui"), 2, "--scene ui needs the window"),
            "scene ui without a display" => new(["--scene", "ui", "--seconds", "1", "--data-dir", D("d")], 1, "cannot open the window", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }),
            "window without a display, autoplay" => new(["--autoplay", "--seconds", "1"], 1, "cannot open the window", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["TMPDIR"] = D("tmp") }),
            "leaderboard-url http to another machine" => new(H("--leaderboard-url", "http://leaderboard.example:5080"), 2, "http:// is only for a server on this machine"),
            "data-dir named with ESC and a newline" => new(H("--data-dir", Path.Combine(f.PlainFile, "a\u001b[2J\nb")), 0, "a\\e[2J\\nb"),
            "replay with a 2 MB line" => new(["--headless", "--replay", f.LongLineReplay], 2, "... (2000005 characters)"),
            _ => throw new ArgumentException(name),
        };
    }

    public static TheoryData<string> Names => new()
    {
        "data-dir under a file", "data-dir /dev/null", "data-dir in /proc", "data-dir 300 characters", "default folder is a file",
        "TMPDIR a file, autoplay", "seconds with a comma", "seed not a number", "log-level not whole", "report is a folder",
        "report under a file", "report in /proc", "record is a FIFO", "log-file name too long", "screenshot is a folder",
        "report is prefs.json", "record is leaderboard.json", "report and record one file", "record /dev/full keeps the report",
        "report /dev/full keeps the record", "log-file /dev/full", "replay a device", "replay a /proc file", "replay a folder",
        "response file a folder", "response file endless", "response file too large", "leaderboard-id with a space",
        "leaderboard-id empty", "leaderboard-id 65 characters", "leaderboard-id not ASCII", "debug-window headless",
        "bench-frames headless", "scene ui headless", "scene ui without a display", "window without a display, autoplay",
        "leaderboard-url http to another machine", "data-dir named with ESC and a newline", "replay with a 2 MB line",
    };

    /// <summary>The cases that need a folder its owner cannot write (skipped where none can be made).</summary>
    public static TheoryData<string> ReadOnlyNames => new() { "data-dir under a read-only folder", "default folder under a read-only HOME" };

    [ReadOnlyFolderTheory]
    [MemberData(nameof(ReadOnlyNames))]
    public void ACommandLineCaseOnAReadOnlyFolder_EndsWithItsExitCode_AndOneLineNamingTheProblem(string name)
    {
        Assert.True(f.ReadOnlyWorks, "a folder could be made read-only when the test was found, not in the fixture");
        ACommandLineCase_EndsWithItsExitCode_AndOneLineNamingTheProblem(name);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ACommandLineCase_EndsWithItsExitCode_AndOneLineNamingTheProblem(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var c = Make(name);
        if (c.Env?.GetValueOrDefault("TMPDIR") is { } tmp && tmp != f.PlainFile) Directory.CreateDirectory(tmp);
        var (code, _, stderr) = GameProcess.Run(c.Args, c.Env);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == c.Code, $"exit {code}, wanted {c.Code}: {stderr}");
        Assert.NotEmpty(lines);
        Assert.Contains(c.Line, lines[0]);
        // One line for the problem: after it only the usage lines of a usage error.
        Assert.All(lines.Skip(1), l => Assert.True(l.StartsWith("Usage:", StringComparison.Ordinal) || l.StartsWith("  ", StringComparison.Ordinal) || l.StartsWith("Run ", StringComparison.Ordinal), "a second line: " + l));
        Assert.DoesNotContain("   at ", stderr);
        // What a line quotes is escaped and cut: no terminal control sequence, no line of megabytes.
        Assert.DoesNotContain('\u001b', stderr);
        Assert.True(stderr.Length < 4000, "stderr is " + stderr.Length + " characters");
        foreach (var path in c.Absent ?? []) Assert.False(Path.Exists(path), path + " was made");
        foreach (var path in c.Written ?? []) Assert.True(File.Exists(path), path + " was not written");
        if (name == "window without a display, autoplay") Assert.Empty(Directory.GetFileSystemEntries(c.Env!["TMPDIR"]!));
    }

    [WindowFact]
    public void AScreenshotToADevice_IsWrittenThrough_AndTheRunEndsWell()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = TestTemp.NewDir();
        var (code, _, stderr) = GameProcess.Run(["--autoplay", "--seconds", "1.5", "--screenshot", "/dev/null", "--at", "1", "--data-dir", Path.Combine(dir, "data"),
            "--report", Path.Combine(dir, "r.json")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.DoesNotContain("could not", stderr);
        Assert.True(File.Exists(Path.Combine(dir, "r.json")));
        Assert.Equal(FileKind.CharDevice, FileType.Of("/dev/null"));
    }

    [Fact]
    public void RecordingToDevNull_WritesThroughTheDevice_AndNeverReplacesIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, stderr) = GameProcess.Run(["--headless", "--seconds", "1", "--data-dir", TestTemp.NewDir(), "--record", "/dev/null", "--report", "/dev/null"]);
        Assert.True(code == 0, stderr);
        Assert.Equal(FileKind.CharDevice, FileType.Of("/dev/null"));
    }
}
