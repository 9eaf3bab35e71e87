using vorlane.engine;

namespace vorlane;

/// <summary>
/// Music and sound effects on two sources: a looping music source and a one-shot effects source. While muted
/// both are silent and nothing new starts; muting leaves playing music running, so it resumes where it is.
/// </summary>
public class AudioControl : Component
{
    public static readonly string TAG = typeof(AudioControl).FullName!;

    const string CLIP_BGM = "AudioClips/BGM_Play";
    const string CLIP_TITLE = "AudioClips/Title";
    const string CLIP_JUMP = "AudioClips/Jump";
    const string CLIP_WALLDEAD = "AudioClips/WallDead";
    const string CLIP_GAMEOVER = "AudioClips/GameOver";
    const string CLIP_CLEAR = "AudioClips/Clear";
    const string CLIP_ALLCLEAR = "AudioClips/AllClear";
    const string CLIP_BREAK = "AudioClips/Break";
    const string CLIP_METALHIT = "AudioClips/Metal_Hit";

    /// <summary>Every clip this component loads (the start-up content check verifies them).</summary>
    public static readonly string[] ClipPaths =
        [CLIP_BGM, CLIP_TITLE, CLIP_JUMP, CLIP_WALLDEAD, CLIP_GAMEOVER, CLIP_CLEAR, CLIP_ALLCLEAR, CLIP_BREAK, CLIP_METALHIT];

    /// <summary>Effects source. Set by the scene.</summary>
    public required AudioSource ase;
    /// <summary>Music source. Set by the scene.</summary>
    public required AudioSource abgm;
    bool mute;
    AudioClip? ballHitClip;

    public bool IsMuted => mute;

    protected override void Start() => ballHitClip = Resources.Load<AudioClip>(CLIP_METALHIT);

    public void BGMStart()
    {
        if (mute) return;
        var bgm = abgm;
        bgm.Clip = Resources.Load<AudioClip>(CLIP_BGM);
        bgm.Loop = true;
        bgm.Play();
    }

    public void BGMStop() => abgm.Stop();

    public void SEStop() => ase.Stop();

    public void Title() => PlayOne(Resources.Load<AudioClip>(CLIP_TITLE));
    public void Jump() => PlayOne(Resources.Load<AudioClip>(CLIP_JUMP));
    public void WallDead() => PlayOne(Resources.Load<AudioClip>(CLIP_WALLDEAD));
    public void GameOver() => PlayOne(Resources.Load<AudioClip>(CLIP_GAMEOVER));
    public void MapClear() => PlayOne(Resources.Load<AudioClip>(CLIP_CLEAR));
    public void MapAllClear() => PlayOne(Resources.Load<AudioClip>(CLIP_ALLCLEAR));
    public void MapBroken() => PlayOne(Resources.Load<AudioClip>(CLIP_BREAK));
    public void BallTouched() => PlayOne(ballHitClip);

    public void Mute(bool on)
    {
        LUtil.d(TAG, on ? "mute True" : "mute False");
        mute = on;
        ase.Mute = on;
        abgm.Mute = on;
    }

    void PlayOne(AudioClip? clip)
    {
        if (mute) return;
        ase.PlayOneShot(clip);
    }
}
