using vorlane.engine;

namespace vorlane;

/// <summary>
/// The four persisted values with their types and the ranges a good value lies in, so that the store checks them
/// all when it reads the file. A best score or level outside its range is damage (a hand-edited or broken file),
/// read as the default like a value of the wrong type.
/// </summary>
public static class PrefsKeys
{
    /// <summary>The largest cleared level taken as real: far more than any play reaches.</summary>
    public const int MAX_CLEAREDLEVEL = 1_000_000;

    public static IReadOnlyList<StoreKey> All { get; } =
    [
        new StoreKey(Parameters.KEY_CLEAREDLEVEL, StoreValueKind.Int, 1, MAX_CLEAREDLEVEL),
        new StoreKey(Parameters.KEY_HISCORE, StoreValueKind.Float, 0, LocalLeaderboard.MaxScore),
        new StoreKey(Parameters.KEY_VOLUME, StoreValueKind.Bool),
        new StoreKey(Parameters.KEY_TUTORIAL, StoreValueKind.Bool),
    ];
}
