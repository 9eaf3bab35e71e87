using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// Drives the buttons of the canvas on the same object from the scene's pointer: maps window pixels to canvas
/// pixels each frame, presses the topmost visible interactable button under a new press, and clicks it when the
/// press ends over it. A press held by a key is never the UI's. <see cref="PointerOverButton"/> tells gameplay that the current press belongs to the UI.
/// </summary>
public sealed class UiInput : Component
{
    static readonly List<UiInput> Live = new();
    UiCanvas? canvas;
    Button? target;
    long processedFrame = -1;
    bool pressOnUi, releaseSeen;

    /// <summary>The pointer in canvas pixels, as of this frame.</summary>
    public Vector2 CanvasPointer { get; private set; }

    /// <summary>The button the current press began on, while it lasts.</summary>
    public Button? PressedButton { get { Process(); return target; } }

    /// <summary>
    /// True from the frame a press lands on a button (or on an element that blocks the pointer) through the frame
    /// it is released: gameplay should not treat that press as a tap. Safe to read before this component's own
    /// update in the frame.
    /// </summary>
    public bool PointerOverButton { get { Process(); return pressOnUi; } }

    /// <summary>Whether any UI input of the scene holds the current press.</summary>
    public static bool PressIsOnUi(Scene scene)
    {
        for (int i = 0; i < Live.Count; i++)
            if (Live[i].Scene == scene && Live[i].IsActiveAndEnabled && Live[i].PointerOverButton) return true;
        return false;
    }

    protected internal override void Awake()
    {
        canvas = SceneObject.GetComponent<UiCanvas>();
        if (canvas == null) EngineLog.Error("vorlane.engine.UiInput : no canvas on " + SceneObject.Name);
        Live.Add(this);
    }

    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>Forgets inputs of scenes that ended without being disposed (a run that failed midway).</summary>
    internal static void ClearLive() => Live.Clear();

    protected internal override void OnDisable()
    {
        target?.CancelPress();
        target = null;
        pressOnUi = false;
    }

    protected internal override void Update() => Process();

    void Process()
    {
        if (!IsActiveAndEnabled || canvas == null) return;
        long frame = Scene.Clock.Frames;
        if (frame == processedFrame) return;
        processedFrame = frame;

        // The flag outlives the release by exactly the release frame.
        if (releaseSeen) { pressOnUi = false; releaseSeen = false; }

        var input = Scene.Input;
        var display = Scene.Display;
        var p = UIElement.WindowToCanvas(input.PointerPosition, display.Width, display.Height);
        CanvasPointer = p;

        if (input.PointerDownThisFrame)
        {
            target?.CancelPress();
            // A finger held by a key (Space, Up) is the runner's: it never presses what lies under the mouse.
            if (input.PointerFromKey) { target = null; pressOnUi = false; }
            else
            {
                target = canvas.HitButton(p, out pressOnUi);
                target?.PointerDown();
            }
        }
        else if (target != null && input.PointerHeld)
        {
            if (Usable(target)) target.PointerHeld(target.Contains(p));
            else { target.CancelPress(); target = null; }
        }

        if (input.PointerUpThisFrame)
        {
            var t = target;
            target = null;
            if (t != null)
            {
                if (Usable(t)) t.PointerUp(t.Contains(p));
                else t.CancelPress();
            }
            releaseSeen = true;
        }
    }

    static bool Usable(Button b) => b.IsActiveAndEnabled && b.Interactable && b.InputAllowed && b.Visible;
}
