using vorlane.engine;

namespace vorlane;

/// <summary>
/// The tutorial's steps: jump, double jump, slide, then the completion message. An action moves the step at once;
/// the next instruction shows when the runner is back on the ground.
/// </summary>
public class TutorialControl : TutorialControlBase
{
    readonly string TAG = typeof(TutorialControl).FullName!;

    // Set by the scene composition.
    public Image? iconImage;
    public SceneObject? textObject;
    public Sprite? TutorialIcon1;

    public Label? text;

    public readonly int TUTORIAL_NUM = 4;
    new int index;
    public bool ready;
    CancellationToken token;

    /// <summary>Current step: 0 jump, 1 double jump, 2 slide, 3 completion.</summary>
    public int Step => index;

    protected override void OnTutorialEvent(TutorialEvent te)
    {
        if (IsClear) return;
        if (LUtil.IsDebug) LUtil.d(TAG, "OnTutorialEvent " + te);
        switch (te)
        {
            case TutorialEvent.Tutorial1: if (index == 0) index = 1; break;
            case TutorialEvent.Tutorial2: if (index == 1) index = 2; break;
            case TutorialEvent.Tutorial3: if (index == 2) index = 3; break;
            case TutorialEvent.Ready: if (ready) Next(); break;
        }
    }

    protected override void DoInit()
    {
        index = 0;
        text = textObject?.GetComponent<Label>();
        token = DestroyToken;
    }

    public override bool Next()
    {
        if (index >= TUTORIAL_NUM) return false;
        PrepareTutorial(index);
        return true;
    }

    protected override void PrepareTutorial(int i)
    {
        if (LUtil.IsDebug) LUtil.d(TAG, "Prepare Tutorial " + i);
        switch (i)
        {
            case 0: ShowJump(); break;
            case 1: ShowDJump(); break;
            case 2: ShowSliding(); break;
            case 3: _ = DelayComplete(); break;
            default:
                LUtil.d(TAG, "UNKNOWN TUTORIAL INDEX");
                return;
        }
        ready = true;
    }

    void ShowJump() => Show("Jump with\nSingle Tap");
    void ShowDJump() => Show("Double Jump\nwith Double Tap");
    void ShowSliding() => Show("Sliding with\nLong Press");

    void Show(string instruction)
    {
        if (iconImage != null) iconImage.Sprite = TutorialIcon1;
        SetText(instruction);
    }

    async Task DelayComplete()
    {
        SetText("Tutorial\nComplete!");
        // A destroyed component's wait never resumes, so nothing below runs after destruction.
        await Scene.Scheduler.DelayFrame(2000, token);
        SetText("");
        IsClear = true;
        Signals.Get<TutorialStateEvent>().Dispatch(TutorialEvent.Complete);
    }

    void SetText(string s)
    {
        if (text != null) text.Text = s;
    }
}
