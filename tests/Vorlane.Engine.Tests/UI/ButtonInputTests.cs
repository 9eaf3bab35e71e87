using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.UI;

public class ButtonInputTests
{
    readonly Scene scene;
    readonly GameLoop loop;
    readonly UiCanvas canvas;
    readonly UiInput input;

    public ButtonInputTests()
    {
        // A wide window: the canvas is letterboxed, so every press goes through the mapping.
        scene = new Scene(new FixedDisplay(2000, 960));
        loop = new GameLoop(scene);
        var root = scene.CreateObject("Canvas");
        canvas = root.AddComponent<UiCanvas>();
        input = root.AddComponent<UiInput>();
    }

    /// <summary>
    /// Places the button in canvas units (the canvas is 1080×1920) directly under the canvas, so
    /// its rectangle is not shifted or scaled by another parent.
    /// </summary>
    Button AddButton(string name, float x, float y, float w, float h, int order = 0)
    {
        var b = scene.CreateObject(name, canvas.Transform).AddComponent<Button>();
        b.Place(x, y, w, h);
        b.Order = order;
        return b;
    }

    /// <summary>
    /// Takes canvas units and returns window pixels, which is what the input queue expects. The
    /// size must match the display made in the constructor. At 2000×960 the scale is 0.5 and the
    /// left bar is 730 wide, so canvas (150, 150) becomes window (805, 75).
    /// </summary>
    Vector2 Window(float cx, float cy) => UIElement.CanvasToWindow(new Vector2(cx, cy), 2000, 960);

    void Frame() => loop.RunFrame(1 / 60.0);

    /// <summary>
    /// Gives the press and the release a frame each, so the UI sees the button held before it is
    /// let go. Both points are in window pixels.
    /// </summary>
    void Tap(Vector2 down, Vector2 up)
    {
        scene.Input.QueuePress(down);
        Frame();
        scene.Input.QueueRelease(up);
        Frame();
    }

