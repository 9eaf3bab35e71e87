namespace vorlane.engine;

/// <summary>A TrueType font as shipped bytes; the window backend rasterises it once.</summary>
public sealed class Font(string name, byte[] data)
{
    /// <summary>Where the game registers the font every label uses.</summary>
    public const string MainPath = "Fonts/Main";

    public string Name { get; } = name;
    public byte[] Data { get; } = data;
    public override string ToString() => $"Font({Name}, {Data.Length} bytes)";
}
