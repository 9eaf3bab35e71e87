using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Runs the menus from <see cref="UiFlowSpec"/> data: opens and closes views on button clicks and on the UI game
/// events it receives (listening on the scene's UI channel), and sends the events the routes name. Events that a
/// view sends as it opens go out after the event that opened it has reached every listener. The keys act on the
/// topmost overlay, else the topmost modal panel, else the open screen: Enter clicks the focused button (the default
/// one while the focus has not been moved), Escape goes back, Tab / Shift+Tab and the arrow keys (a gamepad's d-pad)
/// move a visible focus across the buttons of a view that has a default button.
/// </summary>
public sealed class UiFlowGraph : Component
{
    public static readonly string TAG = typeof(UiFlowGraph).FullName!;

    readonly Dictionary<string, UiView> views = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    readonly List<string> pending = new();
    readonly List<(string view, double due)> delayedOpens = new();
    readonly List<UiView> modals = new();
    Button? focused;
    UiFlowSpec spec = UiFlowData.Default(5);
    Action<string>? listener;
    string? shownResult, shownBest;

    /// <summary>Receipts of "GameClear" since the last start that open the all-clear view.</summary>
    public int AllClearCourses { get; private set; } = 5;

    public UiFlowSpec Spec => spec;
    public UiCanvas Canvas { get; private set; } = null!;
    public UiInput Input { get; private set; } = null!;
    public IReadOnlyDictionary<string, UiView> Views => views;

    /// <summary>Layer of the views (screens and panels).</summary>
    public UIElement ViewLayer { get; private set; } = null!;
    /// <summary>Layer of the centre message; shown only with the play HUD.</summary>
    public UIElement MessageLayer { get; private set; } = null!;
    /// <summary>Full-screen overlays of other parts of the game go under this object; they draw above every view.</summary>
    public SceneObject OverlayRoot { get; private set; } = null!;

    // The labels, images and sprites the game's components write to.
    public Label ScoreLabel { get; internal set; } = null!;
    public Label HiScoreLabel { get; internal set; } = null!;
    /// <summary>The HUD's "COURSE n".</summary>
    public Label CourseLabel { get; internal set; } = null!;
    public Label ResultLabel { get; internal set; } = null!;
    public Label ResultLabel2 { get; internal set; } = null!;
    public Label ReadyLabel { get; private set; } = null!;
    public Label TutorialLabel { get; internal set; } = null!;
    public Image TutorialIconImage { get; internal set; } = null!;
    public Image VolumeButtonImage { get; internal set; } = null!;
    public Label DebugLogLabel { get; private set; } = null!;
    internal Label TitleBestLabel { get; set; } = null!;
    internal Label GameOverBestLabel { get; set; } = null!;
    internal Image NewBestBadge { get; set; } = null!;
    internal Label AllClearSubtitle { get; set; } = null!;
    internal Label AllClearScoreLabel { get; set; } = null!;
    /// <summary>The number the pause's countdown shows.</summary>
    public Label CountdownLabel { get; internal set; } = null!;

    /// <summary>The button the keyboard focus is on, or null while it has not been moved.</summary>
    public Button? Focused => focused;
    /// <summary>An overlay (an ad card, the leaderboard) is up over every view.</summary>
    public bool OverlayOpen => TopOverlay() != null;
    /// <summary>A view waits to open (the Game Over view while the crash is being seen).</summary>
    public bool ViewPending => delayedOpens.Count > 0;
    /// <summary>The topmost open modal panel (pause, countdown, quit), or null.</summary>
    public UiView? TopModal => modals.Count > 0 ? modals[^1] : null;
    /// <summary>The title's short note that the store page could not be opened.</summary>
    public Image StoreNote { get; internal set; } = null!;
    int storeFailuresSeen;
    double rateClickedAt = double.NegativeInfinity;
    Tween? storeNoteTween;

