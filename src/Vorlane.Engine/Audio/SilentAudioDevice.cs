namespace vorlane.engine;

/// <summary>
/// A device that plays nothing but remembers every call, in order. The headless backend uses it so tests can
/// assert what was played; the window backend falls back to it when no sound device exists.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<AudioSource, (AudioClip clip, bool loop, double startedAt)> playing = new();

    public bool Available => false;
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Keep <see cref="Calls"/> (default). Off where nobody reads them (a silent window, a headless session): every
    /// jump would otherwise build a string and the list would grow for the whole run.
    /// </summary>
    public bool Record { get; set; } = true;

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        playing[source] = (clip, loop, 0);
        if (Record) Calls.Add($"play {source.SceneObject.Name} {clip.Name}{(loop ? " loop" : "")}");
    }

    public void Stop(AudioSource source)
    {
        playing.Remove(source);
        if (Record) Calls.Add($"stop {source.SceneObject.Name}");
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (Record) Calls.Add($"oneshot {source.SceneObject.Name} {clip.Name}");
    }

    public void SetMute(AudioSource source, bool mute)
    {
        if (Record) Calls.Add($"mute {source.SceneObject.Name} {mute}");
    }

    public bool IsPlaying(AudioSource source) => playing.ContainsKey(source);

    /// <summary>True while <see cref="SetPaused"/> holds the voices.</summary>
    public bool Paused { get; private set; }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        if (Record) Calls.Add(paused ? "pause" : "resume");
    }

    /// <summary>True while <see cref="SetHidden"/> silences everything (the window is minimised).</summary>
    public bool Hidden { get; private set; }

    public void SetHidden(bool hidden)
    {
        if (hidden == Hidden) return;
        Hidden = hidden;
        if (Record) Calls.Add(hidden ? "hide" : "show");
    }

    public void Update() { }
}
