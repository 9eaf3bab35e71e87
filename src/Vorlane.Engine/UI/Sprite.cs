namespace vorlane.engine;

/// <summary>A picture for images: drawn procedurally by the backend from its shape and colours.</summary>
public sealed class Sprite(string name, SpriteShape shape, Color color, Color? accent = null)
{
    public string Name { get; } = name;
    public SpriteShape Shape { get; } = shape;
    public Color Color { get; } = color;
    public Color Accent { get; } = accent ?? Color.White;
    public override string ToString() => $"Sprite({Name})";
}
