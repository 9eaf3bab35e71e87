namespace vorlane.engine;

/// <summary>A clickable element; reacts to the first finger or the mouse, and shows a pressed state.</summary>
public sealed class Button : UIElement
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    public bool Pressed { get; internal set; }
    public string Caption { get; set; } = "";
    public Color Color { get; set; } = Color.FromBytes(255, 196, 0);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 64f;
    public Sprite? Icon { get; set; }

    /// <summary>Presses the button as a click would (keyboard shortcuts, the bot, tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }
}
