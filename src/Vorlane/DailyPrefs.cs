using vorlane;
using vorlane.engine;

namespace vorlane.app;

/// <summary>
/// A daily run's stored values: the player's own (tutorial, cleared level, sound) as the session starts, but its best
/// is the best on this device for the day's board, and nothing it changes is kept in prefs.json: the daily board is
/// where its bests go, and the player's all-time best stays as it was.
/// </summary>
public static class DailyPrefs
{
    public static void Use(string localBoardPath, string board)
    {
        var own = Prefs.Store;
        var day = KeyValueStore.InMemory(PrefsKeys.All);
        day.Save(Parameters.KEY_TUTORIAL, own.Load(Parameters.KEY_TUTORIAL, false));
        day.Save(Parameters.KEY_CLEAREDLEVEL, own.Load(Parameters.KEY_CLEAREDLEVEL, 1));
        day.Save(Parameters.KEY_VOLUME, own.Load(Parameters.KEY_VOLUME, true));
        var local = new LocalLeaderboard(localBoardPath);
        local.Load();
        long best = 0;
        foreach (var e in local.Entries(board)) best = Math.Max(best, e.Score);
        day.Save(Parameters.KEY_HISCORE, (float)best);
        Prefs.Store = day;
    }
}
