/*
 * Turns the command-line arguments into a checked LaunchOptions and hands it to the caller's start
 * function, whose return value becomes the exit code. Run parses first, answers the version, help
 * and worker cases, then gathers the problems of single values, of option combinations and,
 * through OutputProblems, of the files the run would write. With a problem on the list, Usage
 * prints the whole list and start is not called. Whole and Number build the parsers for numeric
 * options, and their errors reach Run as parse errors. No state is kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using vorlane.engine;

namespace vorlane.app;

/// <summary>The command line: options, their checks and the usage error (exit code 2).</summary>
public static class CommandLine
{
    /// <summary>
    /// GameHost returns this code as well, for a replay file it cannot parse and a log file it
    /// cannot open, since those failures show up only after the checks here have passed.
    /// </summary>
    public const int UsageError = 2;
    /// <summary>
    /// GameHost handles "ui" before its scene switch, and that switch builds the game for a name it
    /// has no case for. A name added here alone would therefore pass the check and play the
    /// ordinary game.
    /// </summary>
    public static readonly string[] SceneNames = ["game", "bench", "course", "ui"];

    /// <summary>
    /// The order of the early exits matters: parse errors come before version and help, so a
    /// mistyped option beside --help ends with the usage error. The two writers receive what Run
    /// itself prints; what start prints is its own affair.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> start, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as possible (fixed 1/60 s frames)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays (attract mode); uses a fresh temporary data folder unless --data-dir is given." };
        // The value options are nullable so that "not given" differs from a given 0:
        // --bot-error-ms 0 without --autoplay is still refused below.
        var botError = new Option<double?>("--bot-error-ms") { Description = "With --autoplay: move every press and release of the bot by a normal error of this standard deviation (ms).", CustomParser = Number("--bot-error-ms") };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for reproducible runs.", CustomParser = Whole("--seed") };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time.", CustomParser = Number("--seconds") };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to this path (window only)." };
        var at = new Option<double?>("--at") { Description = "Game time in seconds at which --screenshot is taken (default 1).", CustomParser = Number("--at") };
        var size = new Option<string?>("--size") { Description = "Window or headless display size, WxH (default 540x960, smaller on a screen too short for it; headless 1080x1920)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for prefs.json and leaderboard.json." };
        var logLevel = new Option<int?>("--log-level") { Description = "Log threshold: 1 debug, 2 info, 3 warning, 4 error (default), 5 nothing.", CustomParser = Whole("--log-level") };
        var debugWindow = new Option<bool>("--debug-window") { Description = "Show log lines in an on-screen window instead of the console." };
        var report = new Option<string?>("--report") { Description = "Write a JSON report of the run to this path at exit." };
        var record = new Option<string?>("--record") { Description = "Record this session's input to a replay file." };
        var replay = new Option<string?>("--replay") { Description = "Replay a recorded input file." };
        var scene = new Option<string?>("--scene") { Description = "Preview scene: game (default), bench, course, ui." };
        var benchFrames = new Option<int?>("--bench-frames") { Description = "Draw this many frames and print frame-time figures (window).", CustomParser = Whole("--bench-frames") };
        var packageName = new Option<string?>("--package-name") { Description = "Store package identifier (setting)." };
        var adGameId = new Option<string?>("--ad-game-id") { Description = "Advertising game identifier (setting)." };
        var leaderboardId = new Option<string?>("--leaderboard-id") { Description = "Leaderboard identifier (setting)." };
        var leaderboardUrl = new Option<string?>("--leaderboard-url") { Description = "Online leaderboard server (http or https URL); empty: the local board only (setting)." };
        var logFile = new Option<string?>("--log-file") { Description = "Also write every log line to this file." };
        var botTitle = new Option<bool>("--bot-title-at-all-clear") { Description = "With --autoplay: the bot takes TITLE on the All Clear view (the play ends there) instead of KEEP RUNNING." };
        var daily = new Option<bool>("--daily") { Description = "Play today's daily run: the online leaderboard's seed and board of the UTC day." };
        var watch = new Option<string?>("--watch") { Description = "Watch a ranked entry of the online leaderboard played again (its submission id); your own progress is not touched." };
        var worker = new Option<bool>("--worker") { Description = "Run one session per line of standard input (its options as a JSON array of strings), each from a fresh process state; alone." };

        // An option is recognised only once it is listed here. A new one must also be copied into
        // LaunchOptions below, and into GameHost.NextLaunch if it should carry over to a
        // relaunched session.
        var root = new RootCommand("Vorlane: a one-finger 3D endless runner. Tap to jump, tap again to double jump, hold to slide.")
        {
            headless, autoplay, seed, seconds, screenshot, at, size, dataDir, logLevel, debugWindow, report, record,
            replay, scene, benchFrames, packageName, adGameId, leaderboardId, leaderboardUrl, logFile, botError, worker, daily, watch, botTitle,
        };

        // Response files are read by our own reader: capped, regular files only.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = ResponseFiles.TryRead });
        if (parsed.Errors.Count > 0) return Usage(error, parsed.Errors.Select(e => e.Message));
        // The build id, not the bare version: an online submission names the build that can replay it.
        if (parsed.Tokens.Any(t => t.Value == "--version"))
        {
            output.WriteLine(BuildInfo.Id);
            return 0;
        }
        // The root command is given no action of its own, so an action here comes from a built-in
        // option such as help. Invoke gets the same writers, which keeps the help text off the
        // console when a caller passed its own.
        if (parsed.Action != null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });

        // The token count enforces "alone": "--worker --headless" makes two tokens and is refused.
        // Nothing but Worker is set, and the checks below are skipped, because each session brings
        // its options on its own input line.
        if (parsed.GetValue(worker))
            return parsed.Tokens.Count == 1 ? start(new LaunchOptions { Worker = true }) : Usage(error, ["--worker takes no other option"]);

        // Problems are collected rather than returned one at a time, so the player sees all of
        // them in one go.
        var problems = new List<string>();
        // Defaults are filled in here for BotErrorMs, ScreenshotAt and Scene, so o no longer shows
        // whether those were given. Checks that depend on that ask parsed instead.
        var o = new LaunchOptions
        {
            Headless = parsed.GetValue(headless),
            Autoplay = parsed.GetValue(autoplay),
            BotErrorMs = parsed.GetValue(botError) ?? 0,
            Seed = parsed.GetValue(seed),
            Seconds = parsed.GetValue(seconds),
            ScreenshotPath = parsed.GetValue(screenshot),
            ScreenshotAt = parsed.GetValue(at) ?? 1.0,
            DataDir = parsed.GetValue(dataDir),
            LogLevel = parsed.GetValue(logLevel),
            DebugWindow = parsed.GetValue(debugWindow),
            ReportPath = parsed.GetValue(report),
            RecordPath = parsed.GetValue(record),
            ReplayPath = parsed.GetValue(replay),
            Scene = parsed.GetValue(scene) ?? "game",
            BenchFrames = parsed.GetValue(benchFrames),
            PackageName = parsed.GetValue(packageName),
            AdGameId = parsed.GetValue(adGameId),
            LeaderboardId = parsed.GetValue(leaderboardId),
            LeaderboardUrl = parsed.GetValue(leaderboardUrl),
            LogFile = parsed.GetValue(logFile),
            Daily = parsed.GetValue(daily),
            BotTitleAtAllClear = parsed.GetValue(botTitle),
            WatchId = parsed.GetValue(watch),
        };
        // Without --size both dimensions stay null, and GameHost reads that as leave to use its
        // defaults and to fit the window to a small screen.
        if (parsed.GetValue(size) is { } sizeText)
        {
            if (TryParseSize(sizeText, out int w, out int h)) o = o with { Width = w, Height = h };
            else problems.Add($"--size must be WxH with whole numbers from 1 to 16384, for example 540x960 (was '{sizeText}')");
        }
        // The finite test is needed because Number lets "NaN" and "Infinity" through, and NaN
        // would also pass s <= 0, as every ordering comparison with it is false.
        if (o.Seconds is { } s && (!double.IsFinite(s) || s <= 0)) problems.Add("--seconds must be a number of seconds above 0");
        if (parsed.GetValue(at) is { } a && (!double.IsFinite(a) || a < 0)) problems.Add("--at must be 0 or more seconds");
        // This asks parsed because o.ScreenshotAt is already 1.0 when --at is absent.
        if (parsed.GetValue(at) != null && o.ScreenshotPath == null) problems.Add("--at goes with --screenshot");
        if (o.ScreenshotPath != null && o.Headless) problems.Add("--screenshot needs the window (leave out --headless)");
        if (parsed.GetValue(botError) is { } be && (!double.IsFinite(be) || be < 0 || be > 1000)) problems.Add("--bot-error-ms must be 0 to 1000 ms");
        if (parsed.GetValue(botError) != null && !o.Autoplay) problems.Add("--bot-error-ms goes with --autoplay");
        if (o.BotTitleAtAllClear && !o.Autoplay) problems.Add("--bot-title-at-all-clear goes with --autoplay");
        if (o.LogLevel is { } l && (l < 1 || l > 5)) problems.Add("--log-level must be 1, 2, 3, 4 or 5");
        if (o.RecordPath != null && o.ReplayPath != null) problems.Add("--record and --replay cannot be used together");
        // File.Exists is also false for a folder. The content is not read here; GameHost loads it
        // and reports a malformed file itself.
        if (o.ReplayPath != null && !File.Exists(o.ReplayPath)) problems.Add($"--replay: no such file: {o.ReplayPath}");
        if (o.ReplayPath != null && o.Autoplay) problems.Add("--replay and --autoplay cannot be used together");
        // The comparison is case-sensitive, so "Game" is refused.
        if (!SceneNames.Contains(o.Scene)) problems.Add($"--scene must be one of {string.Join(", ", SceneNames)} (was '{o.Scene}')");
        // An empty value skips the check on purpose: it replaces the setting and leaves only the
        // local board.
        if (o.LeaderboardUrl is { Length: > 0 } url && LeaderboardClient.UrlProblem(url, out _) is { } urlProblem)
            problems.Add($"--leaderboard-url must be an https URL (or http to this machine) without user, query or fragment, for example http://127.0.0.1:5080: {urlProblem} (was '{url}')");
        if (o.BenchFrames is { } n && n < 1) problems.Add("--bench-frames must be 1 or more");
        if (o.Headless && o.DebugWindow) problems.Add("--debug-window needs the window (leave out --headless)");
        if (o.Headless && o.BenchFrames != null) problems.Add("--bench-frames needs the window (leave out --headless)");
        if (o.Headless && o.Scene == "ui") problems.Add("--scene ui needs the window (leave out --headless)");
        if (o.LeaderboardId != null && !vorlane.LocalLeaderboard.IsValidBoardId(o.LeaderboardId))
            problems.Add($"--leaderboard-id must be 1 to {vorlane.LocalLeaderboard.MaxBoardIdLength} letters, digits, '_', '-' or '.' (was '{o.LeaderboardId}')");
        if (o.DataDir != null && (o.DataDir.Length == 0 || o.DataDir.Contains('\0'))) problems.Add("--data-dir is not a usable path");
        if (o.WatchId != null && !Guid.TryParse(o.WatchId, out _)) problems.Add($"--watch takes a submission id as the leaderboard shows it (was '{o.WatchId}')");
        // A watched entry is fetched and becomes the run's replay, so it cannot share the run with
        // another source of input, a recording or a daily session.
        if (o.WatchId != null && (o.ReplayPath != null || o.RecordPath != null || o.Autoplay || o.Daily))
            problems.Add("--watch cannot be used with --replay, --record, --autoplay or --daily");
        if (o.Daily && o.ReplayPath != null) problems.Add("--daily and --replay cannot be used together");
        // GameHost asks the server for a session only when the scene is "game", and the daily run
        // depends on that session.
        if ((o.WatchId != null || o.Daily) && o.Scene != "game") problems.Add("--watch and --daily play the game scene");
        // OutputProblems is a lazy iterator, so its file checks happen here, even when earlier
        // problems were found.
        problems.AddRange(OutputProblems(o));
        if (problems.Count > 0) return Usage(error, problems);
        return start(o);
    }

    /// <summary>
    /// Every output is checked before play: writable, not a folder or FIFO, not one of the game's data files and not
    /// another file of the same run.
    /// </summary>
    static IEnumerable<string> OutputProblems(LaunchOptions o)
    {
        // The order decides the blame: with --report a.json --log-file a.json, the report claims
        // the file first and the message is about --log-file.
        var outputs = new[] { ("--report", o.ReportPath), ("--record", o.RecordPath), ("--screenshot", o.ScreenshotPath), ("--log-file", o.LogFile) };
        // Maps a file's identity to the name the message gives its owner. Identities are compared
        // rather than the paths as typed.
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        // The replay is an input, but it is claimed first so that no output overwrites it.
        if (o.ReplayPath != null) taken[OutputFiles.Identity(o.ReplayPath)] = "--replay";
        // A bot without --data-dir plays in a new folder with a random name, so there are no data
        // files to collide with and null skips them.
        string? dataDir = o.DataDir ?? (o.Autoplay ? null : Prefs.DefaultDataDir());
        if (!string.IsNullOrEmpty(dataDir))
            foreach (var file in OutputFiles.DataFileNames) taken[OutputFiles.Identity(Path.Combine(dataDir, file))] = "the game's own " + file;
        foreach (var (name, value) in outputs)
        {
            if (value == null) continue;
            // An unusable output is reported once and claims nothing, so a second option naming
            // the same path gets its own message.
            if (OutputFiles.Problem(value) is { } problem)
            {
                yield return $"{name} {value}: {problem}";
                continue;
            }
            // A device (/dev/null) takes any number of writers; a file would hold only the last one.
            if (FileType.Of(value) == FileKind.CharDevice) continue;
            var id = OutputFiles.Identity(value);
            // The first owner stays in the map, so a third option on the same file is also
            // reported against the first.
            if (taken.TryGetValue(id, out var other)) yield return $"{name} {value} is the same file as {other}";
            else taken[id] = name;
        }
    }

    // Numbers are read the same in every locale: a point before the decimals, no thousands separators.
    static Func<ArgumentResult, int?> Whole(string name) => r =>
    {
        // The empty fallback turns a missing value into the error below instead of an index
        // exception.
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // "-3" and "+5" pass; " 5", "1,000" and "3000000000" (beyond int) fail with the same
        // message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError($"{name} must be a whole number (was '{text}')");
        // This null is not mistaken for "not given", because the added error makes Run stop before
        // it reads values.
        return null;
    };

    static Func<ArgumentResult, double?> Number(string name) => r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // "1.5" and "1e3" (1000) pass, "1,5" does not. Range and finiteness are left to Run, which
        // knows each option's limits.
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double v)) return v;
        r.AddError($"{name} must be a number, with a point before any decimals (was '{text}')");
        return null;
    };

    /// <summary>
    /// Use the sizes only when the result is true: "0x960" returns false but leaves height at 960.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set up front because the chain below can stop before either parse: "540" has one part,
        // so both stay 0.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // The length test comes first so that parts[1] exists, and it refuses "1x2x3".
        // NumberStyles.None allows digits only, so signs and spaces fail.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    static int Usage(TextWriter error, IEnumerable<string> problems)
    {
        // Problem texts can repeat what the user typed, so each goes through LogText.Quote before
        // it is printed.
        foreach (var p in problems) error.WriteLine($"vorlane: {LogText.Quote(p, 1000)}");
        error.WriteLine("Usage: vorlane [--headless] [--autoplay] [--seed N] [--seconds S] [--screenshot PATH --at S] [--size WxH]");
        error.WriteLine("               [--data-dir DIR] [--log-level 1..5] [--debug-window] [--report PATH] [--record FILE | --replay FILE]");
        error.WriteLine("               [--scene game|bench|course|ui]");
        error.WriteLine("Run 'vorlane --help' for every option.");
        return UsageError;
    }
}