    public SceneObject ScoreText => ScoreLabel.SceneObject;
    public SceneObject HiScoreText => HiScoreLabel.SceneObject;
    public SceneObject ResultText => ResultLabel.SceneObject;
    public SceneObject ResultText2 => ResultLabel2.SceneObject;
    public SceneObject NewBestBadgeObject => NewBestBadge.SceneObject;
    public SceneObject ReadyText => ReadyLabel.SceneObject;
    public SceneObject TutorialText => TutorialLabel.SceneObject;
    public SceneObject DebugLog => DebugLogLabel.SceneObject;
    public Image TutorialIcon => TutorialIconImage;
    public Button VolumeButton => views[UiFlowData.Title].Button("Volume")!;
    public Sprite VolumeOnSprite => UiTheme.VolumeOn;
    public Sprite VolumeOffSprite => UiTheme.VolumeOff;
    public Sprite TutorialIcon1 => UiTheme.TapIcon;

    /// <summary>The screen open now (or opening), or null before the first frame.</summary>
    public string? OpenScreen { get; private set; }

    public bool IsOpen(string view) => views.TryGetValue(view, out var v) && v.IsOpen;
    public UiView View(string name) => views[name];
    public Button? Button(string view, string button) => views.TryGetValue(view, out var v) ? v.Button(button) : null;

    /// <summary>
    /// Creates the canvas object "UiCanvas" with its pointer input, every view and layer, and this graph on it.
    /// The title opens at the first frame.
    /// </summary>
    public static UiFlowGraph Build(Scene scene, int allClearCourses = 0)
    {
        UiTheme.RegisterFont();
        var obj = scene.CreateObject("UiCanvas");
        var canvas = obj.AddComponent<UiCanvas>();
        var input = obj.AddComponent<UiInput>();
        var g = new UiFlowGraph { Canvas = canvas, Input = input };
        g.AllClearCourses = allClearCourses > 0 ? allClearCourses : Math.Max(1, GameSettings.AllClearCourses);
        g.spec = UiFlowData.Default(g.AllClearCourses);
        g.Compose(canvas);
        obj.AddComponent(g);
        return g;
    }

    void Compose(UiCanvas canvas)
    {
        ViewLayer = UiBuild.Group(canvas, "Views");
        foreach (var vs in spec.Views)
        {
            var v = vs.Name switch
            {
                UiFlowData.Title => UiViewFactory.Title(this, vs, ViewLayer),
                UiFlowData.Hud => UiViewFactory.Hud(this, vs, ViewLayer),
                UiFlowData.Tutorial => UiViewFactory.Tutorial(this, vs, ViewLayer),
                UiFlowData.GameOver => UiViewFactory.GameOver(this, vs, ViewLayer),
                UiFlowData.AllClear => UiViewFactory.AllClear(this, vs, ViewLayer),
                UiFlowData.Pause => UiViewFactory.Pause(this, vs, ViewLayer),
                UiFlowData.Countdown => UiViewFactory.Countdown(this, vs, ViewLayer),
                UiFlowData.Quit => UiViewFactory.Quit(this, vs, ViewLayer),
                _ => throw new InvalidOperationException("no look for view " + vs.Name),
            };
            views[vs.Name] = v;
            v.Object.SetActive(false);
            v.Backdrop?.SceneObject.SetActive(false);
        }
        AllClearSubtitle.Text = AllClearCourses + (AllClearCourses == 1 ? " COURSE CLEARED" : " COURSES CLEARED");

        MessageLayer = UiBuild.Group(canvas, "MessageLayer");
        MessageLayer.Order = 10;
        ReadyLabel = UiBuild.Text(MessageLayer, "ReadyText", 0, 640, 1080, 460, "", 160, Color.White, outline: 12);
        ReadyLabel.LetterSpacing = 3;

        OverlayRoot = UiBuild.Group(canvas, "OverlayRoot").SceneObject;
        OverlayRoot.GetComponent<UIElement>()!.Order = 20;

        DebugLogLabel = UiBuild.Text(canvas, "DebugLog", 24, 24, 1032, 1100, "", 30, Color.White, TextAlign.Left, outline: 2);
        DebugLogLabel.VerticalAlign = VerticalAlign.Top;
        DebugLogLabel.LineHeight = 1.2f;
        DebugLogLabel.Order = 30;
        DebugLogLabel.SceneObject.SetActive(false);

        // Before its route sends "ShowReview": failures from here on are this click's.
        views[UiFlowData.Title].Button("Rate")!.Clicked += () =>
        {
            storeFailuresSeen = UriLauncher.Failures;
            rateClickedAt = Scene.Clock.FrameTime;
        };

        // Clicks: one handler per route, made once.
        foreach (var r in spec.Routes)
        {
            if (r.Trigger != UiTrigger.Click) continue;
            int slash = r.Source.IndexOf('/');
            var b = slash > 0 ? Button(r.Source[..slash], r.Source[(slash + 1)..]) : null;
            if (b == null) throw new InvalidOperationException("route names no button: " + r.Source);
            var route = r;
            var view = views[r.Source[..slash]];
            b.Clicked += () => { if (view.IsOpen) Run(route, deferSends: false); };
        }
    }

