using vorlane.engine;

namespace vorlane;

/// <summary>Tutorial completion flag, its persistence and the tutorial-event subscription.</summary>
public class TutorialControlBase : Component
{
    protected readonly string TAGB = typeof(TutorialControlBase).FullName!;

    public bool IsClear { get; protected set; }

    // Until Start has read the flag, IsClear is only its default: saving it then would undo a finished tutorial
    // (a window that opens without the focus pauses, and the pause saves, before the first frame).
    bool loaded;

    /// <summary>Step index of the default operations.</summary>
    public int index;

    readonly Action<TutorialEvent> tutorialHandler;

    /// <summary>
    /// The delegate binds through virtual dispatch, so an override of OnTutorialEvent receives the
    /// events.
    /// </summary>
    public TutorialControlBase() => tutorialHandler = OnTutorialEvent;

    protected override void Awake() => Signals.Get<TutorialStateEvent>().AddListener(tutorialHandler);

    protected override void Start()
    {
        IsClear = Prefs.Load(Parameters.KEY_TUTORIAL, false);
        loaded = true;
        if (LUtil.IsDebug) LUtil.d(TAGB, "Tutorial " + IsClear);
        DoInit();
    }

    protected override void OnDestroy()
    {
        Signals.Get<TutorialStateEvent>().RemoveListener(tutorialHandler);
        LUtil.i(TAGB, "on destroy");
        Save();
    }

    public void Save()
    {
        if (loaded) Prefs.Save(Parameters.KEY_TUTORIAL, IsClear);
    }

    protected virtual void DoInit() => index = 0;
    public virtual bool Next() => index == 0;
    protected virtual void PrepareTutorial(int i) { }
    protected virtual void DisplayTutorial() { }
    protected virtual void OnTutorialEvent(TutorialEvent te) { }
}
