namespace vorlane.engine;

/// <summary>Colour properties by name; "_Color" is the main colour, "_Tint" the sky's.</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get => GetColor("_Color"); set => colors["_Color"] = value; }
    /// <summary>0 = matte, 1 = shiny highlight.</summary>
    public float Gloss { get; set; } = 0.2f;
    /// <summary>Drawn without lighting (glowing signs, the sky).</summary>
    public bool Unlit { get; set; }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color value) => colors[property] = value;
    public bool HasColor(string property) => colors.ContainsKey(property);
}
