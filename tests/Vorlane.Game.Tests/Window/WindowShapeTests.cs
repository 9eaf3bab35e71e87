using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Window;

/// <summary>
/// The play in windows of every shape, from a tall phone to a 21:9 monitor, photographed while running and at the top
/// of a double jump: the runner's suit and the road 25 units ahead are in the picture, and neither lies under the HUD.
/// Where the runner and the road are is read from the real camera and body and projected as the renderer projects
/// them; the picture then shows whether the suit and the road are really drawn there. The pictures stay in the test
/// output (bin/.../shapes).
/// </summary>
public sealed class WindowShapeTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shapes");

    // A straight opening course with nothing to jump over in its first stretch.
    const int OpeningRule = 0;
    const float RoadAhead = 25f;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 396, 704 },
        { 1200, 700 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 360, 1080 }, // 1:3
    };

    [DisplayTheory]
    [MemberData(nameof(Shapes))]
    public void TheRunnerAndTheRoadAhead_AreFramedClearOfTheHud(int width, int height)
    {
        using var j = new WindowJourney(ShotDir, tutorialDone: true, width, height);
        j.WaitForTitle();
        MapRule._currentRule = OpeningRule;
        MapRule._currentIndex = 0;
        j.Scene.Input.QueueKey("Enter");
        j.Until(() => j.State == GameState.Playing && j.Refs.GameControl.IsStarted, 6, "the play");
        j.Seconds(1.0);
        float road = j.Refs.MapGenerator.playerM!.Transform.Position.Y; // on the ground
        Check(j, $"run-{width}x{height}", road);

        // A double jump, photographed at its top.
        j.Tap();
        j.Seconds(0.1);
        j.Tap();
        var head = j.Refs.MapGenerator.playerM!.Head!;
        float last = float.MinValue;
        for (int i = 0; i < 90 && head.Position.Y >= last; i++)
        {
            last = head.Position.Y;
            j.Frames(1);
        }
        Assert.Equal(GameState.Playing, j.State);
        Check(j, $"jump-{width}x{height}", road);
    }

    static void Check(WindowJourney j, string name, float roadHeight)
    {
        var shot = j.Shot(name, "SCORE", "BEST");
        int w = j.ViewWidth, h = j.ViewHeight;
        var player = j.Refs.MapGenerator.playerM!;
        var head = Project(j, player.Head!.Position);
        var toe = Project(j, player.Toe!.Position);
        var feet = player.Transform.Position;
        var road = Project(j, new Vector3(feet.X, roadHeight - 0.05f, feet.Z + RoadAhead));
        var hud = HudBoxes(j);

        foreach (var (what, p) in new[] { ("head", head), ("toe", toe), ("road ahead", road) })
        {
            Assert.True(p.X >= 0 && p.X < w && p.Y >= 0 && p.Y < h, $"{name}: the {what} is out of the frame at {p}");
            foreach (var box in hud)
                Assert.False(box.Contains(p), $"{name}: the {what} at {p} is under the HUD's {box}");
        }

        // The suit is drawn between the head and the toe.
        var body = Rect.Around(head, toe, Math.Max(4f, h * 0.02f));
        int suit = Count(shot.Image, body, IsSuit);
        Assert.True(suit >= 20, $"{name}: {suit} suit pixels between the head {head} and the toe {toe}");
        foreach (var box in hud)
            Assert.False(box.Overlaps(body), $"{name}: the runner {body} overlaps the HUD's {box}");

        // The road 25 ahead: grey road, not sky.
        var around = new Rect(road.X - 2, road.Y - 2, 5, 5);
        int grey = Count(shot.Image, around, IsRoad);
        Assert.True(grey >= 5, $"{name}: no road drawn 25 ahead at {road} ({shot.Image[(int)road.X, (int)road.Y]})");
    }

    /// <summary>A world point in window pixels, through the camera as the window backend draws it.</summary>
    static Vector2 Project(WindowJourney j, Vector3 world)
    {
        var cam = j.Refs.Camera;
        var view = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation);
        var projection = ViewMath.Projection(cam, j.ViewWidth / (float)j.ViewHeight);
        var ndc = ViewMath.ToNdc(world, view * projection) ?? throw new Xunit.Sdk.XunitException($"{world} is behind the camera");
        return new Vector2((ndc.X + 1f) * 0.5f * j.ViewWidth, (1f - ndc.Y) * 0.5f * j.ViewHeight);
    }

    /// <summary>The HUD's panels and pause button, in window pixels.</summary>
    static List<Rect> HudBoxes(WindowJourney j)
    {
        var hud = j.Refs.Ui.View(UiFlowData.Hud);
        Assert.True(hud.IsOpen, "the HUD is not open");
        float k = UIElement.CanvasScale(j.ViewWidth, j.ViewHeight);
        var boxes = new List<Rect>();
        foreach (var name in new[] { "ScorePanel", "BestPanel", "PauseButton" })
        {
            var el = hud.Object.FindChild(name)?.GetComponent<UIElement>() ?? throw new Xunit.Sdk.XunitException($"no {name} in the HUD");
            el.GetCanvasFrame(out var origin, out float s);
            var at = UIElement.CanvasToWindow(origin, j.ViewWidth, j.ViewHeight);
            boxes.Add(new Rect(at.X, at.Y, el.Size.X * s * k, el.Size.Y * s * k));
        }
        return boxes;
    }

    static bool IsSuit(Color c) => c.R > 0.55f && c.R - c.G > 0.25f && c.B < 0.3f;

    static bool IsRoad(Color c) => MathF.Abs(c.R - c.G) < 0.1f && MathF.Abs(c.G - c.B) < 0.1f && c.R > 0.2f;

    static int Count(ImagePixels image, Rect r, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(image.Height, r.Y + r.H); y++)
            for (int x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(image.Width, r.X + r.W); x++)
                if (test(image[x, y])) n++;
        return n;
    }

    readonly record struct Rect(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
        public bool Overlaps(Rect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;

        public static Rect Around(Vector2 a, Vector2 b, float pad)
        {
            float x0 = MathF.Min(a.X, b.X) - pad, y0 = MathF.Min(a.Y, b.Y) - pad;
            return new Rect(x0, y0, MathF.Abs(a.X - b.X) + 2 * pad, MathF.Abs(a.Y - b.Y) + 2 * pad);
        }

        public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
    }
}
