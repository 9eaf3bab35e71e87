/*
 * Holds the palette and the sprites coloured from it as static values, built once for the process,
 * and loads the menu font from the assembly's embedded resources. Several sprites take their
 * colours from the palette fields, so changing one of those colours changes them too. The font
 * does not load along with the fields: RegisterFont has to be called, and it stores the font in
 * Resources under Font.MainPath.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>The menus' colours, sprites and font: one place to restyle the game's look.</summary>
public static class UiTheme
{
    /// <summary>
    /// Must match the embedded resource's manifest name exactly, including case, or the lookup in
    /// RegisterFont returns null.
    /// </summary>
    public const string FontResource = "vorlane.content.fonts.Lato-Black.ttf";

    public static readonly Color Navy = Color.FromBytes(24, 28, 64);
    public static readonly Color Ink = Color.FromBytes(38, 44, 92);
    public static readonly Color Muted = Color.FromBytes(126, 134, 170);
    public static readonly Color Paper = Color.FromBytes(255, 255, 255);
    public static readonly Color Mist = Color.FromBytes(236, 240, 252);
    public static readonly Color Orange = Color.FromBytes(255, 138, 0);
    public static readonly Color Gold = Color.FromBytes(255, 206, 48);
    public static readonly Color Green = Color.FromBytes(46, 204, 92);
    public static readonly Color Blue = Color.FromBytes(52, 132, 255);
    public static readonly Color Purple = Color.FromBytes(142, 92, 255);
    public static readonly Color Teal = Color.FromBytes(16, 186, 204);
    public static readonly Color Pink = Color.FromBytes(255, 79, 139);
    public static readonly Color Red = Color.FromBytes(255, 71, 87);

    /// <summary>
    /// Static fields are initialised in the order they are written, so the sprites must stay below
    /// the colours they use: TapIcon placed above Orange would pick up an unset colour.
    /// </summary>
    public static readonly Sprite VolumeOn = new("volumeOn", SpriteShape.SpeakerOn, Color.White);
    public static readonly Sprite VolumeOff = new("volumeOff", SpriteShape.SpeakerOff, Color.White, Color.FromBytes(255, 220, 225));
    public static readonly Sprite TapIcon = new("TutorialIcon1", SpriteShape.Finger, Color.FromBytes(255, 196, 150), Orange);
    public static readonly Sprite Logo = new("logo", SpriteShape.Logo, Orange, Color.White);
    public static readonly Sprite Trophy = new("trophy", SpriteShape.Trophy, Gold, Color.White);
    public static readonly Sprite SmallTrophy = new("trophyIcon", SpriteShape.Trophy, Color.White, Purple);
    public static readonly Sprite Star = new("star", SpriteShape.Star, Color.White);
    public static readonly Sprite GoldStar = new("goldStar", SpriteShape.Star, Gold);
    public static readonly Sprite Play = new("play", SpriteShape.Play, Color.White);
    public static readonly Sprite Retry = new("retry", SpriteShape.Retry, Color.White);
    public static readonly Sprite Home = new("home", SpriteShape.Home, Color.White, Blue);
    public static readonly Sprite CloseIcon = new("close", SpriteShape.Close, Color.White);

    /// <summary>Registers the shipped font under <see cref="Font.MainPath"/> unless one is there already.</summary>
    public static void RegisterFont()
    {
        if (Resources.Contains(Font.MainPath)) return;
        using var stream = typeof(UiTheme).Assembly.GetManifestResourceStream(FontResource);
        // A missing resource is logged and nothing is registered, so the caller sees no exception
        // and a later call tries again.
        if (stream == null)
        {
            LUtil.e(typeof(UiTheme).FullName!, "font resource missing: " + FontResource);
            return;
        }
        var bytes = new byte[stream.Length];
        // A plain Read may return fewer bytes than asked for; ReadExactly fills the whole array or
        // throws, so a partly read font is not registered.
        stream.ReadExactly(bytes);
        Resources.Register(Font.MainPath, new Font("Lato Black", bytes));
    }
}
