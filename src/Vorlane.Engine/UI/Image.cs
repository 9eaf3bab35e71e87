namespace vorlane.engine;

/// <summary>A sprite (or a plain colour when none) filling the element's rectangle.</summary>
public sealed class Image : UIElement
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}
