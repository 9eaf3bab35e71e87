namespace vorlane.engine;

/// <summary>
/// A clickable element. A press that lands on it shows the pressed state while the finger stays over it; it is
/// clicked when that press is released over it. Not <see cref="Interactable"/>: drawn greyed and ignores input.
/// </summary>
public sealed class Button : UIElement
{
    const int FlashFrames = 8;
    long flashUntilFrame = -1;
    bool pressedByPointer;

    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    /// <summary>Held by the pointer and the pointer is over it.</summary>
    public bool Pressed { get; internal set; }
    public string Caption { get; set; } = "";
    public Color Color { get; set; } = Color.FromBytes(255, 196, 0);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 64f;
    public Sprite? Icon { get; set; }
    /// <summary>Icon height as a fraction of the button's height.</summary>
    public float IconScale { get; set; } = 0.55f;
    /// <summary>Corner radius in canvas pixels; negative makes a pill (or a disc for a square button).</summary>
    public float CornerRadius { get; set; } = -1f;
    /// <summary>Height of the darker lip under the face; pressing pushes the face down onto it.</summary>
    public float Depth { get; set; } = 14f;
    /// <summary>Has the keyboard focus: Enter clicks it, and it is drawn with a ring.</summary>
    public bool Focused { get; set; }
    /// <summary>Clicks counted since creation (tests, reports).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Drawn pressed: held by the pointer, or just clicked from the keyboard.</summary>
    public bool ShowsPressed => Pressed || (IsActiveAndEnabled && Scene.Clock.Frames <= flashUntilFrame);

    protected override float PressFactor => Interactable && ShowsPressed ? 0.96f : 1f;

    /// <summary>Presses the button as a click would (keyboard shortcuts, the bot, tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        flashUntilFrame = Scene.Clock.Frames + FlashFrames;
        ClickCount++;
        Clicked?.Invoke();
    }

    internal void PointerDown()
    {
        pressedByPointer = true;
        Pressed = true;
    }

    internal void PointerHeld(bool inside) => Pressed = pressedByPointer && inside;

    /// <summary>Ends the press; clicks when it ends over the button.</summary>
    internal void PointerUp(bool inside)
    {
        bool was = pressedByPointer;
        pressedByPointer = false;
        Pressed = false;
        if (was && inside) Click();
    }

    /// <summary>Drops a press without clicking (the button was hidden or disabled meanwhile).</summary>
    internal void CancelPress()
    {
        pressedByPointer = false;
        Pressed = false;
    }

    protected internal override void OnDisable()
    {
        CancelPress();
        Focused = false;
    }
}
