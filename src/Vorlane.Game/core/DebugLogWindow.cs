/*
 * Shows logged text in the Label on the same scene object. Log only stores its message in a static
 * field, so callers need no window, and a later call in the frame replaces it. At the end of the
 * frame AfterFrame appends the message to the label and empties the field.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>An on-screen log for test builds: shows the last line logged in each frame, trimmed to 700 characters.</summary>
public class DebugLogWindow : Component
{
    const int MaxCharacters = 700;
    static string? buf;

    Label? uiText;
    Action? endOfFrame;

    public static void Log(string txt) => buf = txt + "\n";

    internal static void ResetToStart() => buf = null;

    public string Text => uiText?.Text ?? "";

    protected override void Awake()
    {
        uiText = SceneObject.GetComponent<Label>();
        if (uiText == null) throw new InvalidOperationException("No text component found.");
        // Discards whatever was logged before this window awoke.
        buf = null;
        endOfFrame = AfterFrame;
        Scene.Scheduler.AddEndOfFrame(endOfFrame);
    }

    protected override void OnDestroy()
    {
        if (endOfFrame != null) Scene.Scheduler.RemoveEndOfFrame(endOfFrame);
    }

    void AfterFrame()
    {
        if (buf == null) return;
        AdjustText(buf);
        buf = null;
    }

    /// <summary>
    /// Appends, then drops whole lines from the top until the excess is gone: at 710 characters,
    /// removing a first line of 30 plus its newline leaves 679.
    /// </summary>
    void AdjustText(string t)
    {
        var label = uiText!;
        label.Text += t;
        if (label.Text.Length <= MaxCharacters) return;
        int overflow = label.Text.Length - MaxCharacters;
        var lines = label.Text.Split('\n');
        EngineLog.Info("countVisible=" + MaxCharacters + " truncatedCount=" + overflow);
        var text = label.Text;
        foreach (var line in lines)
        {
            int remove = Math.Min(text.Length, line.Length + 1);
            text = text.Substring(remove);
            overflow -= line.Length + 1;
            if (overflow <= 0) break;
        }
        label.Text = text;
    }
}