    protected override void Awake()
    {
        listener = OnMessage;
        Scene.UI.AddListener(listener);
        playerListener = OnPlayerEvent;
        Signals.Get<PlayerStateEvent>().AddListener(playerListener);
    }

    Action<PlayerEvent>? playerListener;
    // Game time of the last crash into an obstacle, or -1: the Game Over view's delay counts from the crash the
    // player sees (its flash), not from the death a few steps later.
    double crashAt = -1;

    void OnPlayerEvent(PlayerEvent e)
    {
        if (e == PlayerEvent.WallDie) crashAt = Scene.Clock.FrameTime;
    }

    protected override void Start()
    {
        foreach (var r in spec.Routes)
            if (r.Trigger == UiTrigger.Start) Run(r, deferSends: true);
    }

    protected override void OnDestroy()
    {
        if (listener != null) Scene.UI.RemoveListener(listener);
        if (playerListener != null) Signals.Get<PlayerStateEvent>().RemoveListener(playerListener);
    }

    void OnMessage(string name)
    {
        if (name == null) return;
        if (name is "GameStarted" or "GameReStarted") crashAt = -1;
        var routes = spec.Routes;
        bool counted = false;
        for (int i = 0; i < routes.Count; i++)
        {
            var r = routes[i];
            if (r.Source != name) continue;
            if (r.Trigger == UiTrigger.Event) Run(r, deferSends: true);
            else if (r.Trigger == UiTrigger.Count)
            {
                if (!counted)
                {
                    counted = true;
                    counts[name] = counts.GetValueOrDefault(name) + 1;
                }
                if (counts[name] == r.Count) Run(r, deferSends: true);
            }
        }
    }

    /// <summary>Receipts of an event counted since its count was last reset.</summary>
    public int CountOf(string name) => counts.GetValueOrDefault(name);

    void Run(UiRoute r, bool deferSends)
    {
        switch (r.Action)
        {
            case UiAction.Send: Send(r.Target, deferSends); break;
            case UiAction.Open when r.Delay > 0: delayedOpens.Add((r.Target, DueTime(r))); break;
            case UiAction.Open: Open(r.Target); break;
            case UiAction.Quit: Scene.Quit(); break;
            case UiAction.Close: Close(r.Target); break;
            case UiAction.ResetCount: counts[r.Target] = 0; break;
        }
    }

    double DueTime(UiRoute r)
    {
        double now = Scene.Clock.FrameTime;
        if (r.Target != UiFlowData.GameOver || crashAt < 0) return now + r.Delay;
        // A runner that lay dying longer than the delay gets its view at once.
        double due = Math.Max(now, crashAt + r.Delay);
        crashAt = -1;
        return due;
    }

