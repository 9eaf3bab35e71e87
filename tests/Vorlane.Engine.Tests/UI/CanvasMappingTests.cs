/*
 * Checks the geometry of the UI on a 1080×1920 canvas: how it is fitted into a window, how
 * elements inherit from their parents, and which elements are drawn in what order. The mapping
 * tests call static functions with a window size and need no scene. The others build a small tree
 * under a canvas and read the derived values directly, without running a frame.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.UI;

public class CanvasMappingTests
{
    [Theory]
    // width, height, scale, offset x, offset y
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(3840, 960, 0.5f, 1650f, 0f)]     // very wide: bars left and right
    [InlineData(1080, 4000, 1f, 0f, 1040f)]      // very tall: bars top and bottom
    [InlineData(1, 1, 1f / 1920f, 0.21875f, 0f)] // a 1×1 window still maps, nothing divides by zero
    [InlineData(0, 0, 1f / 1920f, 0.21875f, 0f)] // a zero-size window is treated as 1×1
    public void Canvas_FitsTheWindow_LetterboxedAndCentred(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of width / 1080 and height / 1920, and the space left over is
        // halved into the offset. For 3840×960 that is 0.5, the canvas is 540 wide, and (3840 -
        // 540) / 2 gives 1650.
        Assert.Equal(scale, UIElement.CanvasScale(w, h), 5);
        var off = UIElement.CanvasOffset(w, h);
        Assert.Equal(ox, off.X, 3);
        Assert.Equal(oy, off.Y, 3);

        // The canvas corners land on the fitted rectangle and map back.
        var bottomRight = UIElement.CanvasToWindow(new Vector2(1080, 1920), w, h);
        Assert.Equal(ox + 1080 * scale, bottomRight.X, 2);
        Assert.Equal(oy + 1920 * scale, bottomRight.Y, 2);
        var back = UIElement.WindowToCanvas(bottomRight, w, h);
        // The tolerance is looser here because mapping back divides by the scale: in a 1×1 window
        // any rounding error grows 1920 times.
        Assert.Equal(1080f, back.X, 1);
        Assert.Equal(1920f, back.Y, 1);
    }

    [Fact]
    public void PointInTheLetterboxBar_MapsOutsideTheCanvas()
    {
        // The left bar is 1650 wide at scale 0.5, so x becomes (100 - 1650) / 0.5 = -3100. The
        // result is not clamped to the canvas edge.
        var p = UIElement.WindowToCanvas(new Vector2(100, 480), 3840, 960);
        Assert.True(p.X < 0);
    }

    [Fact]
    public void ChildElements_FollowTheirParentsPositionScaleAndOpacity()
    {
        var scene = new Scene();
        var canvas = scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        var panel = scene.CreateObject("Panel", canvas.Transform).AddComponent<UIElement>();
        panel.Place(100, 200, 400, 400);
        panel.Scale = 0.5f;     // about its centre (300, 400)
        panel.Opacity = 0.5f;
        var child = scene.CreateObject("Child", panel.Transform).AddComponent<Label>();
        child.Place(40, 60, 100, 50);
        child.Opacity = 0.5f;

        // Halved about its centre, the panel covers (200, 300) to (400, 500). The child's offset
        // (40, 60) shrinks to (20, 30), and its opacity multiplies with the panel's: 0.5 × 0.5.
        Assert.Equal(new Vector2(200 + 20, 300 + 30), child.CanvasPosition);
        Assert.Equal(new Vector2(50, 25), child.CanvasSize);
        Assert.Equal(0.25f, child.EffectiveOpacity, 5);
        // The child starts at x 220, so these two points fall one unit either side of its left
        // edge.
        Assert.True(child.Contains(new Vector2(221, 331)));
        Assert.False(child.Contains(new Vector2(219, 331)));
    }

    [Fact]
    public void CollectVisible_DrawsParentsFirst_SiblingsByOrder_AndSkipsHiddenSubtrees()
    {
        var scene = new Scene();
        var canvas = scene.CreateObject("Canvas").AddComponent<UiCanvas>();
        UIElement Add(string name, Transform parent, int order = 0)
        {
            var e = scene.CreateObject(name, parent).AddComponent<UIElement>();
            e.Order = order;
            return e;
        }
        // Created first but given the highest order, so it must come last; a and b share order 0
        // and keep their creation order.
        var top = Add("top", canvas.Transform, 5);
        var a = Add("a", canvas.Transform);
        var aChild = Add("aChild", a.Transform);
        var b = Add("b", canvas.Transform);
        var faded = Add("faded", canvas.Transform);
        faded.Opacity = 0;
        Add("underFaded", faded.Transform);
        var off = Add("off", canvas.Transform);
        off.SceneObject.SetActive(false);

        var names = canvas.CollectVisible().Select(e => e.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "Canvas", "a", "aChild", "b", "top" }, names);
    }
}