    [Theory]
    [InlineData(150, 150, 160, 160, 1)]  // press and release inside
    [InlineData(150, 150, 400, 400, 0)]  // released outside
    [InlineData(400, 400, 150, 150, 0)]  // pressed outside, released inside
    public void Click_NeedsPressAndReleaseInside(float dx, float dy, float ux, float uy, int clicks)
    {
        var b = AddButton("b", 100, 100, 200, 100);
        int count = 0;
        b.Clicked += () => count++;
        Tap(Window(dx, dy), Window(ux, uy));
        Assert.Equal(clicks, count);
        Assert.False(b.Pressed);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Up")]
    public void APressHeldByAKey_NeverPressesTheButtonUnderTheMouse(string key)
    {
        var b = AddButton("b", 100, 100, 200, 100);
        var over = Window(150, 150);
        scene.Input.MovePointer(over);
        scene.Input.QueuePress(over, key);
        Frame();
        Assert.False(b.Pressed);
        Assert.False(input.PointerOverButton); // the press is the game's
        scene.Input.QueueRelease(over, key);
        Frame();
        Frame();
        Assert.Equal(0, b.ClickCount);
        Tap(over, over);
        Frame();
        Assert.Equal(1, b.ClickCount);
    }

    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 200. No release is queued in between, so sliding
    /// off only suspends the pressed state, and sliding back restores it within the same hold.
    /// </summary>
    [Fact]
    public void Pressed_WhileHeldOverTheButton_AndNotAfterSlidingOff()
    {
        var b = AddButton("b", 100, 100, 200, 100);
        scene.Input.QueuePress(Window(150, 150));
        Frame();
        Assert.True(b.Pressed);
        scene.Input.MovePointer(Window(600, 600));
        Frame();
        Assert.False(b.Pressed);
        scene.Input.MovePointer(Window(160, 150));
        Frame();
        Assert.True(b.Pressed);
    }

    [Fact]
    public void TopmostButton_WinsOverlaps_ByOrderThenCreation()
    {
        var low = AddButton("low", 100, 100, 300, 300, order: 1);
        var high = AddButton("high", 150, 150, 300, 300, order: 2);
        var later = AddButton("later", 150, 150, 300, 300, order: 1); // created later but lower order
        // Records who was clicked, in order, so one list shows both the winner of each tap and
        // that no tap reached two buttons.
        var hits = new List<string>();
        low.Clicked += () => hits.Add("low");
        high.Clicked += () => hits.Add("high");
        later.Clicked += () => hits.Add("later");

        // Canvas (200, 200) lies inside all three rectangles. Each later tap repeats the point
        // after taking the current winner out, which uncovers the next: high by order 2, then
        // later over low because both have order 1 and it was created last.
        Tap(Window(200, 200), Window(200, 200));
        high.Interactable = false; // a disabled button is passed over
        Tap(Window(200, 200), Window(200, 200));
        later.SceneObject.SetActive(false); // so is a hidden one
        Tap(Window(200, 200), Window(200, 200));
        low.Opacity = 0f;                  // and a faded-out one
        // No eligible button is left under the point, so this tap must add nothing and the list
        // stays at three entries.
        Tap(Window(200, 200), Window(200, 200));

        Assert.Equal(new[] { "high", "later", "low" }, hits);
    }

    [Fact]
    public void DisabledOrRefusingButtons_IgnoreInput_ButClickFromCodeOnlyWhenInteractable()
    {
        var b = AddButton("b", 100, 100, 200, 100);
        int count = 0;
        b.Clicked += () => count++;
        b.Interactable = false;
        Tap(Window(150, 150), Window(150, 150));
        b.Click();
        Assert.Equal(0, count);

        b.Interactable = true;
        // Turning input off on the canvas stops pointer taps for the button below it but leaves
        // the button interactable, so the direct Click() further down still counts.
        canvas.AcceptsInput = false; // a closing view
        Tap(Window(150, 150), Window(150, 150));
        Assert.Equal(0, count);
        b.Click();
        Assert.Equal(1, count);
    }

    [Fact]
    public void ButtonDisabledDuringThePress_DoesNotClickOnRelease()
    {
        var b = AddButton("b", 100, 100, 200, 100);
        int count = 0;
        b.Clicked += () => count++;
        scene.Input.QueuePress(Window(150, 150));
        Frame();
        b.Interactable = false;
        // This frame lets the input see the disabled button while the press is held. Enabling it
        // again before the release must not revive that press.
        Frame();
        b.Interactable = true;
        scene.Input.QueueRelease(Window(150, 150));
        Frame();
        Assert.Equal(0, count);
    }

    [Fact]
    public void PointerOverButton_MarksPressesOnTheUi_UntilTheReleaseFrame()
    {
        AddButton("b", 100, 100, 200, 100);
        var blocker = scene.CreateObject("card", canvas.Transform).AddComponent<Image>();
        blocker.Place(500, 500, 200, 200);
        blocker.BlocksPointer = true;

        // Canvas (800, 1200) is outside both the button and the card, which covers 500 to 700 on
        // each axis.
        scene.Input.QueuePress(Window(800, 1200)); // empty canvas: a gameplay tap
        Frame();
        Assert.False(input.PointerOverButton);
        scene.Input.QueueRelease(Window(800, 1200));
        Frame();

        scene.Input.QueuePress(Window(150, 150));
        loop.Run(() => { });
        Frame();
        Assert.True(input.PointerOverButton);
        Assert.True(UiInput.PressIsOnUi(scene));
        scene.Input.QueueRelease(Window(150, 150));
        Frame();
        Assert.True(input.PointerOverButton); // the release frame still belongs to the UI
        // One more frame after the release frame clears the flag, so code that reacts to releases
        // can still tell that this one was the UI's.
        Frame();
        Assert.False(input.PointerOverButton);

        scene.Input.QueuePress(Window(600, 600)); // a blocking card, no button
        Frame();
        Assert.True(input.PointerOverButton);
        Assert.Null(input.PressedButton);
    }

    [Fact]
    public void PointerOverButton_IsKnownBeforeTheUiUpdatesInTheFrame()
    {
        AddButton("b", 100, 100, 200, 100);
        // The probe overwrites this on each of its updates. Only one frame is run, so the value
        // left is the one read in the very frame that takes the press.
        bool seen = false;
        // A gameplay component created before the canvas reads the flag in its own update.
        var probe = new Probe(() => seen = input.PointerOverButton);
        scene.CreateObject("probe").AddComponent(probe);
        scene.Input.QueuePress(Window(150, 150));
        Frame();
        Assert.True(seen);
    }

    sealed class Probe(Action onUpdate) : Component
    {
        protected internal override void Update() => onUpdate();
    }
}
