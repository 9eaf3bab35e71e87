namespace vorlane;

/// <summary>What the bot meets on the course; each kind has its own press timing.</summary>
public enum HazardKind
{
    HoleS, HoleM, HoleL, HoleLL,
    SmallBlockS, SmallBlockM, SmallBlockL, TollBlock,
    WallS, WallM, StoneS, StoneM,
    Door, MidWall, SideWall,
    /// <summary>Not a piece: the double jump off a side wall, timed before the wall's end.</summary>
    SideWallJump,
}
