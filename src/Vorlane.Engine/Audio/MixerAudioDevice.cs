namespace vorlane.engine;

/// <summary>
/// The audio sources played through an <see cref="AudioMixer"/>: a source's own clip is its music voice, one-shots
/// sound on top, a source's gain is its <see cref="AudioSource.Volume"/> (0 while muted), and every stop or mute
/// fades. Whoever owns the device pulls the mix with <see cref="AudioMixer.Render"/>: the window's sound device
/// from its audio thread, a test offline.
/// </summary>
public sealed class MixerAudioDevice : IAudioDevice
{
    sealed class SourceState
    {
        public int Id;
        public bool Mute;
    }

    readonly Dictionary<AudioSource, SourceState> sources = new();

    public AudioMixer Mixer { get; } = new();

    public bool Available => true;

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        var s = State(source);
        Mixer.Start(s.Id, clip, Gain(source, s), loop, music: true);
    }

    public void Stop(AudioSource source)
    {
        if (sources.TryGetValue(source, out var s)) Mixer.Stop(s.Id);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        var s = State(source);
        Mixer.Start(s.Id, clip, Gain(source, s), loop: false, music: false);
    }

    public void SetMute(AudioSource source, bool mute)
    {
        var s = State(source);
        s.Mute = mute;
        // Music keeps running at gain 0, so it is heard again from where it has got to.
        Mixer.SetGain(s.Id, Gain(source, s));
    }

    public bool IsPlaying(AudioSource source) => sources.TryGetValue(source, out var s) && Mixer.MusicPlaying(s.Id);

    /// <summary>Seconds into the source's music (0 when none plays).</summary>
    public float MusicTime(AudioSource source) => sources.TryGetValue(source, out var s) ? Mixer.MusicTime(s.Id) : 0f;

    /// <summary>A pause fades the whole mix out and holds every voice where it is; resuming fades it back in.</summary>
    public void SetPaused(bool paused) => Mixer.SetPaused(paused);

    public void SetHidden(bool hidden) => Mixer.SetHidden(hidden);

    public void Update() { }

    static float Gain(AudioSource source, SourceState s) => s.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f);

    SourceState State(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var s)) sources[source] = s = new SourceState { Id = sources.Count + 1, Mute = source.Mute };
        return s;
    }
}
