using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Logging with four severities (debug 1, info 2, warning 3, error 4) filtered by one threshold.</summary>
public static class LUtil
{
    /// <summary>Lines of a severity below this are not written. Fixed at the first log call.</summary>
    public static int Level = Parameters.DEBUG_LOG_LEVEL;

    public static bool IsDebug => Level <= 1;

    public static void d(string tag, string msg) { if (Level <= 1) Write(tag, msg, false); }
    public static void i(string tag, string msg) { if (Level <= 2) Write(tag, msg, false); }
    public static void w(string tag, string msg) { if (Level <= 3) Write(tag, msg, false); }
    public static void e(string tag, string msg) { if (Level <= 4) Write(tag, msg, true); }
    /// <summary>An error line the player must act on (a data file set aside, progress not kept): on the console even when it is quiet.</summary>
    public static void notice(string tag, string msg) { if (Level <= 4) EngineLog.Notice(tag + " : " + msg); }

    // Formatting overloads: the number is turned into text only for a line that is written, the same on every locale.
    public static void d(string tag, string msg, float value) { if (Level <= 1) Write(tag, msg + value.ToString(CultureInfo.InvariantCulture), false); }
    public static void i(string tag, string msg, float value) { if (Level <= 2) Write(tag, msg + value.ToString(CultureInfo.InvariantCulture), false); }

    /// <summary>A debug ray, drawn by the window for <paramref name="duration"/> seconds.</summary>
    public static void line(Vector3 pos, Vector3 direct, Color color, float duration)
    {
        if (Level <= 1) DebugLines.Add(pos, direct, color, duration);
    }

    static void Write(string tag, string msg, bool error)
    {
        var text = (tag ?? "") + " : " + (msg ?? "");
        if (Parameters.IS_USE_DEBUGWINDOW) DebugLogWindow.Log(text);
        else if (error) EngineLog.Error(text);
        else EngineLog.Info(text);
    }
}
