using vorlane.engine;

namespace vorlane;

/// <summary>The menu controller of this game: sound toggle picture, centre-screen messages and the clear bonus.</summary>
public class MenuControl : MenuControlBase
{
    readonly string TAG = typeof(MenuControl).FullName!;

    // Set by the scene composition (before the component is created: they are read at creation).
    public Image? volumeButtonImage;
    public Sprite? volumeOn;
    public Sprite? volumeOff;
    public SceneObject? readyText;

    public readonly float COUNT_VALUE = 30.0f;

    public Label? rtext;
    public float counter;

    // The label shows one message at a time: a new message stops the fade of the previous one, so an old
    // completion can neither fade the new text nor report a finished announcement late.
    Tween? labelFade;
    readonly Func<float> getAlpha;
    readonly Action<float> setAlpha;
    readonly Action resetCounter;
    readonly Action tutorialAnimDone;

    public MenuControl()
    {
        getAlpha = () => rtext != null ? rtext.Color.A : 0f;
        setAlpha = a => { if (rtext != null) rtext.Color = rtext.Color.WithAlpha(a); };
        resetCounter = () => counter = COUNT_VALUE;
        tutorialAnimDone = () =>
        {
            counter = COUNT_VALUE;
            DispatchMenu(MenuEvent.TutorialAnimFin);
        };
    }

    protected override void DoInit()
    {
        rtext = readyText?.GetComponent<Label>();
        bool on = Prefs.Load(Parameters.KEY_VOLUME, true);
        LUtil.i(TAG, "Volume " + on);
        volume_value = on;
        OnMenuVolume(on);
        DoVolumeChange(on);
        counter = COUNT_VALUE;
    }

    protected override void DoVolumeChange(bool on)
    {
        if (LUtil.IsDebug) LUtil.d(TAG, "Volume Change " + on);
        if (volumeButtonImage != null) volumeButtonImage.Sprite = on ? volumeOn : volumeOff;
        Prefs.Save(Parameters.KEY_VOLUME, on);
    }

    protected override void DoUpdate() { }

    public void ShowReady()
    {
        SetText("READY");
        Play(Fade(1f, 0f));
        counter = COUNT_VALUE;
    }

    public void GoAnim()
    {
        SetText("GO!!");
        Play(Fade(0f, 0.7f).OnComplete(resetCounter));
    }

    public void TutorialAnim()
    {
        SetText("TUTORIAL\nSTART!!");
        Play(Fade(0f, 2f).SetEase(Ease.InExpo).OnComplete(tutorialAnimDone));
    }

    /// <summary>Takes the message off the screen without its completion: the play it announced is over.</summary>
    public void StopMessage()
    {
        labelFade?.Kill();
        labelFade = null;
        setAlpha(0f);
    }

    public void ShowClear()
    {
        SetText("CLEAR!");
        var seq = Scene.Tweens.Sequence();
        seq.Append(Fade(1f, 0f)).Append(Fade(1f, 1f)).Append(Fade(0f, 1.5f));
        Play(seq);
    }

    public float StopCount() => counter;

    public void ClearCount() => counter = COUNT_VALUE;

    /// <summary>The best-score label is written by the level-and-score component.</summary>
    public void UpdateHiScoreText(float hiscore) { }

    void SetText(string text)
    {
        if (rtext != null) rtext.Text = text;
    }

    Tween Fade(float end, float duration) => Scene.Tweens.Float(getAlpha, setAlpha, end, duration);

    void Play(Tween t)
    {
        labelFade?.Kill();
        labelFade = t;
    }
}
