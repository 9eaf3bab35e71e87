/*
 * Runs ContentCheck against good content and against content with one piece removed or spoiled.
 * The constructor registers the full set, a test then damages the Resources registry or swaps the
 * host's registration delegate, and Dispose puts things back, since both are static and would leak
 * into later tests. One test goes through the command line and the host to see the exit code and
 * the message; the others call ContentCheck.Run directly.
 */
using System.Numerics;
using vorlane;
using vorlane.app;
using vorlane.engine;

namespace Vorlane.Game.Tests.Robustness;

/// <summary>
/// Content the game loads by path, checked before the window opens: a missing or broken piece is one error naming
/// it and exit code 1; a missing font is only a warning.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    public ContentCheckTests()
    {
        GameTestReset.All();
        GameScene.RegisterContent();
    }

    public void Dispose()
    {
        // The exit-code test replaces this static delegate with one that drops a piece, so it must
        // be restored even when that test fails.
        GameHost.RegisterContent = GameScene.RegisterContent;
        // Anything a case removed or replaced goes back (the registrations are idempotent).
        Resources.Unregister(Parameters.PREFAB_PLAYER);
        Resources.Unregister(Font.MainPath);
        GameScene.RegisterContent();
    }

    /// <summary>
    /// The baseline for the fault cases: with no errors here, an error found there comes from the
    /// fault alone.
    /// </summary>
    [Fact]
    public void TheShippedContent_PassesTheCheck()
    {
        var check = ContentCheck.Run();
        Assert.Empty(check.Errors);
        Assert.Empty(check.Warnings);
    }

    /// <summary>
    /// One vertex, one normal and an empty index list: a valid Mesh object that has nothing to
    /// draw.
    /// </summary>
    static Mesh NoTriangles() => new("flat", [Vector3.Zero], [Vector3.UnitY], []);

    // What is done to the content → the one error expected.
    public static TheoryData<string, Action, string> Faults => new()
    {
        { "road template", () => Resources.Unregister("Prefabs/RoadPrefab"), "missing template Prefabs/RoadPrefab" },
        { "runner template", () => Resources.Unregister("Prefabs/Human5Prefab"), "missing template Prefabs/Human5Prefab" },
        { "confetti", () => Resources.Unregister("Prefabs/ConfettiPrefab"), "missing template Prefabs/ConfettiPrefab" },
        { "hole asset", () => Resources.Unregister("WallData/HOLE_S"), "missing piece asset WallData/HOLE_S" },
        { "door asset", () => Resources.Unregister("WallData/DOOR_S"), "missing piece asset WallData/DOOR_S" },
        { "mesh", () => Resources.Unregister("Models/wall_s"), "missing mesh of WALL_S Models/wall_s" },
        { "clip", () => Resources.Unregister("AudioClips/GameOver"), "missing sound clip AudioClips/GameOver" },
        { "wrong type", () => Resources.Register("Prefabs/BlockPrefab", "not a template"), "broken template Prefabs/BlockPrefab: it is not a Template" },
        { "throwing template", () => Resources.Register("Prefabs/SlopePrefab", new Template("Prefabs/SlopePrefab", _ => throw new InvalidDataException("bad data"))),
            "broken template Prefabs/SlopePrefab: building it threw InvalidDataException: bad data" },
        { "template without its component", () => Resources.Register("Prefabs/Human5Prefab", new Template("Prefabs/Human5Prefab", s => s.CreateObject("empty"))),
            "broken template Prefabs/Human5Prefab: it builds no PlayerModel" },
        { "asset of another type", () => Resources.Register("WallData/ROAD_M", Resources.Load<WallTypeAsset>("WallData/ROAD_L")!),
            "broken piece asset WallData/ROAD_M: it is the asset of ROAD_L" },
        { "empty mesh", () => Resources.Register("Models/stone_s", NoTriangles()), "broken mesh Models/stone_s: no whole triangles" },
    };

    /// <summary>
    /// The faults are delegates so that they act when the test calls them, after the constructor
    /// has registered everything; run while the table is built, they would be undone by that
    /// registration. The name only labels the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AMissingOrBrokenResource_IsOneErrorNamingIt(string name, Action fault, string error)
    {
        Assert.NotEmpty(name);
        fault();
        var check = ContentCheck.Run();
        // Single also fails on a second error, so one fault may not be reported twice or set off
        // others.
        Assert.Equal(error, Assert.Single(check.Errors));
        Assert.False(check.Ok);
    }

    [Fact]
    public void TheHost_StopsWithExitCode1_BeforeAnyWindow_AndNamesTheMissingPiece()
    {
        // The piece is removed inside the delegate because the host registers content itself;
        // removing it before the run would be undone by that registration.
        GameHost.RegisterContent = () =>
        {
            GameScene.RegisterContent();
            Resources.Unregister("WallData/SLOPE_S");
        };
        var oldError = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        int code;
        try
        {
            // No --headless: the program would open a window next, so reaching one would fail here without a display.
            code = CommandLine.Run(["--data-dir", GameTestReset.DataDir, "--seconds", "1"], o => new GameHost(o).Run());
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even if the run
            // throws.
            Console.SetError(oldError);
        }
        Assert.Equal(1, code);
        // The whole error output is compared, so any further line would fail the test. Trim drops
        // the line end.
        Assert.Equal("vorlane: missing piece asset WallData/SLOPE_S", error.ToString().Trim());
    }

    [Fact]
    public void AMissingOrBrokenFont_IsAWarning_NotAnError()
    {
        Resources.Unregister(Font.MainPath);
        var missing = ContentCheck.Run();
        Assert.True(missing.Ok);
        Assert.Equal("missing font Fonts/Main; the built-in font is used", Assert.Single(missing.Warnings));

        // Twelve bytes that are no font. Creating and registering the Font succeeds, so it is the
        // check that has to notice the bad data.
        Resources.Register(Font.MainPath, new Font("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]));
        var broken = ContentCheck.Run();
        Assert.True(broken.Ok);
        Assert.StartsWith("broken font Fonts/Main (junk)", Assert.Single(broken.Warnings));
    }

    [Fact]
    public void TheCheck_LeavesTheCurrentSceneAlone()
    {
        // A new Scene makes itself Scene.Current. Templates are built into a scene, so the check
        // must not leave one of its own as the current scene.
        var scene = new Scene();
        ContentCheck.Run();
        Assert.Same(scene, Scene.Current);
    }
}
