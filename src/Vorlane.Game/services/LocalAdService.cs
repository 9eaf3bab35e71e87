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
    sealed class Placement(string id, bool isVideo)
    {
        public readonly string Id = id;
        public readonly bool IsVideo = isVideo;
        public float LoadLeft;
        public bool Loaded;
    }

    enum CallbackKind { Ready, Error, Start, Finish }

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
    IAdvertisingListener[]? listenerSnapshot;
    readonly List<Pending> pending = new();
    readonly List<Pending> delivering = new();
    readonly Func<bool> tick;
    readonly Action skipClicked;
    bool initialized, disposed, warmedUp;

    Placement? showing;
    float showElapsed, showDuration;
    int shownSecondsLeft = -1;

    SceneObject? root;
    UIElement? card;
    Label? cardTitle, cardBody, cardCountdown;
    Button? skipButton;
    UIElement? banner;
    AdBannerPosition bannerPosition = AdBannerPosition.BottomCenter;

    /// <param name="scene">The scene whose frames drive loading, countdowns and callbacks.</param>
    /// <param name="overlayParent">UI parent (with a UIElement) for the cards; a root of its own is made if null.</param>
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
        skipClicked = () => Skip();
        scene.Scheduler.StartRoutine(tick);
    }

    /// <summary>Seconds of game time a placement takes to load (at start and after each video).</summary>
    public float LoadSeconds { get; set; } = 1.5f;
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 10f;
    /// <summary>Seconds into a video before it may be skipped.</summary>
    public float SkipAfterSeconds { get; set; } = 2f;
    /// <summary>For tests: no placement ever finishes loading.</summary>
    public bool NeverReady { get; set; }
    /// <summary>For tests: every video fails to play (start, error, then finish with Failed).</summary>
    public bool FailShows { get; set; }
    /// <summary>Where the banner strip goes: the title view, so it shows and hides with it. Defaults to the overlay.</summary>
    public SceneObject? BannerParent { get; set; }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsShowing => showing != null;
    public string? ShowingPlacement => showing?.Id;
    public bool BannerVisible => banner != null && banner.SceneObject.ActiveSelf;
    public IAdBanner Banner => this;
    /// <summary>The skip control of the current card, for the keyboard and the bot.</summary>
    public Button? SkipButton => skipButton;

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

    public bool IsReady() => initialized && warmedUp && !NeverReady;

    public bool IsReady(string placementId) => GetPlacementState(placementId) == AdPlacementState.Ready;

    public AdPlacementState GetPlacementState(string placementId)
    {
        var p = Find(placementId);
        if (!initialized || p == null) return AdPlacementState.NotAvailable;
        if (NeverReady || !p.Loaded || p == showing) return AdPlacementState.Waiting;
        return AdPlacementState.Ready;
    }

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
        if (FailShows)
        {
            StartLoad(p);
            Fail(placementId, placementId + " could not be played", started: true);
            return;
        }
        showing = p;
        showElapsed = 0f;
        showDuration = p.Id == MonetizeControlBase.REWARD_PLACEMENT_ID ? RewardedSeconds : InterstitialSeconds;
        shownSecondsLeft = -1;
        OpenCard(p);
        pending.Add(new Pending(CallbackKind.Start, p.Id, default));
    }

    /// <summary>Skips the card on screen once skipping is allowed; true when it was skipped.</summary>
    public bool Skip()
    {
        if (showing == null || showElapsed < SkipAfterSeconds) return false;
        EndShow(AdShowResult.Skipped);
        return true;
    }

    public void SetPosition(AdBannerPosition position)
    {
        bannerPosition = position;
        if (banner != null) PlaceBanner();
    }

    void IAdBanner.Show(string placementId)
    {
        if (placementId != MonetizeControlBase.BANNER_PLACEMENT_ID || !IsReady(placementId))
        {
            pending.Add(new Pending(CallbackKind.Error, placementId + " banner is not ready", default));
            return;
        }
        EnsureBanner();
        banner!.SceneObject.SetActive(true);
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

    void Fail(string placementId, string message, bool started)
    {
        if (started) pending.Add(new Pending(CallbackKind.Start, placementId, default));
        pending.Add(new Pending(CallbackKind.Error, message, default));
        pending.Add(new Pending(CallbackKind.Finish, placementId, AdShowResult.Failed));
    }

    bool Tick()
    {
        if (disposed) return false;
        float dt = scene.Clock.FrameDelta;
        Deliver();
        foreach (var p in placements)
        {
            if (p.Loaded || !initialized) continue;
            p.LoadLeft -= dt;
            if (p.LoadLeft > 0f || NeverReady) continue;
            p.Loaded = true;
            warmedUp = true;
            pending.Add(new Pending(CallbackKind.Ready, p.Id, default));
        }
        if (showing != null)
        {
            showElapsed += dt;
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

    void EndShow(AdShowResult result)
    {
        var p = showing!;
        showing = null;
        card?.SceneObject.SetActive(false);
        StartLoad(p);
        pending.Add(new Pending(CallbackKind.Finish, p.Id, result));
    }

    // ---- drawing ----

    SceneObject Root() => root ??= OverlayUi.RootOrCreate(scene, overlayParent, "AdOverlay", 1000);

    void OpenCard(Placement p)
    {
        if (card == null) BuildCard();
        bool rewarded = p.Id == MonetizeControlBase.REWARD_PLACEMENT_ID;
        string test = TestMode ? "TEST AD · " : "";
        cardTitle!.Text = test + (rewarded ? "THANKS FOR PLAYING!" : "VORLANE");
        cardBody!.Text = rewarded
            ? "This short break keeps Vorlane free.\nYour run continues right after."
            : "Run. Jump. Slide.\nHow far can you go?";
        skipButton!.Caption = rewarded ? "SKIP" : "CLOSE";
        skipButton.SceneObject.SetActive(false);
        card!.SceneObject.SetActive(true);
        UpdateCountdown();
    }

    void UpdateCountdown()
    {
        int left = (int)MathF.Ceiling(Math.Max(0f, showDuration - showElapsed));
        bool canSkip = showElapsed >= SkipAfterSeconds;
        if (skipButton != null && skipButton.SceneObject.ActiveSelf != canSkip) skipButton.SceneObject.SetActive(canSkip);
        if (left == shownSecondsLeft || cardCountdown == null) return;
        shownSecondsLeft = left;
        cardCountdown.Text = "Ad ends in " + left;
    }

    void BuildCard()
    {
        var parent = Root();
        card = OverlayUi.Group(parent, "AdCard", Vector2.Zero, new Vector2(UIElement.CanvasWidth, UIElement.CanvasHeight), 1000);
        var o = card.SceneObject;
        OverlayUi.Image(o, "Dim", Vector2.Zero, card.Size, new Color(0f, 0f, 0f, 0.82f));
        var panel = OverlayUi.Image(o, "Panel", new Vector2(90, 420), new Vector2(900, 1080), OverlayUi.Paper,
            new Sprite("AdPanel", SpriteShape.Panel, OverlayUi.Paper), order: 1).SceneObject;
        OverlayUi.Image(panel, "Logo", new Vector2(300, 90), new Vector2(300, 300), OverlayUi.Accent,
            new Sprite("AdLogo", SpriteShape.Logo, OverlayUi.Accent, OverlayUi.Ink));
        cardTitle = OverlayUi.Label(panel, "Title", new Vector2(40, 430), new Vector2(820, 100), "", 72f, OverlayUi.Ink);
        cardBody = OverlayUi.Label(panel, "Body", new Vector2(40, 560), new Vector2(820, 200), "", 48f, OverlayUi.Ink);
        cardBody.Shadow = false;
        cardTitle.Shadow = false;
        cardCountdown = OverlayUi.Label(panel, "Countdown", new Vector2(40, 790), new Vector2(820, 70), "", 40f,
            Color.FromBytes(90, 96, 120));
        cardCountdown.Shadow = false;
        skipButton = OverlayUi.Button(panel, "Skip", new Vector2(250, 900), new Vector2(400, 130), "SKIP", skipClicked);
    }

    void EnsureBanner()
    {
        if (banner != null) return;
        var parent = BannerParent ?? Root();
        banner = OverlayUi.Group(parent, "AdBanner", Vector2.Zero, new Vector2(UIElement.CanvasWidth, 160), 900);
        var o = banner.SceneObject;
        OverlayUi.Image(o, "Strip", Vector2.Zero, banner.Size, OverlayUi.Ink);
        OverlayUi.Image(o, "Icon", new Vector2(30, 20), new Vector2(120, 120), OverlayUi.Accent,
            new Sprite("AdBannerIcon", SpriteShape.Star, OverlayUi.Accent));
        OverlayUi.Label(o, "Text", new Vector2(180, 20), new Vector2(870, 120),
            (TestMode ? "TEST AD · " : "") + "Beat your best — one more run!", 44f, Color.White, TextAlign.Left);
        PlaceBanner();
    }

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
