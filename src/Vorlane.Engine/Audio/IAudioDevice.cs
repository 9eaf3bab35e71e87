namespace vorlane.engine;

/// <summary>What an audio backend does for the audio sources: music streams and overlapping one-shots.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    /// <summary>Starts <paramref name="clip"/> as the source's own voice (music), from the start.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop);
    void Stop(AudioSource source);
    /// <summary>Plays a clip once on top of whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip);
    void SetMute(AudioSource source, bool mute);
    bool IsPlaying(AudioSource source);
    /// <summary>Holds every voice where it is (the game is paused), or lets them go on.</summary>
    void SetPaused(bool paused) { }
    /// <summary>Silences everything while the window cannot be seen, apart from (and on top of) a pause.</summary>
    void SetHidden(bool hidden) { }
    /// <summary>Called once a frame (streams need feeding).</summary>
    void Update();
}
