using System.Numerics;

namespace vorlane.engine;

/// <summary>Text in the element's rectangle, in the shipped font; '\n' starts a new line.</summary>
public sealed class Label : UIElement
{
    public string Text { get; set; } = "";
    /// <summary>Text colour; its alpha multiplies the element's opacity (message fades tween either).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Glyph height in canvas pixels.</summary>
    public float FontSize { get; set; } = 64f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>A darker copy drawn under the text, for legibility over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);
    /// <summary>Shadow offset as a fraction of the font size (x right, y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, 0.07f);
    /// <summary>Outline thickness in canvas pixels; 0 draws none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0.1f, 0.1f, 0.2f);
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineHeight { get; set; } = 1.15f;
    /// <summary>Text wider than the rectangle is drawn smaller until it fits (down to a third of the size).</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Extra space between letters in canvas pixels.</summary>
    public float LetterSpacing { get; set; }
}
