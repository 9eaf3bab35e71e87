/*
 * Drives the game's whole screen flow without a window and checks which events go out, which views
 * are open and what is drawn. The constructor builds a fresh host, scene and graph for each test
 * case and runs one frame, so a test begins with the title just opened. Tests then act through
 * Send, Key or Tap, let simulated time pass with Frames or Seconds, and read the graph and the
 * event history. Time moves only through those frames, so the waits are counted in frames and not
 * by the clock.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Ui;

public class UiFlowGraphTests
{
    const int W = 540, H = 960;
    readonly HeadlessBackend host;
    readonly Scene scene;
    readonly GameLoop loop;
    readonly UiFlowGraph graph;

    public UiFlowGraphTests()
    {
        GameTestReset.All();
        // The quit flow is part of the graph: frames go on after it, as the tests look at what follows.
        host = new HeadlessBackend(W, H) { StopsOnQuit = false };
        scene = host.Scene;
        loop = host.Loop;
        UiFlowGraph g = null!;
        // Built inside the loop, as the game's own code would run, and handed out through a local
        // because a lambda cannot assign a readonly field.
        loop.Run(() => g = UiFlowGraph.Build(scene));
        graph = g;
        Frames(1);
    }

    /// <summary>
    /// The UI's own list, not a copy: tests call Sent.Clear() so that later checks see only the
    /// events sent from then on.
    /// </summary>
    List<string> Sent => scene.UI.History;

    void Frames(int n) => host.RunFrames(n);

    /// <summary>
    /// Rounded up to whole frames, so a wait is not cut short by a part of a frame.
    /// </summary>
    void Seconds(double s) => Frames((int)Math.Ceiling(s / HeadlessBackend.DefaultFrameDelta));

    /// <summary>
    /// Runs no frame by itself. What the graph puts off to a later frame shows only after Frames or
    /// Seconds.
    /// </summary>
    void Send(string name) => loop.Run(() => scene.UI.Send(name));

    void Key(string name)
    {
        scene.Input.QueueKey(name);
        Frames(1);
    }

    /// <summary>Taps the middle of a button with the pointer, in window pixels, as a player would.</summary>
    void Tap(Button b)
    {
        // CanvasPosition is the top left corner, so half the size leads to the middle. The
        // conversion uses W and H, so Tap fits only the host made in the constructor. One tap
        // takes three frames in all, which matters where a test counts time.
        var c = b.CanvasPosition + b.CanvasSize / 2f;
        var p = UIElement.CanvasToWindow(c, W, H);
        scene.Input.QueuePress(p);
        Frames(1);
        scene.Input.QueueRelease(p);
        // The release may wait a frame for a physics step to have seen the press.
        Frames(2);
    }

    Button Btn(string view, string name) => graph.Button(view, name)!;

    [Fact]
    public void StartUp_OpensTheTitle_SendsTitleShown_ThenTitleAnimationFinishAfterTheIntro()
    {
        // The constructor's one frame has already opened the title and sent TitleShown; the second
        // event needs the intro to play out.
        Assert.True(graph.IsOpen(UiFlowData.Title));
        Assert.Equal(new[] { "TitleShown" }, Sent);
        Seconds(1.3);
        Assert.Equal(new[] { "TitleShown", "TitleAnimationFinish" }, Sent);
    }

    /// <summary>
    /// Names are compared exactly: the button is Leaderboard but its event is LeaderBoard.
    /// Assert.Single also fails if a tap sends its event twice.
    /// </summary>
    [Theory]
    [InlineData("Play", "GameStarted")]
    [InlineData("Leaderboard", "LeaderBoard")]
    [InlineData("Volume", "Volume")]
    [InlineData("Rate", "ShowReview")]
    public void TappingATitleButton_SendsItsEvent(string button, string expected)
    {
        Seconds(1.3); // the intro has popped the buttons in
        Sent.Clear();
        Tap(Btn(UiFlowData.Title, button));
        Assert.Equal(expected, Assert.Single(Sent));
    }

    [Fact]
    public void GameStarted_OpensTheHud_AndTheTitleStopsTakingInput()
    {
        Seconds(1.3);
        var play = Btn(UiFlowData.Title, "Play");
        Tap(play);
        Assert.True(graph.IsOpen(UiFlowData.Hud));
        Assert.False(graph.IsOpen(UiFlowData.Title));
        Assert.Equal(UiFlowData.Hud, graph.OpenScreen);

        // A tap on where Play was, while the title fades out, sends nothing more.
        Sent.Clear();
        Tap(play);
        Assert.Empty(Sent);
        // IsOpen turns false at once, but the view's object is switched off only when its fade is
        // over, hence the wait before looking at ActiveSelf.
        Seconds(0.5);
        Assert.False(graph.View(UiFlowData.Title).Object.ActiveSelf);
        Assert.True(graph.ScoreText.ActiveInHierarchy);
        Assert.True(graph.ReadyText.ActiveInHierarchy);
    }

    [Fact]
    public void TutorialPanel_OpensAndClosesOnTheGamesEvents()
    {
        Send("GameStarted");
        Frames(2);
        Send("TutorialOpen");
        Seconds(0.5);
        Assert.True(graph.IsOpen(UiFlowData.Tutorial));
        Assert.True(graph.TutorialText.ActiveInHierarchy);
        Assert.True(graph.TutorialIcon.Visible);
        Assert.True(graph.IsOpen(UiFlowData.Hud)); // the panel opens over the HUD

        Send("TutorialClose");
        Seconds(0.5);
        Assert.False(graph.IsOpen(UiFlowData.Tutorial));
        Assert.False(graph.TutorialText.ActiveInHierarchy);
        Assert.True(graph.IsOpen(UiFlowData.Hud));
    }

    [Fact]
    public void GameOver_OpensGameOver_RetrySendsGameReStarted_AndReopensTheHud()
    {
        Send("GameStarted");
        Send("TutorialOpen");
        Send("GameOver");
        // The view opens after the first delay and takes presses after the second; the extra 0.05
        // s puts the tap below safely past both.
        Seconds(UiFlowData.GameOverDelay + UiFlowData.GameOverInputDelay + 0.05);
        Assert.True(graph.IsOpen(UiFlowData.GameOver));
        Assert.False(graph.IsOpen(UiFlowData.Tutorial)); // a new screen closes the panel
        Assert.True(graph.ResultText.ActiveInHierarchy);
        Assert.True(graph.ResultText2.ActiveInHierarchy);

        Sent.Clear();
        Tap(Btn(UiFlowData.GameOver, "Retry"));
        Assert.Equal(new[] { "GameReStarted" }, Sent);
        Assert.True(graph.IsOpen(UiFlowData.Hud));
    }

    [Fact]
    public void TitleOnGameOver_SendsBackTitle_ThenTheTitleOpensAndSendsTitleShownAfterIt()
    {
        Send("GameStarted");
        Send("GameOver");
        Seconds(UiFlowData.GameOverDelay + UiFlowData.GameOverInputDelay + 0.05);
        Sent.Clear();
        Tap(Btn(UiFlowData.GameOver, "Title"));
        Assert.True(graph.IsOpen(UiFlowData.Title));
        // Only the first two events are compared, because the order of these two is the point and
        // the tap's three frames leave room for others.
        Assert.Equal(new[] { "BackTitle", "TitleShown" }, Sent.Take(2));
    }

    [Fact]
    public void TitleShown_GoesOutOnlyAfterBackTitleReachedEveryListener()
    {
        Send("GameStarted");
        Send("GameOver");
        var seen = new List<string>();
        // Coming after the graph, this listener hears an event once the graph has handled it. Had
        // the graph sent TitleShown from inside its BackTitle handler, the list would start with
        // TitleShown; the graph must put it off, and the frame below lets it out.
        loop.Run(() => scene.UI.AddListener(seen.Add)); // registered after the graph
        Send("BackTitle");
        Frames(1);
        Assert.Equal(new[] { "BackTitle", "TitleShown" }, seen);
    }

    [Fact]
    public void FifthGameClear_OpensAllClear_WhichSendsGameAllClearShowOnce_AndItsTitleButtonGoesBack()
    {
        Send("GameStarted");
        // The default limit is five clears, so four must leave the view shut.
        for (int i = 0; i < 4; i++) Send("GameClear");
        Frames(2);
        Assert.False(graph.IsOpen(UiFlowData.AllClear));
        Assert.DoesNotContain("GameAllClearShow", Sent);

        Send("GameClear");
        Frames(1);
        Assert.True(graph.IsOpen(UiFlowData.AllClear));
        // Given a value, Assert.Single wants exactly one entry equal to it and lets other events
        // stand beside it.
        Assert.Single(Sent, "GameAllClearShow");
        Send("GameClear"); // a sixth does not open it again
        Seconds(1.2);
        Assert.Single(Sent, "GameAllClearShow");

        Sent.Clear();
        Tap(Btn(UiFlowData.AllClear, "Title"));
        Assert.Equal("BackTitle", Sent[0]);
        Assert.True(graph.IsOpen(UiFlowData.Title));
    }

    [Fact]
    public void AllClearsKeepRunning_SendsGameKeepRunning_AndBringsTheHudBack_AndLaterClearsOpenNoAllClear()
    {
        Send("GameStarted");
        for (int i = 0; i < 5; i++) Send("GameClear");
        Seconds(1.5);
        Assert.Equal("KeepRunning", graph.View(UiFlowData.AllClear).Spec.DefaultButton);
        Sent.Clear();
        Tap(Btn(UiFlowData.AllClear, "KeepRunning"));
        Assert.Equal(new[] { "GameKeepRunning" }, Sent);
        Assert.False(graph.IsOpen(UiFlowData.AllClear));
        Assert.True(graph.IsOpen(UiFlowData.Hud));
        // This makes ten clears in one play. Five after the button would reach the limit again if
        // the count merely began anew, so the view has to stay shut for another reason than the
        // number.
        for (int i = 0; i < 5; i++) Send("GameClear");
        Seconds(1);
        Assert.False(graph.IsOpen(UiFlowData.AllClear));
        Assert.DoesNotContain("GameAllClearShow", Sent);
    }

    [Fact]
    public void ClearCount_StartsAgainWithEachPlay()
    {
        Send("GameStarted");
        for (int i = 0; i < 4; i++) Send("GameClear");
        Send("GameOver");
        Send("GameReStarted");
        // Four clears before the restart and one after make five in all: without a new count at
        // GameReStarted the all-clear view would open here.
        Send("GameClear");
        Frames(1);
        Assert.False(graph.IsOpen(UiFlowData.AllClear));
        Assert.Equal(1, graph.CountOf("GameClear"));
    }

    [Fact]
    public void AllClearCount_IsASetting()
    {
        // The constructor's graph already has the default limit, so a second host carries one
        // built with a limit of 2.
        var h = new HeadlessBackend(W, H);
        var s = h.Scene;
        UiFlowGraph g = null!;
        h.Loop.Run(() => g = UiFlowGraph.Build(s, allClearCourses: 2));
        h.RunFrame();
        h.Loop.Run(() => { s.UI.Send("GameStarted"); s.UI.Send("GameClear"); s.UI.Send("GameClear"); });
        h.RunFrame();
        Assert.True(g.IsOpen(UiFlowData.AllClear));
        Assert.Contains("GameAllClearShow", s.UI.History);
    }

    [Fact]
    public void Enter_PressesTheOpenViewsDefaultButton()
    {
        // Pressed right after start-up, without waiting for the intro: the default button answers
        // Enter before the buttons have popped in.
        Key("Enter");
        Assert.Contains("GameStarted", Sent);
        Assert.True(graph.IsOpen(UiFlowData.Hud));

        Sent.Clear();
        Key("Enter"); // the HUD has no default button
        Assert.Empty(Sent);

        Send("GameOver");
        Seconds(UiFlowData.GameOverDelay + UiFlowData.GameOverInputDelay + 0.05);
        Sent.Clear();
        Key("Enter");
        Assert.Equal(new[] { "GameReStarted" }, Sent);

        // The retry above began a new play, so all five clears are needed again to open the
        // all-clear view, whose default button is KeepRunning.
        for (int i = 0; i < 5; i++) Send("GameClear");
        Frames(1);
        Sent.Clear();
        Key("Enter");
        Assert.Equal("GameKeepRunning", Sent[0]);
    }

    [Fact]
    public void Escape_GoesBackToTheTitleFromGameOver()
    {
        Send("GameStarted");
        Send("GameOver");
        Seconds(UiFlowData.GameOverDelay + UiFlowData.GameOverInputDelay + 0.05);
        Sent.Clear();
        Key("Escape");
        // BackTitle goes out in the frame of the key press; the title is checked one frame later.
        Assert.Equal("BackTitle", Sent[0]);
        Frames(1);
        Assert.True(graph.IsOpen(UiFlowData.Title));
    }

    [Fact]
    public void GameOverView_ComesInAfterTheCrash_AndIgnoresPressesAtFirst()
    {
        Send("GameStarted");
        Send("GameOver");
        // Stops 0.05 s short of the delay; the 0.1 s further down then ends about 0.05 s past it,
        // so the opening moment is caught from both sides.
        Seconds(UiFlowData.GameOverDelay - 0.05);
        Assert.False(graph.IsOpen(UiFlowData.GameOver)); // the crash is still in view
        Assert.True(graph.IsOpen(UiFlowData.Hud));
        Seconds(0.1);
        Assert.True(graph.IsOpen(UiFlowData.GameOver));

        Sent.Clear();
        // These 12 frames, the tap's three and one for each key make 17, and the presses among
        // them must fall within GameOverInputDelay. Shortening that delay below this span would
        // let them through and fail the test.
        Frames(12); // the buttons have popped in
        Tap(Btn(UiFlowData.GameOver, "Retry"));
        Key("Enter");
        Key("Escape");
        Assert.DoesNotContain("GameReStarted", Sent);
        Assert.DoesNotContain("BackTitle", Sent);
        Assert.True(graph.IsOpen(UiFlowData.GameOver));

        Seconds(UiFlowData.GameOverInputDelay);
        Tap(Btn(UiFlowData.GameOver, "Retry"));
        Assert.Equal("GameReStarted", Sent[^1]);
    }

    [Fact]
    public void EscapeOnTheTitle_AsksToQuit_EnterQuits_EscapeStays()
    {
        Seconds(1.3);
        Sent.Clear();
        Key("Escape");
        Assert.True(graph.IsOpen(UiFlowData.Quit));
        Key("Enter"); // Play under the dialog is not pressed
        // The history was cleared before Escape, so this also shows that neither opening the
        // dialog nor quitting sends an event.
        Assert.Empty(Sent);
        Assert.True(scene.QuitRequested);
    }

    [Fact]
    public void QuitDialog_EscapeAndStay_GoBackToTheTitle()
    {
        Seconds(1.3);
        Tap(Btn(UiFlowData.Title, "Quit"));
        Assert.True(graph.IsOpen(UiFlowData.Quit));
        Key("Escape");
        Assert.False(graph.IsOpen(UiFlowData.Quit));
        // The first Escape closed the dialog and this one, now on the title, opens it again so
        // that its Cancel button can be tried too.
        Key("Escape");
        Seconds(0.5);
        Tap(Btn(UiFlowData.Quit, "Cancel"));
        Assert.False(graph.IsOpen(UiFlowData.Quit));
        Assert.False(scene.QuitRequested);
        Assert.True(graph.IsOpen(UiFlowData.Title));
    }

    [Fact]
    public void KeyboardFocus_ReachesEveryTitleButton_AndEnterPressesTheFocusedOne()
    {
        Seconds(1.3);
        var title = graph.View(UiFlowData.Title);
        Assert.Null(graph.Focused);

        // Tab walks every button once, starting on the default one, and comes round again.
        var seen = new List<Button>();
        // As many steps as there are buttons: if the set of those seen equals the full set, none
        // was visited twice and none left out.
        for (int i = 0; i < title.FocusOrder.Count; i++)
        {
            Key("Tab");
            seen.Add(graph.Focused!);
            Assert.True(graph.Focused!.Focused);
            // Exactly one button may carry the flag, so moving the focus must also clear it on the
            // button left behind.
            Assert.Single(title.FocusOrder, b => b.Focused);
        }
        Assert.Same(Btn(UiFlowData.Title, "Play"), seen[0]);
        Assert.Equal(title.FocusOrder.ToHashSet(), seen.ToHashSet());
        Key("Tab");
        Assert.Same(seen[0], graph.Focused);
        Key("BackTab");
        Assert.Same(seen[^1], graph.Focused);

        // The arrows go the way they point: down from Play to the row below, then along it.
        var reached = new HashSet<Button>();
        // The focus was on the last button after BackTab, so this Tab wraps round to Play, the
        // start of the arrow walk.
        Key("Tab"); // Play
        foreach (var k in new[] { "Down", "Left", "Right", "Right", "Up", "Up" })
        {
            Key(k);
            reached.Add(graph.Focused!);
        }
        // Play had the focus before the first arrow and so is added by hand.
        Assert.Equal(title.FocusOrder.ToHashSet(), reached.Append(Btn(UiFlowData.Title, "Play")).ToHashSet());

        // Enter presses the focused button, not the default one.
        var rate = Btn(UiFlowData.Title, "Rate");
        // The bound keeps a broken focus order from looping for ever; Enter would then press
        // another button and the last check fail.
        for (int i = 0; i < 5 && graph.Focused != rate; i++) Key("Tab");
        Sent.Clear();
        Key("Enter");
        Assert.Equal(new[] { "ShowReview" }, Sent);
    }

    [Fact]
    public void KeyboardFocus_EnterWithoutAMove_PressesTheDefault_AndTheHudTakesNoFocus()
    {
        Seconds(1.3);
        Key("Enter");
        Assert.Contains("GameStarted", Sent);
        Assert.True(graph.IsOpen(UiFlowData.Hud));
        foreach (var k in new[] { "Tab", "Up", "Down" }) Key(k);
        Assert.Null(graph.Focused);
    }

    /// <summary>
    /// An overlay that only counts its Back calls and does not close itself, so it stays on top
    /// until the test hides it.
    /// </summary>
    sealed class Card : Component, IUiOverlay
    {
        public Button? DefaultButton { get; set; }
        public int Backs;
        public void Back() => Backs++;
    }

    [Fact]
    public void Keys_GoToTheTopmostOverlay_BeforeAnyView()
    {
        // The toast has no IUiOverlay component and the card has one. Order 1 puts the card on
        // top, so it gets the keys first and the toast has its turn once the card is hidden.
        var plain = scene.CreateObject("Toast", graph.OverlayRoot.Transform);
        plain.AddComponent<UIElement>();
        var cardObj = scene.CreateObject("AdCard", graph.OverlayRoot.Transform);
        cardObj.AddComponent<UIElement>().Order = 1;
        var card = cardObj.AddComponent<Card>();
        var skip = scene.CreateObject("Skip", cardObj.Transform).AddComponent<Button>();
        int skips = 0;
        skip.Clicked += () => skips++;
        card.DefaultButton = skip;
        Sent.Clear();

        Key("Enter");
        Assert.Equal(1, skips);
        Assert.Empty(Sent); // Play on the title was not pressed
        Key("Escape");
        Assert.Equal(1, card.Backs);

        cardObj.SetActive(false);
        Key("Escape"); // an overlay without a handler is hidden
        Assert.False(plain.ActiveSelf);
        Key("Enter");
        Assert.Contains("GameStarted", Sent);
    }

    [Fact]
    public void Overlays_DrawAboveEveryView_AndTheDebugLogAboveThem()
    {
        // The list is in drawing order, so a later index means nearer to the viewer and the last
        // entry lies on top of everything.
        var names = graph.Canvas.CollectVisible().Select(e => e.SceneObject.Name).ToList();
        Assert.True(names.IndexOf("OverlayRoot") > names.IndexOf("PlayButton"));
        Assert.False(graph.DebugLog.ActiveSelf);
        graph.DebugLog.SetActive(true);
        names = graph.Canvas.CollectVisible().Select(e => e.SceneObject.Name).ToList();
        Assert.Equal("DebugLog", names[^1]);
    }

    [Fact]
    public void SceneReferences_AreFoundByName()
    {
        var root = graph.SceneObject;
        // Lookups go by object name: renaming one of these in the graph breaks them although the
        // code still compiles.
        foreach (var name in new[] { "ScoreText", "HiScoreText", "ResultText", "ResultText2", "ReadyText", "TutorialText", "DebugLog" })
            Assert.NotNull(root.FindChild(name)!.GetComponent<Label>());
        Assert.Same(graph.VolumeButtonImage, root.FindChild("VolumeButton")!.GetComponentInChildren<Image>());
        Assert.Same(graph.TutorialIcon, root.FindChild("TutorialIcon")!.GetComponent<Image>());
        // Sound starts switched on, so the button shows the on sprite at first.
        Assert.Same(graph.VolumeOnSprite, graph.VolumeButtonImage.Sprite);
        Assert.NotSame(graph.VolumeOnSprite, graph.VolumeOffSprite);
        Assert.NotNull(Resources.Load<Font>(Font.MainPath));
    }

    [Fact]
    public void DebugLogWindow_WritesIntoTheDebugLogLabel()
    {
        graph.DebugLog.SetActive(true);
        loop.Run(() => graph.DebugLog.AddComponent<DebugLogWindow>());
        DebugLogWindow.Log("hello");
        Frames(1);
        // Each message ends with a line break in the label, and the text is there after the next
        // frame.
        Assert.Equal("hello\n", graph.DebugLogLabel.Text);
    }

    [Fact]
    public void TheAllClearDim_IsDrawnAtFullStrength_FromTheViewsFirstFrame_OverTheHud_UnderEverythingOfTheView()
    {
        Send("GameStarted");
        Seconds(0.5);
        for (int i = 0; i < 5; i++) Send("GameClear");
        // No frame is run after the fifth clear, so this is what the view shows first, before any
        // animation has moved.
        var drawn = graph.Canvas.CollectVisible().ToList();
        int dim = drawn.FindIndex(e => e.SceneObject.Name == "AllClearDim");
        Assert.True(dim >= 0, "the dim is drawn on the first frame");
        Assert.Equal(1f, drawn[dim].EffectiveOpacity);
        int subtitle = drawn.FindIndex(e => e.SceneObject.Name == "Subtitle");
        // An index of -1 is allowed: the subtitle may not be visible yet, but if it is drawn it
        // must come after the dim.
        Assert.True(subtitle < 0 || subtitle > dim, "the subtitle is drawn over the dim");
        // Whatever is drawn before the dim lies under it. No direct child of the AllClear view may
        // be there, while the HUD's score must be.
        Assert.All(drawn.Take(dim), e => Assert.NotEqual("AllClear", e.SceneObject.Transform.Parent?.SceneObject.Name));
        Assert.Contains(drawn.Take(dim), e => e == graph.ScoreLabel);

        Seconds(1.2);
        Tap(Btn(UiFlowData.AllClear, "Title"));
        Seconds(0.4);
        Assert.DoesNotContain(graph.Canvas.CollectVisible(), e => e.SceneObject.Name == "AllClearDim");
    }

    [Theory]
    [InlineData(540, 960, 25f)]    // the design's shape: no bar
    [InlineData(540, 1400, 25f)]   // taller: the HUD stays at the top edge, not 220 px down
    [InlineData(1600, 960, 25f)]   // wider: bars at the sides only
    public void TheHud_SitsAtTheWindowsTopEdge_InAnyShape_AndItsPanelsStillTakeTheirTaps(int w, int h, float top)
    {
        // The constructor has already built a graph on its own host for this case, so the state is
        // reset before the second one.
        GameTestReset.All();
        var other = new HeadlessBackend(w, h);
        var s = other.Scene;
        UiFlowGraph g = null!;
        other.Loop.Run(() => g = UiFlowGraph.Build(s));
        other.RunFrame();
        other.Loop.Run(() => s.UI.Send("GameStarted"));
        other.RunFrames(40);
        var panel = g.ScoreLabel.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIElement>()!;
        var corner = UIElement.CanvasToWindow(panel.CanvasPosition, w, h);
        float scale = UIElement.CanvasScale(w, h);
        // The expected 25 px holds at a scale of 0.5, which makes 50 canvas units, and is rescaled
        // to the window's own scale. At 540 by 1400 a panel left on the letterboxed canvas would
        // sit (1400 - 960) / 2 = 220 px lower, at 245. One pixel of tolerance covers rounding.
        Assert.Equal(top * scale / 0.5f, corner.Y, 1f);
        // The same placement answers the pointer: the panel's middle in window pixels maps back inside it.
        var middle = UIElement.WindowToCanvas(UIElement.CanvasToWindow(panel.CanvasPosition + panel.CanvasSize / 2, w, h), w, h);
        Assert.True(panel.Contains(middle));
        // Views that are not pinned stay on the letterboxed canvas.
        Assert.Equal(UIElement.CanvasOffset(w, h).Y, UIElement.CanvasToWindow(g.View(UiFlowData.GameOver).Root.CanvasPosition, w, h).Y, 1f);
    }
}
