/*
 * Redirects the engine's static log sinks into two lists and sets the log level, until Dispose
 * puts the earlier values back. Overlapping captures have to be disposed in reverse order, as
 * using declarations do.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests;

/// <summary>Captures the engine's log channels for one test and restores them after.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the sinks from before the
    /// redirection.
    /// </summary>
    readonly Action<string> oldInfo = EngineLog.InfoSink, oldError = EngineLog.ErrorSink;
    readonly int oldLevel = LUtil.Level;

    public LogCapture(int level = 1)
    {
        LUtil.Level = level;
        // Locked so that lines logged from several threads cannot corrupt the list.
        EngineLog.InfoSink = line => { lock (Info) Info.Add(line); };
        EngineLog.ErrorSink = line => { lock (Errors) Errors.Add(line); };
    }

    public List<string> Info { get; } = new();
    public List<string> Errors { get; } = new();
    public IEnumerable<string> All => Info.Concat(Errors);

    public bool Has(string line) => All.Contains(line);
    public int Count(string line) => All.Count(l => l == line);
    public void Clear() { Info.Clear(); Errors.Clear(); }

    public void Dispose()
    {
        EngineLog.InfoSink = oldInfo;
        EngineLog.ErrorSink = oldError;
        LUtil.Level = oldLevel;
    }
}
