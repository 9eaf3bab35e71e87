using vorlane.engine;

namespace vorlane;

/// <summary>
/// A scene remembers every UI event it sent and, on the silent audio device, every audio call, so that tests can
/// read them back. A played session keeps neither: the lists would grow for as long as it runs.
/// </summary>
public static class SessionRecording
{
    public static void Off(Scene scene)
    {
        scene.UI.KeepHistory = false;
        if (scene.Audio is SilentAudioDevice silent) silent.Record = false;
    }
}
