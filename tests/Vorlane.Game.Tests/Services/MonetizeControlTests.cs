/*
 * Drives MonetizeControlBase against two ad services: LocalAdService, which plays timed cards in a
 * test world, and FakeAds, which only records calls. The constructor resets the process-wide state
 * and then counts FinishRewardedVideo signals in finishes. Tests usually get their control from
 * NewAds, start a show inside world.Run, advance game time past the configured durations, and
 * compare the finish count, the log lines and the service's state. The margins in the waits depend
 * on the seconds set in NewAds, so both have to change together.
 */
using vorlane;
using Vorlane.Game.Tests.Core;

namespace Vorlane.Game.Tests.Services;

public class MonetizeControlTests
{
    /// <summary>
    /// Prefix of the control's log lines; assertions compare whole lines, so it has to match to the
    /// last space.
    /// </summary>
    const string T = "vorlane.MonetizeControlBase : ";
    int finishes;

    public MonetizeControlTests()
    {
        GameTestReset.All();
        // Subscribed after the reset, which clears the hub's listeners and would otherwise drop
        // this one and leave the count at zero.
        Signals.Get<MonetizeStateEvent>().AddListener(e => { if (e == MonetizeEvent.FinishRewardedVideo) finishes++; });
    }

    /// <summary>
    /// Adds the control with its service already assigned and runs one frame to start it. Settling
    /// takes 1.2 s, longer than the 1 s load, so the placements are ready when the test begins.
    /// </summary>
    static (MonetizeControlBase mc, LocalAdService ads) NewAds(TestWorld world, bool settle = true)
    {
        var ads = new LocalAdService(world.Scene)
        {
            LoadSeconds = 1f, InterstitialSeconds = 3f, RewardedSeconds = 4f, SkipAfterSeconds = 1f,
        };
        var mc = world.Add(new MonetizeControlBase { advertising = ads }, "Monetize");
        world.Frames(1);
        if (settle) world.Seconds(1.2);
        return (mc, ads);
    }

    // One character per restart: R the rewarded placement is ready, N it is not.
    [Theory]
    [InlineData("RRRRRRRRRR", "ffffTffffT", "1234012340")]
    [InlineData("RRRRNR", "fffffT", "123440")]
    [InlineData("NNNNNNR", "ffffffT", "1234440")]
    public void RewardedVideo_OnEveryFifthRestart_AndRetriedWhileNotReady(string ready, string results, string counts)
    {
        // In "RRRRNR" the first four restarts only count up to 4. The fifth finds no ad and leaves
        // the count at 4, so the sixth tries again, shows the video and puts the count back to 0.
        using var log = new LogCapture(level: 2);
        using var world = new TestWorld();
        var (mc, ads) = NewAds(world);
        var gotResults = "";
        var gotCounts = "";
        foreach (char c in ready)
        {
            // Set just for this restart and cleared right after the call, so that the wait below
            // can load the placement for the next one.
            ads.NeverReady = c == 'N';
            bool shown = false;
            world.Run(() => shown = mc.ShowRewarded());
            gotResults += shown ? 'T' : 'f';
            gotCounts += MonetizeControlBase.AdCount;
            ads.NeverReady = false;
            // 4 s of rewarded video plus 1 s of loading fit into 5.5 s, so one restart cannot
            // disturb the next.
            world.Seconds(5.5); // the video (if any) ends and the placement reloads
        }
        Assert.Equal(results, gotResults);
        Assert.Equal(counts, gotCounts);
        Assert.Equal(results.Count(c => c == 'T'), finishes);
        // The first four restarts do not ask for an ad, so an N there logs nothing; from the fifth
        // on, an N logs one line. "NNNNNNR" therefore gives two.
        Assert.Equal(ready.Skip(4).Count(c => c == 'N'), log.Count(T + "show video is not ready"));
    }

    [Fact]
    public void MonetizeDisabled_ShowsNothing_AndTheCountStays()
    {
        // Set after the constructor's reset, which turns it on, and before the control is created,
        // so the control starts up with ads disabled.
        Parameters.MONETIZE_ENABLE = false;
        using var log = new LogCapture(level: 1);
        using var world = new TestWorld();
        var (mc, ads) = NewAds(world);
        world.Seconds(2);
        // Drops the start-up lines, so that the exact comparison of log.Info below covers only the
        // calls made here.
        log.Clear();

        world.Run(() =>
        {
            mc.ShowBannerAd();
            Assert.False(mc.ShowVideo());
            // Six calls go past the fifth restart, where an enabled control with a loaded
            // placement would show a video.
            for (int i = 0; i < 6; i++) Assert.False(mc.ShowRewarded());
        });
        world.Seconds(1);

        Assert.False(ads.BannerVisible);
        Assert.False(ads.IsShowing);
        Assert.Equal(0, MonetizeControlBase.AdCount);
        Assert.Equal(new[] { T + "show video" }, log.Info);
        Assert.Equal(0, finishes);
    }

