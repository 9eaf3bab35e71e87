using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// House ads served by the game itself: each placement is ready after a short load of game time, the banner is a
/// strip at the bottom of the title, and videos are full-screen cards with a countdown and a skip control. Every
/// video started ends in one finish callback (finished, skipped or failed), delivered on a later frame tick.
/// </summary>
public sealed class LocalAdService : IAdvertisingService, IAdBanner
{
    /// <summary>
    /// LoadLeft counts down while Loaded is false. Loaded stays true during a video and is cleared
    /// only when the next load starts.
    /// </summary>
    sealed class Placement(string id, bool isVideo)
    {
        public readonly string Id = id;
        public readonly bool IsVideo = isVideo;
        public float LoadLeft;
        public bool Loaded;
    }

    enum CallbackKind { Ready, Error, Start, Finish }

    /// <summary>
    /// Text is the message for Error and the placement id for the other kinds. Result has a meaning
    /// only for Finish.
    /// </summary>
    readonly struct Pending(CallbackKind kind, string text, AdShowResult result)
    {
        public readonly CallbackKind Kind = kind;
        public readonly string Text = text;
        public readonly AdShowResult Result = result;
    }

    readonly Scene scene;
    readonly SceneObject? overlayParent;
    readonly Placement[] placements;
    readonly List<IAdvertisingListener> listeners = new();
    /// <summary>
    /// Array copy of the listeners, dropped on each change and made again at the next delivery. A
    /// callback may therefore add or remove listeners without disturbing the loop; a listener
    /// removed halfway still gets the rest of that batch.
    /// </summary>
    IAdvertisingListener[]? listenerSnapshot;
    readonly List<Pending> pending = new();
    readonly List<Pending> delivering = new();
    readonly Func<bool> tick;
    readonly Action skipClicked;
    /// <summary>
    /// warmedUp is set by the first placement that finishes loading and is not cleared again.
    /// </summary>
    bool initialized, disposed, warmedUp;

    Placement? showing;
    float showElapsed, showDuration;
    /// <summary>
    /// -1 stands for no number shown yet. The countdown never goes below 0, so the first update of
    /// a card always writes its text.
    /// </summary>
    int shownSecondsLeft = -1;

    UIElement? rootElement;
    UIElement? card, cardPanel;
    Image? progressFill;
    Label? cardTitle, cardBody, cardCountdown;
    Button? skipButton;
    UIElement? banner;
    AdBannerPosition bannerPosition = AdBannerPosition.BottomCenter;

    /// <param name="scene">The scene whose frames drive loading, countdowns and callbacks.</param>
    /// <param name="overlayParent">The UI flow graph's overlay root (an object with a UIElement): the cards go under it
    /// as overlays. A canvas of the service's own is made if null.</param>
    public LocalAdService(Scene scene, SceneObject? overlayParent = null)
    {
        this.scene = scene;
        this.overlayParent = overlayParent;
        placements =
        [
            new Placement(MonetizeControlBase.BANNER_PLACEMENT_ID, false),
            new Placement(MonetizeControlBase.VIDEO_PLACEMENT_ID, true),
            new Placement(MonetizeControlBase.REWARD_PLACEMENT_ID, true),
        ];
        tick = Tick;
        // Wrapped because Skip returns a bool and the click handler must return nothing.
        skipClicked = () => Skip();
        scene.Scheduler.StartRoutine(tick);
    }

    /// <summary>Seconds of game time a placement takes to load (at start and after each video).</summary>
    public float LoadSeconds { get; set; } = 1.5f;
    /// <summary>
    /// Read when a video starts, so a change takes effect with the next one; the same goes for
    /// RewardedSeconds.
    /// </summary>
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 10f;
    /// <summary>Seconds into a video before it may be skipped.</summary>
    public float SkipAfterSeconds { get; set; } = 2f;
    /// <summary>For tests: no placement ever finishes loading.</summary>
    public bool NeverReady { get; set; }
    /// <summary>For tests: every video fails to play (start, error, then finish with Failed).</summary>
    public bool FailShows { get; set; }
    /// <summary>
    /// Where the banner strip goes: the title view, so it shows and hides with it. Defaults to the overlay root's
    /// parent (never the overlay root itself: the banner is not an overlay that takes the menu keys).
    /// </summary>
    public SceneObject? BannerParent { get; set; }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsShowing => showing != null;
    /// <summary>Raised with the placement id whenever a banner or a video is put on screen (run reports, tests).</summary>
    public event Action<string>? Shown;
    public string? ShowingPlacement => showing?.Id;
    public bool BannerVisible => banner != null && banner.SceneObject.ActiveSelf;
    /// <summary>The banner strip once made (where it is drawn: tests check what it covers).</summary>
    public UIElement? BannerElement => banner;
    public IAdBanner Banner => this;
    /// <summary>The skip control of the current card, for the keyboard and the bot.</summary>
    public Button? SkipButton => skipButton;