    void Send(string name, bool defer)
    {
        if (defer) pending.Add(name);
        else Scene.UI.Send(name);
    }

    /// <summary>Opens a view as a route would; a screen closes the other screens and every panel.</summary>
    public void Open(string name)
    {
        if (!views.TryGetValue(name, out var v))
        {
            LUtil.e(TAG, "no such view " + name);
            return;
        }
        if (v.IsOpen) return;
        if (v.Spec.Kind == UiViewKind.Screen)
        {
            delayedOpens.Clear();
            foreach (var other in views.Values)
                if (other != v && other.IsOpen) Close(other.Name);
            OpenScreen = name;
        }
        if (v.Spec.Modal) modals.Add(v);
        ClearFocus();
        if (LUtil.IsDebug) LUtil.d(TAG, "open " + name);
        v.KillParts();
        v.Running?.Kill();
        v.IsOpen = true;
        v.Object.SetActive(true);
        ShowMessageLayer();
        if (v.Backdrop is { } backdrop)
        {
            backdrop.Opacity = 1f;
            backdrop.SceneObject.SetActive(true);
        }
        var root = v.Root;
        root.AcceptsInput = v.Spec.InputDelay <= 0;
        root.Position = v.Home;
        root.Scale = 1f;
        var tw = TweensOf(v);
        if (v.Spec.InputDelay > 0) v.Track(tw.Interval(v.Spec.InputDelay)).OnComplete(() => { if (v.IsOpen) root.AcceptsInput = true; });
        v.Running = v.Spec.Motion switch
        {
            UiMotion.SlideDown => UiAnim.SlideIn(tw, root, v.Home, new Vector2(0, -260), 0f, 0.35f),
            UiMotion.SlideUp => UiAnim.SlideIn(tw, root, v.Home, new Vector2(0, 220), 0f, 0.35f),
            UiMotion.Pop => UiAnim.Pop(tw, root, 0f, 0.4f, 0.85f),
            _ => Fade(root, 1f, 0.3f, from: 0f, tweens: tw),
        };
        v.Intro?.Invoke(v, tw);
        if (v.Spec.SendOnOpen != null) Send(v.Spec.SendOnOpen, defer: true);
        if (v.Spec.SendAfterIntro != null)
        {
            var after = v.Spec.SendAfterIntro;
            tw.Interval(v.IntroLength).OnComplete(() => Scene.UI.Send(after));
        }
        if (name == UiFlowData.GameOver) { shownResult = null; shownBest = null; }
    }

    /// <summary>Closes a view: it stops taking input at once and fades out.</summary>
    public void Close(string name)
    {
        if (!views.TryGetValue(name, out var v) || !v.IsOpen) return;
        if (LUtil.IsDebug) LUtil.d(TAG, "close " + name);
        v.IsOpen = false;
        v.KillParts();
        v.Running?.Kill();
        v.Root.AcceptsInput = false;
        if (OpenScreen == name) OpenScreen = null;
        modals.Remove(v);
        ClearFocus();
        ShowMessageLayer();
        var obj = v.Object;
        v.Running = Fade(v.Root, 0f, 0.2f, tweens: TweensOf(v)).OnComplete(() => obj.SetActive(false));
        if (v.Backdrop is { } backdrop)
            v.Track(Fade(backdrop, 0f, 0.2f, tweens: TweensOf(v)).OnComplete(() => backdrop.SceneObject.SetActive(false)));
    }

    // The centre message belongs to play: it would clutter the other screens, and a modal panel covers it.
    void ShowMessageLayer() => MessageLayer.SceneObject.SetActive(OpenScreen == UiFlowData.Hud && modals.Count == 0);

    TweenManager TweensOf(UiView v) => v.Spec.RealTime ? Scene.RealTweens : Scene.Tweens;

