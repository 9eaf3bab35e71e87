using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The game's configuration in one place: switches, persisted keys, resource paths, pool name, tags.</summary>
public static class Parameters
{
    public static readonly string TAG = typeof(Parameters).FullName!;

    public static string PACKAGE_NAME => GameSettings.PackageName;

    public const int DEBUG_LOG_LEVEL = 4;

    // Build switches. The shipped values are below; the command line may set a switch before the scene is built.
    public static bool MONETIZE_ENABLE = true;
    public static bool MONETIZE_DEBUG = false;
    public static bool IS_USE_DEBUGWINDOW = false;
    public static bool IS_2D_GAME = false;
    public static bool IS_GRADITENT_SKY = false;

    public const string KEY_TUTORIAL = "key_tutorial";
    public const string KEY_CLEAREDLEVEL = "key_cleared_level";
    public const string KEY_VOLUME = "key_volume";
    public const string KEY_HISCORE = "key_hiscore";

    public static readonly string PREFAB_SLOPE = "Prefabs/SlopePrefab";
    public static readonly string PREFAB_ROAD = "Prefabs/RoadPrefab";
    public static readonly string PREFAB_BLOCK = "Prefabs/BlockPrefab";
    public static readonly string PREFAB_PLAYER = "Prefabs/Human5Prefab";
    public static readonly string PREFAB_CONFETTI = "Prefabs/ConfettiPrefab";
    public static readonly string PREFAB_POOL = "PrefabPool";
    public static readonly string TAG_PLAYER = "Player";
    public static readonly string TAG_BLOCK = "Block";

    /// <summary>
    /// A fixed seed (--seed, replays) used by every seeding that would otherwise read the clock, so a run can be
    /// reproduced exactly.
    /// </summary>
    public static int? SeedOverride { get; set; }

    /// <summary>Seeds the shared random generator from the clock and logs the display resolution.</summary>
    public static void InitParameterDefine()
    {
        GameRandom.InitState(SeedOverride ?? unchecked((int)(uint)(DateTime.Now.Ticks & 0xFFFFFFFF)));
        var (w, h) = DisplaySize();
        LUtil.i(TAG, "Screen Height, Width " + h + "," + w);
    }

    /// <summary>A random screen position at least half a margin away from each edge (z is 0).</summary>
    public static Vector3 RandomPosWithMargin(float margin_x, float margin_y)
    {
        var (w, h) = DisplaySize();
        float x = GameRandom.Range(margin_x / 2f, w - margin_x / 2f);
        float y = GameRandom.Range(margin_y / 2f, h - margin_y / 2f);
        return new Vector3(x, y, 0);
    }

    static (int w, int h) DisplaySize()
    {
        var d = Scene.Current?.Display;
        return d == null ? (1080, 1920) : (d.Width, d.Height);
    }
}
