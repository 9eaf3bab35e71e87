/*
 * Renders the course preview in a real window and judges the saved pictures. Both tests build the
 * preview inside the window's callback, disarm its driver, delete the player and place the camera
 * by hand near a chosen piece. RunPreview then runs a few frames and writes a PNG, which is loaded
 * back and examined. PieceZ finds where to look, using ShowRule to choose a rule that contains the
 * piece. One test asks for enough colours in each picture, the other compares two pictures taken
 * from almost the same spot.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>
/// Draws each generated piece type in a real window and checks the picture shows something; VORLANE_COURSE_SHOTS
/// names a folder to keep them in (docs/screenshots), a temporary one otherwise. Needs a display (xvfb-run).
/// </summary>
public sealed class CourseScreenshots
{
    public CourseScreenshots() => GameTestReset.All();

    [WindowFact]
    public void EveryPieceType_IsDrawn()
    {
        // An empty variable counts as unset, so the pictures then go to the test data folder.
        var dir = Environment.GetEnvironmentVariable("VORLANE_COURSE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(GameTestReset.DataDir, "pieces");
        Directory.CreateDirectory(dir);
        // Hole types are filtered out of the table's distinct pieces, and HOLE_LL is then added by
        // hand, so it stands for them in the pictures.
        var types = MapRule.Rules.SelectMany(r => r).Where(t => !MapGenerator.IsHoleModel(t)).Distinct().ToList();
        types.Add(WallType.HOLE_LL);
        foreach (var type in types)
        {
            var path = Path.GetFullPath(Path.Combine(dir, "piece-" + type.ToString().ToLowerInvariant() + ".png"));
            var result = RaylibWindow.RunPreview(new RaylibPreviewOptions
            {
                Window = new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0 },
                Run = new RaylibRunOptions { Frames = 4, ScreenshotPath = path, ScreenshotAt = 0.02, QuitAtEnd = true, Throttle = false },
            }, window =>
            {
                var scene = new Scene(window);
                var loop = new GameLoop(scene);
                loop.Run(() =>
                {
                    var preview = CoursePreview.Build(scene);
                    var gen = preview.Generator!;
                    preview.Driver!.Disarm();
                    gen.DeletePlayer();
                    float z = PieceZ(preview, type);
                    var cam = scene.FindWithTag("MainCamera") ?? scene.Objects.First(o => o.Name == "Main Camera");
                    // The preview camera's component loses its generator before the pose is set by
                    // hand below, so that the shot keeps the pose chosen here.
                    cam.GetComponent<CoursePreviewCamera>()!.Generator = null;
                    // Takes the first block whose far end lies beyond z, to get the height of the
                    // course there. A block centred at 8 with length 6 ends at 11, so it is taken
                    // for z = 10. First throws if the course does not reach that far.
                    float y = gen.blockMQueue.First(b => b.Transform.LocalPosition.Z + b.Size.Z / 2 > z).Transform.LocalPosition.Y;
                    cam.Transform.LocalPosition = new Vector3(2.2f, y + 3.0f, z - 5.5f);
                    cam.Transform.LocalEulerAngles = new Vector3(20f, -8f, 0f);
                });
                return loop;
            });
            Assert.True(File.Exists(path), $"no screenshot of {type}: {result}");
            var image = ImagePixels.Load(path);
            // A blank or failed render still leaves a valid file, so the existence check above is
            // not enough on its own.
            Assert.True(image.DistinctColours(64) > 8, $"the picture of {type} is nearly one colour");
        }
    }

    /// <summary>
    /// The right edge of a long road up close, photographed twice from a hair apart. Faces that share a plane
    /// z-fight: the depth test picks a different face in many pixels for the slightest move. Without it the two
    /// pictures differ only along the outlines. The first is kept as road-edge.png.
    /// </summary>
    [WindowFact]
    public void TheRoadEdge_UpClose_DoesNotFlicker()
    {
        var dir = Environment.GetEnvironmentVariable("VORLANE_COURSE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(GameTestReset.DataDir, "pieces");
        Directory.CreateDirectory(dir);
        var images = new List<ImagePixels>();
        // The nudge is about 0.0018 units long and moves all three axes, enough to change the
        // depth rounding but hardly the outlines.
        foreach (var (name, nudge) in new[] { ("road-edge", Vector3.Zero), ("road-edge-nudged", new Vector3(0.0011f, 0.0007f, 0.0013f)) })
        {
            var path = Path.GetFullPath(Path.Combine(dir, name + ".png"));
            RaylibWindow.RunPreview(new RaylibPreviewOptions
            {
                Window = new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Msaa = false },
                Run = new RaylibRunOptions { Frames = 4, ScreenshotPath = path, ScreenshotAt = 0.02, QuitAtEnd = true, Throttle = false },
            }, window =>
            {
                var scene = new Scene(window);
                var loop = new GameLoop(scene);
                loop.Run(() =>
                {
                    var preview = CoursePreview.Build(scene);
                    var gen = preview.Generator!;
                    preview.Driver!.Disarm();
                    gen.DeletePlayer();
                    // ROAD_L is looked up through ShowRule like the other types, so changing its
                    // entry there moves this shot too.
                    float z = PieceZ(preview, WallType.ROAD_L);
                    var cam = scene.FindWithTag("MainCamera") ?? scene.Objects.First(o => o.Name == "Main Camera");
                    cam.GetComponent<CoursePreviewCamera>()!.Generator = null;
                    float y = gen.blockMQueue.First(b => b.Transform.LocalPosition.Z + b.Size.Z / 2 > z).Transform.LocalPosition.Y;
                    cam.Transform.LocalPosition = new Vector3(2.9f, y + 1.1f, z - 2.5f) + nudge;
                    cam.Transform.LocalEulerAngles = new Vector3(24f, -24f, 0f);
                });
                return loop;
            });
            images.Add(ImagePixels.Load(path));
        }
        int changed = 0, road = 0;
        // Skips the top third of the picture: with 960 rows the comparison starts at row 320.
        for (int y = images[0].Height / 3; y < images[0].Height; y++)
        for (int x = 0; x < images[0].Width; x++)
        {
            var a = images[0][x, y];
            // The mask is taken from the first picture alone, so both pictures are compared over
            // the same pixels. A pixel is left out if its three channels add up to less than 0.9
            // or if blue exceeds red by more than 0.1.
            if (a.R + a.G + a.B < 0.9f || a.B > a.R + 0.1f) continue; // the sky and the far dark slab side
            road++;
            var b = images[1][x, y];
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f) changed++;
        }
        // Guards the next check: if the camera missed the road, few pixels would be compared and a
        // low change count would prove nothing.
        Assert.True(road > 20000, $"the road fills the lower picture ({road} pixels)");
        // The limit is half a percent of the road pixels, by integer division: 20,001 road pixels
        // give 100, so at most 99 may change.
        Assert.True(changed < road / 200, $"{changed} of {road} road pixels changed for a camera move of a millimetre: z-fighting");
    }

    // Each type where it stands alone in a rule, so the shot shows it and not its neighbours.
    static readonly Dictionary<WallType, int> ShowRule = new()
    {
        [WallType.DOOR_S] = 16, [WallType.MIDWALL_S] = 1, [WallType.WALL_S] = 25, [WallType.WALL_M] = 26,
        [WallType.STONE_S] = 19, [WallType.STONE_M] = 18, [WallType.SMALLBLOCK_S] = 10, [WallType.SMALLBLOCK_M] = 9,
        [WallType.SMALLBLOCK_L] = 8, [WallType.TOLLBLOCK_S] = 24, [WallType.SIDEWALL_L] = 17, [WallType.SLOPE_S] = 6,
        [WallType.ROADSLIME_M] = 4, [WallType.ROADSLIME_S] = 31, [WallType.HOLE_LL] = 22, [WallType.ROAD_SS] = 20,
        [WallType.ROAD_L] = 20, [WallType.ROAD_M] = 18, [WallType.ROAD_S] = 29,
    };

    /// <summary>
    /// Returns the near edge of the type's first occurrence in its rule, by adding up the lengths
    /// of the pieces before it. The assets must be registered, since the lengths come from them.
    /// </summary>
    static float PieceZ(CoursePreview preview, WallType type)
    {
        // A type without an entry falls back to rule 1. If that rule lacks it too, the walk runs
        // through and the result is the rule's far end.
        if (!ShowRule.TryGetValue(type, out int rule)) rule = 1;
        // The rule's pieces are counted from one ROAD_L length after its recorded start.
        float z = preview.RuleStarts[rule] + CourseContent.RoadL;
        foreach (var t in MapRule.Rules[rule])
        {
            if (t == type) return z;
            z += Resources.Load<WallTypeAsset>(MapGenerator.AssetPath(t))!.Size.Z;
        }
        return z;
    }
}