    Tween Fade(UIElement el, float to, float duration, float? from = null, TweenManager? tweens = null)
    {
        if (from is { } f) el.Opacity = f;
        return (tweens ?? Scene.Tweens).Float(() => el.Opacity, o => el.Opacity = o, to, duration);
    }

    protected override void Update()
    {
        // Events the views sent as they opened, now that the event that opened them has been delivered.
        for (int i = 0; i < pending.Count; i++) Scene.UI.Send(pending[i]);
        pending.Clear();
        for (int i = 0; i < delayedOpens.Count; i++)
        {
            if (Scene.Clock.FrameTime + 1e-9 < delayedOpens[i].due) continue;
            var name = delayedOpens[i].view;
            delayedOpens.RemoveAt(i--);
            Open(name);
        }

        HandleKeys();
        Animate();
        // A failure counted within a few seconds of a RATE press belongs to it (the handler's exit comes later).
        if (UriLauncher.Failures != storeFailuresSeen && Scene.Clock.FrameTime - rateClickedAt < 10)
        {
            storeFailuresSeen = UriLauncher.Failures;
            ShowStoreNote();
        }
    }

    void ShowStoreNote()
    {
        storeNoteTween?.Kill();
        var tw = Scene.Tweens;
        StoreNote.Opacity = 1f;
        storeNoteTween = tw.Sequence()
            .Append(tw.Interval(2.2f))
            .Append(tw.Float(() => StoreNote.Opacity, o => StoreNote.Opacity = o, 0f, 0.3f));
    }

    void HandleKeys()
    {
        // A ring left on a button that has gone (its overlay closed) is not carried to its next opening.
        if (focused != null && !focused.IsActiveAndEnabled) ClearFocus();
        var input = Scene.Input;
        if (input.KeysDown.Count == 0) return;
        bool enter = input.KeyDown("Enter"), escape = input.KeyDown("Escape");
        var overlay = TopOverlay();
        if (overlay != null)
        {
            var handler = overlay.GetComponent<IUiOverlay>();
            var overlayOrder = handler?.FocusOrder ?? [];
            if (enter)
            {
                var target = focused != null && Usable(focused) && Contains(overlayOrder, focused) ? focused : handler?.DefaultButton;
                target?.Click();
            }
            else if (escape)
            {
                if (handler != null) handler.Back();
                else overlay.SetActive(false);
            }
            else if (overlayOrder.Count > 0) WalkFocus(overlayOrder, handler!.DefaultButton);
            return;
        }
        var view = KeyView();
        // A view still coming in (the Game Over view's first moments) or going out takes no key.
        if (view == null || !view.Root.InputAllowed) return;
        if (enter)
        {
            var target = focused != null && Usable(focused) && view.FocusOrder.Contains(focused) ? focused : view.Button(view.Spec.DefaultButton!);
            target?.Click();
            return;
        }
        if (escape)
        {
            if (view.Spec.BackButton != null) view.Button(view.Spec.BackButton)?.Click();
            return;
        }
        if (view.Spec.DefaultButton == null) return; // the play HUD: Up is the runner's, there is nothing to walk
        WalkFocus(view.FocusOrder, view.Button(view.Spec.DefaultButton));
    }

    void WalkFocus(IReadOnlyList<Button> order, Button? defaultButton)
    {
        var input = Scene.Input;
        if (input.KeyDown("Tab")) MoveFocus(order, defaultButton, 0, 1);
        else if (input.KeyDown("BackTab")) MoveFocus(order, defaultButton, 0, -1);
        else if (input.KeyDown("Right")) MoveFocus(order, defaultButton, 1, 1);
        else if (input.KeyDown("Left")) MoveFocus(order, defaultButton, 2, -1);
        else if (input.KeyDown("Down")) MoveFocus(order, defaultButton, 3, 1);
        else if (input.KeyDown("Up")) MoveFocus(order, defaultButton, 4, -1);
    }

    static bool Contains(IReadOnlyList<Button> order, Button b) => IndexOf(order, b) >= 0;

