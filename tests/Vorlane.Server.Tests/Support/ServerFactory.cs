using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace vorlane.server.tests;

/// <summary>
/// The real server in memory, on the given settings (the command line's keys: store, workers, ...). Unless a test
/// says otherwise it signs sessions with <see cref="TestSessionKey"/>, issues the recorded sessions' seed and allows
/// a day of slack between a session's issue and its game time (recorded replays are older than their sessions).
/// </summary>
public sealed class ServerFactory(IReadOnlyDictionary<string, string> settings, Action<IServiceCollection>? services = null)
    : WebApplicationFactory<Program>
{
    public const string TestSessionKey = "a test key, not a secret 0123456789";

    public static readonly Dictionary<string, string> SessionDefaults = new()
    {
        ["session-key"] = TestSessionKey,
        ["session-seed"] = "1",
        ["session-slack-seconds"] = "86400",
    };

    public CapturedLogs Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in SessionDefaults) if (!settings.ContainsKey(k)) builder.UseSetting(k, v);
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        builder.ConfigureLogging(l => l.AddProvider(Logs));
        if (services != null) builder.ConfigureServices(services);
    }
}