    /// <summary>
    /// Starts the load of all placements at once. Later calls do nothing, so the first game id and
    /// test mode stay in force.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (initialized) return;
        initialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var p in placements) StartLoad(p);
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        listenerSnapshot = null;
    }

    public void RemoveListener(IAdvertisingListener listener)
    {
        if (listeners.Remove(listener)) listenerSnapshot = null;
    }

    /// <summary>
    /// Speaks for the service as a whole, so it stays true while a single placement is loading
    /// again after a video.
    /// </summary>
    public bool IsReady() => initialized && warmedUp && !NeverReady;

    public bool IsReady(string placementId) => GetPlacementState(placementId) == AdPlacementState.Ready;

    /// <summary>
    /// An unknown id gives NotAvailable, as does every id before Initialize. The placement on
    /// screen is still marked as loaded, so it needs its own test to count as Waiting.
    /// </summary>
    public AdPlacementState GetPlacementState(string placementId)
    {
        var p = Find(placementId);
        if (!initialized || p == null) return AdPlacementState.NotAvailable;
        if (NeverReady || !p.Loaded || p == showing) return AdPlacementState.Waiting;
        return AdPlacementState.Ready;
    }

    /// <summary>
    /// Starts a video, or queues an error and a Failed finish when it cannot. Callers thus get a
    /// finish callback either way and can wait for it before going on.
    /// </summary>
    public void Show(string placementId)
    {
        var p = Find(placementId);
        if (showing != null)
        {
            Fail(placementId, "another ad is showing", started: false);
            return;
        }
        if (p == null || !p.IsVideo || GetPlacementState(placementId) != AdPlacementState.Ready)
        {
            Fail(placementId, placementId + " is not ready", started: false);
            return;
        }
        // The simulated failure uses up the loaded ad as a real showing would, so the placement
        // has to load again before the next try.
        if (FailShows)
        {
            StartLoad(p);
            Fail(placementId, placementId + " could not be played", started: true);
            return;
        }
        // These fields must be set before OpenCard, which calls UpdateCountdown and so reads the
        // elapsed time, the duration and the last number shown.
        showing = p;
        showElapsed = 0f;
        showDuration = p.Id == MonetizeControlBase.REWARD_PLACEMENT_ID ? RewardedSeconds : InterstitialSeconds;
        shownSecondsLeft = -1;
        OpenCard(p);
        pending.Add(new Pending(CallbackKind.Start, p.Id, default));
        Shown?.Invoke(p.Id);
    }

    /// <summary>Skips the card on screen once skipping is allowed; true when it was skipped.</summary>
    public bool Skip()
    {
        // With the default of 2 seconds, a call at 1.9 s changes nothing and returns false. The
        // button, the Escape key and outside callers all pass through this test.
        if (showing == null || showElapsed < SkipAfterSeconds) return false;
        EndShow(AdShowResult.Skipped);
        return true;
    }

    public void SetPosition(AdBannerPosition position)
    {
        // Remembered even when there is no banner yet; EnsureBanner places the new strip by it.
        bannerPosition = position;
        if (banner != null) PlaceBanner();
    }

    /// <summary>
    /// Implemented explicitly because the public Show with the same signature starts videos; the
    /// banner is therefore shown through the Banner property. A refusal queues only an error, with
    /// no finish callback.
    /// </summary>
    void IAdBanner.Show(string placementId)
    {
        if (placementId != MonetizeControlBase.BANNER_PLACEMENT_ID || !IsReady(placementId))
        {
            pending.Add(new Pending(CallbackKind.Error, placementId + " banner is not ready", default));
            return;
        }
        EnsureBanner();
        banner!.SceneObject.SetActive(true);
        Shown?.Invoke(placementId);
    }

    public void Hide() => banner?.SceneObject.SetActive(false);

    /// <summary>Stops the service's frame routine.</summary>
    public void Dispose() => disposed = true;

    Placement? Find(string id)
    {
        foreach (var p in placements)
            if (p.Id == id) return p;
        return null;
    }

    void StartLoad(Placement p)
    {
        p.Loaded = false;
        p.LoadLeft = LoadSeconds;
    }

    /// <summary>
    /// Queues a failure in the order listeners expect from a real showing: start (only if the video
    /// counts as started), error, finish.
    /// </summary>
    void Fail(string placementId, string message, bool started)
    {
        if (started) pending.Add(new Pending(CallbackKind.Start, placementId, default));
        pending.Add(new Pending(CallbackKind.Error, message, default));
        pending.Add(new Pending(CallbackKind.Finish, placementId, AdShowResult.Failed));
    }

    bool Tick()
    {
        // Returning false ends the routine. Whatever is still queued at that point is not
        // delivered.
        if (disposed) return false;
        float dt = scene.Clock.FrameDelta;
        // Runs before the loading and the countdown, so events queued further down wait for the
        // next frame.
        Deliver();
        foreach (var p in placements)
        {
            if (p.Loaded || !initialized) continue;
            p.LoadLeft -= dt;
            // LoadLeft keeps falling while NeverReady is set, so once that is switched off an
            // overdue placement becomes ready in the next tick.
            if (p.LoadLeft > 0f || NeverReady) continue;
            p.Loaded = true;
            warmedUp = true;
            pending.Add(new Pending(CallbackKind.Ready, p.Id, default));
        }
        if (showing != null)
        {
            showElapsed += dt;
            // The finishing frame skips the countdown update, since EndShow has already hidden the
            // card.
            if (showElapsed >= showDuration) EndShow(AdShowResult.Finished);
            else UpdateCountdown();
        }
        return true;
    }

    void Deliver()
    {
        if (pending.Count == 0) return;
        // Callbacks may show or queue more; those wait for the next tick.
        delivering.AddRange(pending);
        pending.Clear();
        var targets = listenerSnapshot ??= listeners.ToArray();
        // Events form the outer loop, so all listeners see a start before any of them sees the
        // finish queued after it.
        foreach (var e in delivering)
        {
            foreach (var l in targets)
            {
                switch (e.Kind)
                {
                    case CallbackKind.Ready: l.OnAdReady(e.Text); break;
                    case CallbackKind.Error: l.OnAdError(e.Text); break;
                    case CallbackKind.Start: l.OnAdStart(e.Text); break;
                    case CallbackKind.Finish: l.OnAdFinish(e.Text, e.Result); break;
                }
            }
        }
        delivering.Clear();
    }

    /// <summary>
    /// Common end of skipped and completed videos; a video must be showing. Clearing the field
    /// first frees the service for another loaded placement, while this one begins a new load.
    /// </summary>
    void EndShow(AdShowResult result)
    {
        var p = showing!;
        showing = null;
        card?.SceneObject.SetActive(false);
        StartLoad(p);
        pending.Add(new Pending(CallbackKind.Finish, p.Id, result));
    }

    // ---- drawing ----

    UIElement Root() => rootElement ??= ServiceUi.Root(scene, overlayParent, "AdOverlay");

    /// <summary>
    /// Fills the single card, which all videos share, so each text that depends on the placement
    /// has to be set again here.
    /// </summary>
    void OpenCard(Placement p)
    {
        if (card == null) BuildCard();
        bool rewarded = p.Id == MonetizeControlBase.REWARD_PLACEMENT_ID;
        string test = TestMode ? "TEST AD  \u2022  " : "";
        cardTitle!.Text = test + (rewarded ? "THANKS FOR PLAYING!" : "VORLANE");
        cardBody!.Text = rewarded
            ? "This short break keeps Vorlane free.\nYour run continues right after."
            : "Run. Jump. Slide.\nHow far can you go today?";
        skipButton!.Caption = rewarded ? "SKIP" : "CLOSE";
        // Hidden first, then decided by UpdateCountdown: if SkipAfterSeconds is 0 the button is
        // back before the first frame is drawn.
        skipButton.SceneObject.SetActive(false);
        card!.SceneObject.SetActive(true);
        UiAnim.Pop(scene.Tweens, cardPanel!, 0f, 0.35f, 0.8f);
        UpdateCountdown();
    }

    /// <summary>
    /// Sets the bar, the skip button and the seconds from the elapsed time. At 1.2 s of a 5 s
    /// video, 3.8 s are left: the bar is 720 × 0.24 = 172.8 wide and the text says 4.
    /// </summary>
    void UpdateCountdown()
    {
        float left = Math.Max(0f, showDuration - showElapsed);
        if (progressFill != null && showDuration > 0f)
            progressFill.Size = new Vector2(ProgressWidth * Math.Clamp(showElapsed / showDuration, 0f, 1f), progressFill.Size.Y);
        bool canSkip = showElapsed >= SkipAfterSeconds;
        if (skipButton != null && skipButton.SceneObject.ActiveSelf != canSkip) skipButton.SceneObject.SetActive(canSkip);
        int seconds = (int)MathF.Ceiling(left);
        // The text is rebuilt only when the whole second changes, not on each frame.
        if (seconds == shownSecondsLeft || cardCountdown == null) return;
        shownSecondsLeft = seconds;
        cardCountdown.Text = "Ad ends in " + seconds;
    }

    /// <summary>
    /// Full width of the bar, used by both its back and its fill; with 90 on each side it spans the
    /// 900 wide panel.
    /// </summary>
    const float ProgressWidth = 720f;

    void BuildCard()
    {
        card = UiBuild.Group(Root(), "AdCard");
        card.Order = 50;
        // Lets the menu keys reach this card: Enter finds the skip button through the overlay and
        // Escape calls Skip.
        card.SceneObject.AddComponent(new AdCardOverlay { Service = this });
        var dim = UiBuild.Box(card, "Dim", 0, 0, UIElement.CanvasWidth, UIElement.CanvasHeight, UiTheme.Navy.WithAlpha(0.9f));
        dim.FillWindow = true;
        dim.BlocksPointer = true;
        var panel = UiBuild.Box(card, "Panel", 90, 380, 900, 1160, UiTheme.Paper, 60, 18);
        cardPanel = panel;
        var tag = UiBuild.Box(panel, "AdTag", 40, 40, 110, 60, UiTheme.Gold, 30);
        UiBuild.Text(tag, "AdTagText", 0, 0, 110, 60, "AD", 36, UiTheme.Navy, shadow: false);
        UiBuild.Picture(panel, "Logo", 310, 90, 280, 280, UiTheme.Logo);
        cardTitle = UiBuild.Text(panel, "Title", 20, 390, 860, 120, "", 84, UiTheme.Ink, shadow: false);
        cardBody = UiBuild.Text(panel, "Body", 60, 530, 780, 220, "", 48, UiTheme.Muted, shadow: false);
        UiBuild.Box(panel, "ProgressBack", 90, 790, ProgressWidth, 28, UiTheme.Mist, 14);
        // Starts with no width; later updates change only the width, so the bar grows from its
        // fixed left edge.
        progressFill = UiBuild.Box(panel, "ProgressFill", 90, 790, 0, 28, UiTheme.Orange, 14);
        cardCountdown = UiBuild.Text(panel, "Countdown", 0, 835, 900, 70, "", 42, UiTheme.Muted, shadow: false);
        skipButton = UiBuild.Press(panel, "Skip", 230, 950, 440, 160, "SKIP", UiTheme.Orange, fontSize: 72);
        skipButton.Clicked += skipClicked;
    }

    /// <summary>
    /// Builds the strip once. Its parent and its test label are settled at that moment, so
    /// BannerParent must be set before the banner is first shown.
    /// </summary>
    void EnsureBanner()
    {
        if (banner != null) return;
        // Falls back to a place beside the overlay root when BannerParent is null or has no
        // UIElement.
        var parent = BannerParent?.GetComponent<UIElement>() ?? ServiceUi.Beside(Root());
        banner = UiBuild.Group(parent, "AdBanner", 0, 0, UIElement.CanvasWidth, 160);
        banner.Order = 40;
        UiBuild.Box(banner, "Strip", 0, 0, UIElement.CanvasWidth, 160, UiTheme.Navy.WithAlpha(0.92f));
        var tag = UiBuild.Box(banner, "AdTag", 30, 50, 90, 60, UiTheme.Gold, 30);
        UiBuild.Text(tag, "AdTagText", 0, 0, 90, 60, "AD", 34, UiTheme.Navy, shadow: false);
        UiBuild.Picture(banner, "Icon", 140, 25, 110, 110, UiTheme.GoldStar);
        UiBuild.Text(banner, "Text", 270, 20, 780, 120, (TestMode ? "TEST AD  \u2022  " : "") + "Beat your best \u2014 one more run!",
            46, Color.White, TextAlign.Left, shadow: false);
        PlaceBanner();
    }

    /// <summary>
    /// Turns the chosen position into the strip's top left corner. The strip is as wide as the
    /// canvas, so x comes out as 0 in each case; on a height of 1920 the bottom positions give y =
    /// 1920 - 160 = 1760 and Center gives 880.
    /// </summary>
    void PlaceBanner()
    {
        var size = banner!.Size;
        float x = bannerPosition switch
        {
            AdBannerPosition.TopLeft or AdBannerPosition.BottomLeft => 0f,
            AdBannerPosition.TopRight or AdBannerPosition.BottomRight => UIElement.CanvasWidth - size.X,
            _ => (UIElement.CanvasWidth - size.X) / 2f,
        };
        float y = bannerPosition switch
        {
            AdBannerPosition.TopLeft or AdBannerPosition.TopCenter or AdBannerPosition.TopRight => 0f,
            AdBannerPosition.Center => (UIElement.CanvasHeight - size.Y) / 2f,
            _ => UIElement.CanvasHeight - size.Y,
        };
        banner.Position = new Vector2(x, y);
    }
}
