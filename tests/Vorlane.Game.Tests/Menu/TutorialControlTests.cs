/*
 * Drives a TutorialControl through its three steps by dispatching TutorialStateEvent signals, and
 * checks the label, the step number, the saved flag and the time of Complete. The action events
 * Tutorial1 to Tutorial3 advance the step, while Ready, sent for a landing, shows the text of the
 * step reached. NewTutorial builds the control in a TestWorld and must run before Complete can be
 * raised, because the constructor's listener stamps that event with the clock of the world stored
 * there. Send then feeds events in, and the tests move time on with Seconds.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Core;

namespace Vorlane.Game.Tests.Menu;

public class TutorialControlTests
{
    const string Jump = "Jump with\nSingle Tap";
    const string DJump = "Double Jump\nwith Double Tap";
    const string Slide = "Sliding with\nLong Press";
    const string Done = "Tutorial\nComplete!";

    /// <summary>
    /// World times at which Complete was raised. xUnit makes a new instance for each test, so the
    /// list starts empty.
    /// </summary>
    readonly List<double> completes = new();
    /// <summary>
    /// Set by NewTutorial. The listener dereferences it without a check, so a Complete raised
    /// earlier would throw.
    /// </summary>
    TestWorld? current;

    public TutorialControlTests()
    {
        GameTestReset.All();
        Signals.Get<TutorialStateEvent>().AddListener(e =>
        {
            if (e == TutorialEvent.Complete) completes.Add(current!.Now);
        });
    }

    /// <summary>
    /// The label object, image and sprite are assigned in the initializer, so they are in place
    /// before the first frame starts the component.
    /// </summary>
    TutorialControl NewTutorial(TestWorld world)
    {
        current = world;
        var textObject = world.Scene.CreateObject("TutorialText");
        textObject.AddComponent<Label>();
        var icon = world.Scene.CreateObject("TutorialIcon").AddComponent<Image>();
        var t = world.Add(new TutorialControl
        {
            textObject = textObject,
            iconImage = icon,
            TutorialIcon1 = new Sprite("finger", SpriteShape.Finger, Color.White),
        }, "Tutorial");
        world.Frames(1); // start: loads the flag
        return t;
    }

    /// <summary>
    /// Dispatches the events back to back inside one Run call, with no time advanced between them.
    /// </summary>
    static void Send(TestWorld world, params TutorialEvent[] events) =>
        world.Run(() => { foreach (var e in events) Signals.Get<TutorialStateEvent>().Dispatch(e); });

    [Fact]
    public void Steps_AdvanceOnTheAction_AndShowOnLanding_ThenComplete2000msLater()
    {
        using var world = new TestWorld();
        var t = NewTutorial(world);
        Send(world, TutorialEvent.Ready); // before the first step: ignored
        Assert.Equal("", t.text!.Text);

        world.Run(() => Assert.True(t.Next()));
        Assert.Equal(Jump, t.text.Text);
        Assert.Same(t.TutorialIcon1, t.iconImage!.Sprite);

        // The action moves Step from 0 to 1 but leaves the old text; the new text waits for the
        // landing.
        Send(world, TutorialEvent.Tutorial1);
        Assert.Equal((1, Jump), (t.Step, t.text.Text));
        Send(world, TutorialEvent.Ready);
        Assert.Equal(DJump, t.text.Text);
        Send(world, TutorialEvent.Tutorial2, TutorialEvent.Ready);
        Assert.Equal(Slide, t.text.Text);
        Send(world, TutorialEvent.Tutorial3, TutorialEvent.Ready);
        Assert.Equal(Done, t.text.Text);
        double shown = world.Now;

        // 1.95 s stops just short of the 2 s delay and 0.1 s more passes it, which is why the
        // range below ends at 2.05.
        world.Seconds(1.95);
        Assert.Equal(Done, t.text.Text);
        Assert.False(t.IsClear);
        world.Seconds(0.1);
        Assert.Equal("", t.text.Text);
        Assert.True(t.IsClear);
        Assert.Single(completes);
        Assert.InRange(completes[0] - shown, 1.999, 2.05);

        // Opened after completion, so the lines logged by the earlier steps are not in it.
        using var log = new LogCapture(level: 1);
        Send(world, TutorialEvent.Tutorial1, TutorialEvent.Ready);
        Assert.Empty(log.All); // complete: every tutorial event is ignored without a line
    }

    [Fact]
    public void JumpThenDoubleJumpInOneAirTime_LandsOnTheSlideStep()
    {
        using var world = new TestWorld();
        var t = NewTutorial(world);
        world.Run(() => t.Next());
        // Two actions before one landing take Step from 0 to 2, so the double jump text is passed
        // over and Ready shows the slide text.
        Send(world, TutorialEvent.Tutorial1, TutorialEvent.Tutorial2, TutorialEvent.Ready);
        Assert.Equal((2, Slide), (t.Step, t.text!.Text));
    }

    [Fact]
    public void SlideDuringTheJumpStep_DoesNotAdvance_AndTheLandingShowsTheJumpAgain()
    {
        // Must exist before Next is called: the count of 2 below is one line from Next and one
        // from the landing.
        using var log = new LogCapture(level: 1);
        using var world = new TestWorld();
        var t = NewTutorial(world);
        world.Run(() => t.Next());
        // Blanked by hand, so that finding the jump text again proves the landing wrote it.
        t.text!.Text = "";
        Send(world, TutorialEvent.Tutorial3, TutorialEvent.Ready);
        Assert.Equal((0, Jump), (t.Step, t.text.Text));
        Assert.Equal(2, log.Count("vorlane.TutorialControl : Prepare Tutorial 0"));
        Assert.Contains("vorlane.TutorialControl : OnTutorialEvent Tutorial3", log.Info);
    }

    [Fact]
    public void ALandingDuringTheCompletionDelay_StartsASecondOne_WithItsOwnComplete()
    {
        using var world = new TestWorld();
        var t = NewTutorial(world);
        world.Run(() => t.Next());
        Send(world, TutorialEvent.Tutorial1, TutorialEvent.Tutorial2, TutorialEvent.Tutorial3, TutorialEvent.Ready);
        double first = world.Now;
        world.Seconds(1.0);
        // Neither cancels nor restarts the running delay. The completions fall about 2 s and 3 s
        // after the first landing, and the 2.5 s wait that follows covers both.
        Send(world, TutorialEvent.Tutorial1, TutorialEvent.Ready); // a jump and a landing while the message shows
        double second = world.Now;
        world.Seconds(2.5);

        Assert.Equal(2, completes.Count);
        Assert.InRange(completes[0] - first, 1.999, 2.05);
        Assert.InRange(completes[1] - second, 1.999, 2.05);
    }

    [Fact]
    public void DestroyedDuringTheDelay_NeverCompletes_AndSavesFalse()
    {
        using var world = new TestWorld();
        var t = NewTutorial(world);
        world.Run(() => t.Next());
        Send(world, TutorialEvent.Tutorial1, TutorialEvent.Tutorial2, TutorialEvent.Tutorial3, TutorialEvent.Ready);
        t.SceneObject.Destroy();
        // Longer than the 2 s delay, so a completion that survived the destroy would show up in
        // the list.
        world.Seconds(3);
        Assert.Empty(completes);
        // The default passed is true, so a false result can only come from a value that was really
        // stored.
        Assert.False(new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_TUTORIAL, true));
    }

    [Fact]
    public void QuitAfterCompletion_StoresTrue_AndTheNextLaunchSkipsTheTutorial()
    {
        // Kept so that the second reset can reuse the folder and the new world finds the flag
        // saved by the first.
        string dir = GameTestReset.DataDir;
        using (var world = new TestWorld())
        {
            var t = NewTutorial(world);
            world.Add(new GameControlBase { tutorial = t });
            world.Run(() => t.Next());
            // The world stays usable after Quit: the same tutorial is finished below, and the flag
            // is then true for the next launch.
            world.Scene.Quit();
            Assert.False(new KeyValueStore(Prefs.Store.FilePath).Load(Parameters.KEY_TUTORIAL, true)); // mid-tutorial: false

            Send(world, TutorialEvent.Tutorial1, TutorialEvent.Ready, TutorialEvent.Tutorial2, TutorialEvent.Ready,
                TutorialEvent.Tutorial3, TutorialEvent.Ready);
            // Past the 2 s delay, so the tutorial is already complete when the pause comes.
            world.Seconds(2.1);
            world.Scene.Pause(true);
        }
        GameTestReset.All(dir); // a new launch on the same data folder
        using (var world = new TestWorld())
        {
            var t = NewTutorial(world);
            // Next was not called in this world; the control is clear from the flag it loaded in
            // its first frame.
            Assert.True(t.IsClear);
            Send(world, TutorialEvent.Ready);
            Assert.Equal("", t.text!.Text);
        }
    }
}