    /// <summary>The view the keys act on: the topmost modal panel, else the open screen.</summary>
    UiView? KeyView()
    {
        if (modals.Count > 0) return modals[^1];
        return OpenScreen != null && views.TryGetValue(OpenScreen, out var screen) ? screen : null;
    }

    static bool Usable(Button b) => b.IsActiveAndEnabled && b.Interactable && b.Visible;

    /// <summary>
    /// Moves the focus: <paramref name="dir"/> 0 walks the view's order by <paramref name="step"/>; 1–4 (right, left,
    /// down, up) go to the nearest button that way, or walk the order where there is none. The first move shows the
    /// focus on the default button.
    /// </summary>
    void MoveFocus(IReadOnlyList<Button> order, Button? defaultButton, int dir, int step)
    {
        var current = focused != null && Contains(order, focused) && Usable(focused) ? focused : null;
        Button? next = null;
        if (current == null)
        {
            next = defaultButton;
            if (next == null || !Usable(next)) next = FirstUsable(order, 0, 1);
        }
        else
        {
            if (dir != 0) next = Nearest(order, current, dir);
            next ??= FirstUsable(order, IndexOf(order, current) + step, step);
        }
        if (next == null) return;
        ClearFocus();
        focused = next;
        next.Focused = true;
    }

    static int IndexOf(IReadOnlyList<Button> order, Button b)
    {
        for (int i = 0; i < order.Count; i++) if (order[i] == b) return i;
        return -1;
    }

    static Button? FirstUsable(IReadOnlyList<Button> order, int start, int step)
    {
        int n = order.Count;
        for (int k = 0; k < n; k++)
        {
            var b = order[(((start + k * step) % n) + n) % n];
            if (Usable(b)) return b;
        }
        return null;
    }

    static Button? Nearest(IReadOnlyList<Button> order, Button from, int dir)
    {
        var c = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in order)
        {
            if (b == from || !Usable(b)) continue;
            var d = Centre(b) - c;
            // Along the direction, and within a wide cone of it; the sideways offset counts double.
            float along = dir switch { 1 => d.X, 2 => -d.X, 3 => d.Y, _ => -d.Y };
            float across = dir is 1 or 2 ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            if (along <= 1f || across > 2f * along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    static Vector2 Centre(Button b) => b.CanvasPosition + b.CanvasSize / 2f;

    void ClearFocus()
    {
        if (focused != null) focused.Focused = false;
        focused = null;
    }

    SceneObject? TopOverlay()
    {
        SceneObject? top = null;
        int topOrder = int.MinValue;
        var children = OverlayRoot.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            int order = o.GetComponent<UIElement>()?.Order ?? 0;
            if (order >= topOrder) { top = o; topOrder = order; }
        }
        return top;
    }

    // Idle motion and mirrored values; no allocation per frame.
    void Animate()
    {
        float t = (float)Scene.Clock.FrameTime;
        var title = views[UiFlowData.Title];
        if (title.IsOpen)
        {
            TitleBestLabel.Text = HiScoreLabel.Text;
            var play = title.Button("Play")!;
            if (play.Opacity >= 1f && !play.ShowsPressed) play.Scale = 1f + 0.035f * MathF.Sin(t * 4.2f);
        }
        if (views[UiFlowData.AllClear].IsOpen) AllClearScoreLabel.Text = ScoreLabel.Text;
        if (views[UiFlowData.Tutorial].IsOpen)
            TutorialIconImage.Scale = 1f + 0.06f * MathF.Max(0f, MathF.Sin(t * 6f));
        if (views[UiFlowData.GameOver].IsOpen && (!ReferenceEquals(shownResult, ResultLabel.Text) || !ReferenceEquals(shownBest, HiScoreLabel.Text)))
        {
            shownResult = ResultLabel.Text;
            shownBest = HiScoreLabel.Text;
            GameOverBestLabel.Text = shownBest;
        }
    }
}
