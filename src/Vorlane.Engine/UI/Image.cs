namespace vorlane.engine;

/// <summary>A sprite (or a plain colour when none) filling the element's rectangle.</summary>
public sealed class Image : UIElement
{
    public Sprite? Sprite { get; set; }
    /// <summary>Fill colour without a sprite; a tint over the sprite's own colours with one.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius of a plain colour fill, in canvas pixels.</summary>
    public float CornerRadius { get; set; }
    /// <summary>A soft drop shadow under a plain fill, in canvas pixels of depth; 0 draws none.</summary>
    public float ShadowDepth { get; set; }
    /// <summary>With a second colour the plain fill is a vertical gradient from Color (top) to this (bottom).</summary>
    public Color? GradientBottom { get; set; }
}
