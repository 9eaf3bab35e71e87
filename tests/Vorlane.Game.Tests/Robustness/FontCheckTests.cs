using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>Font data reaches raylib's reader only when its table directory holds together (junk can crash it).</summary>
public class FontCheckTests
{
    [Fact]
    public void TheShippedFontPasses_AndJunkOrBrokenDirectoriesDoNot()
    {
        UiTheme.RegisterFont();
        var real = Resources.Load<Font>(Font.MainPath)!.Data;
        Assert.True(RaylibUiFont.LooksLikeTrueType(real));

        Assert.False(RaylibUiFont.LooksLikeTrueType("this is not a font, only text"u8));
        Assert.False(RaylibUiFont.LooksLikeTrueType(real.AsSpan(0, 40))); // the directory runs past the end
        var lying = real.ToArray();
        lying[12 + 8] = 0x7F; // the first table claims an offset far outside the file
        Assert.False(RaylibUiFont.LooksLikeTrueType(lying));
        var noTables = real.ToArray();
        noTables[4] = 0; noTables[5] = 0;
        Assert.False(RaylibUiFont.LooksLikeTrueType(noTables));
    }
}
