namespace vorlane.engine;

/// <summary>Text in the element's rectangle, in the shipped font.</summary>
public sealed class Label : UIElement
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 64f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A darker copy drawn under the text, for legibility over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
}
