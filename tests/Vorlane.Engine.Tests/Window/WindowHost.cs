using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Window;

/// <summary>
/// One 540×960 window for the whole test run, owned by a thread of its own: GL calls must come from the thread
/// that opened the window, and xunit moves tests between threads.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int Width = 540, Height = 960;

    readonly BlockingCollection<Action> jobs = new();
    readonly Thread thread;
    RaylibWindow? window;

    public WindowHost()
    {
        thread = new Thread(Pump) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    /// <summary>Folder the window tests leave their screenshots in.</summary>
    public static string ShotDir { get; } = Path.Combine(Path.GetTempPath(), "vorlane-window-tests");

    /// <summary>Runs <paramref name="job"/> on the window's thread, opening the window on first use.</summary>
    public T Run<T>(Func<RaylibWindow, T> job)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        jobs.Add(() =>
        {
            try
            {
                window ??= new RaylibWindow(new RaylibWindowOptions { Width = Width, Height = Height, VSync = false, Msaa = false, TargetFps = 0 });
                window.DrawOverlay = null;
                window.ReadDevices = false;
                window.Renderer.ShadowFallbackGround = null;
                result = job(window);
            }
            catch (Exception ex)
            {
                error = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the window thread did not finish the job");
        error?.Throw();
        return result;
    }

    void Pump()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
        window?.Dispose();
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