    [Theory]
    [InlineData("finish", "The ad finish")]
    [InlineData("skip", "The ad skip")]
    [InlineData("fail", "The ad did not finish due to an error.")]
    public void EveryVideoStarted_EndsInOneFinishEvent_OnALaterFrame(string how, string line)
    {
        using var log = new LogCapture(level: 2);
        using var world = new TestWorld();
        var (mc, ads) = NewAds(world);
        ads.FailShows = how == "fail";

        world.Run(() => Assert.True(mc.ShowVideo()));
        Assert.Equal(0, finishes); // never inside the call: the game flow must be waiting first
        if (how == "skip")
        {
            Assert.False(ads.Skip()); // not yet skippable
            // 0.5 s is short of the 1 s skip delay, so the button is still hidden; the next 0.6 s
            // bring the total to 1.1 s and make it clickable.
            world.Seconds(0.5);
            Assert.False(ads.SkipButton!.SceneObject.ActiveSelf);
            world.Seconds(0.6);
            ads.SkipButton.Click();
        }
        // A full run needs more than the 3 s interstitial, whereas a skipped or failed one has to
        // report almost at once.
        world.Seconds(how == "finish" ? 3.1 : 0.1);

        Assert.Equal(1, finishes);
        Assert.Equal(1, log.Count(T + line));
        Assert.False(ads.IsShowing);
        // Runs past the time at which a skipped or failed video would have ended by itself, to
        // catch a second event from a timer left running.
        world.Seconds(5);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void ACard_ShowsTheCountdown_AndASecondShowMeanwhileFails()
    {
        var ended = new List<string>();
        using var world = new TestWorld();
        var (mc, ads) = NewAds(world);
        ads.AddListener(new Listener(ended));
        world.Run(() => Assert.True(mc.ShowVideo()));
        world.Frames(1);
        Assert.Equal("video", ads.ShowingPlacement);
        Assert.Equal(AdPlacementState.Waiting, ads.GetPlacementState("video"));

        // Goes straight to the service while the card is up. The refused show reports Failed at
        // once or soon after, ahead of the running video's Finished, and leaves that video
        // undisturbed.
        ads.Show("rewardedVideo");
        world.Seconds(3.1);

        Assert.Equal(new[] { "rewardedVideo Failed", "video Finished" }, ended);
        // The refused show also reaches the control, which signals a finish for it, hence two: one
        // per Show, not one per video seen.
        Assert.Equal(2, finishes);
    }

    sealed class Listener(List<string> ended) : IAdvertisingListener
    {
        public void OnAdReady(string placementId) { }
        public void OnAdError(string message) { }
        public void OnAdStart(string placementId) { }
        public void OnAdFinish(string placementId, AdShowResult result) => ended.Add(placementId + " " + result);
    }

    [Fact]
    public void StartUpBanner_IsPolledEveryHalfSecond_AndShownAtTheBottomOnceReady()
    {
        using var world = new TestWorld();
        var ads = new LocalAdService(world.Scene) { LoadSeconds = 1.2f };
        world.Add(new MonetizeControlBase { advertising = ads });
        // Loading ends at 1.2 s, after the poll at 1.0 s found nothing. At 1.25 s the banner is
        // ready but unseen, and the wait to 1.55 s takes in the poll at 1.5 s.
        world.Seconds(1.25);
        Assert.True(ads.IsReady("banner"));
        Assert.False(ads.BannerVisible); // the next poll has not come yet
        world.Seconds(0.3);
        Assert.True(ads.BannerVisible);
        var strip = world.Scene.Objects.First(o => o.Name == "AdBanner").GetComponent<vorlane.engine.UIElement>()!;
        // Top edge plus height equals the canvas height of 1920, so the strip ends exactly at the
        // bottom.
        Assert.Equal(1920f, strip.Position.Y + strip.Size.Y);
    }

    /// <summary>
    /// Plays both the service and its banner, so calls to either land in one list and their
    /// relative order can be checked.
    /// </summary>
    sealed class FakeAds : IAdvertisingService, IAdBanner
    {
        public bool Ready;
        public AdPlacementState BannerState = AdPlacementState.Waiting;
        public readonly List<string> Calls = new();
        public void Initialize(string gameId, bool testMode) => Calls.Add($"init {gameId} {testMode}");
        public void AddListener(IAdvertisingListener listener) => Calls.Add("listen");
        public void RemoveListener(IAdvertisingListener listener) => Calls.Add("unlisten");
        public bool IsReady() => Ready;
        /// <summary>
        /// Stays false even when the banner is shown below, which proves that the control decides
        /// by the overall IsReady and the placement state.
        /// </summary>
        public bool IsReady(string placementId) => false;
        public AdPlacementState GetPlacementState(string placementId) => BannerState;
        public void Show(string placementId) => Calls.Add("show " + placementId);
        public IAdBanner Banner => this;
        public void SetPosition(AdBannerPosition position) => Calls.Add("position " + position);
        /// <summary>
        /// Implemented explicitly because both interfaces have a Show(string); this keeps a banner
        /// call recorded apart from a video call.
        /// </summary>
        void IAdBanner.Show(string placementId) => Calls.Add("banner " + placementId);
        public void Hide() => Calls.Add("hide");
    }

    [Fact]
    public void ShowBannerAd_LogsWhatIsNotReady_AndShowsTheReadyBanner()
    {
        using var log = new LogCapture(level: 2);
        using var world = new TestWorld();
        var fake = new FakeAds();
        var mc = world.Add(new MonetizeControlBase { advertising = fake });
        world.Frames(1);
        Assert.Equal(new[] { $"init {GameSettings.AdGameId} False", "listen" }, fake.Calls);
        fake.Calls.Clear();

        // Three calls walk through the checks in order: service not ready, service ready but
        // placement NoFill, then both ready. The first two only log, and the third sets the
        // position before showing.
        mc.ShowBannerAd();
        fake.Ready = true;
        fake.BannerState = AdPlacementState.NoFill;
        mc.ShowBannerAd();
        fake.BannerState = AdPlacementState.Ready;
        mc.ShowBannerAd();
        // Destroying the object must unregister the listener, which is the last call expected in
        // the list.
        mc.SceneObject.Destroy();

        Assert.Equal(new[] { T + "広告全体の準備が出来ていません", T + "bannerの準備が出来ていません。現在の状態 : NoFill" }, log.Info);
        Assert.Equal(new[] { "position BottomCenter", "banner banner", "unlisten" }, fake.Calls);
    }
}
