namespace vorlane.engine;

/// <summary>A voice of the scene: one clip (music, may loop) plus overlapping one-shots, muted as a whole.</summary>
public sealed class AudioSource : Component
{
    bool mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    public bool Mute
    {
        get => mute;
        set { mute = value; Scene.Audio.SetMute(this, value); }
    }

    public bool IsPlaying => Scene.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        Scene.Audio.Play(this, Clip, Loop);
    }

    public void Stop() => Scene.Audio.Stop(this);

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        Scene.Audio.PlayOneShot(this, clip);
    }

    protected internal override void OnDestroy() => Scene.Audio.Stop(this);
}
