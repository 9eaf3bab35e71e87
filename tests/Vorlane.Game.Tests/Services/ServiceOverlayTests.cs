/*
 * Runs the ad and games services together with the real UI flow graph to check who receives Escape
 * and Enter. Both services put their screens under the graph's overlay root, while the banner
 * hangs under the title view. The single test opens the leaderboard, then a video, closes each
 * with Escape, and finally presses Enter to show that the title gets its keys back.
 */
using vorlane;
using vorlane.engine;
using Vorlane.Game.Tests.Core;

namespace Vorlane.Game.Tests.Services;

/// <summary>The local services' screens inside the real UI flow graph.</summary>
public class ServiceOverlayTests
{
    public ServiceOverlayTests() => GameTestReset.All();

    static void Key(TestWorld world, string key)
    {
        world.Scene.Input.PressKey(key);
        world.Frames(1);
    }

    [Fact]
    public void AdCardAndLeaderboard_TakeTheMenuKeys_TheBannerLeavesTheTitleKeysAlone()
    {
        using var log = new LogCapture(level: 2);
        using var world = new TestWorld();
        var flow = UiFlowGraph.Build(world.Scene);
        var ads = new LocalAdService(world.Scene, flow.OverlayRoot)
        {
            BannerParent = flow.View(UiFlowData.Title).Object, LoadSeconds = 0.5f, SkipAfterSeconds = 1f,
        };
        var mc = world.Add(new MonetizeControlBase { advertising = ads });
        var games = new LocalGamesService(world.Scene, flow.OverlayRoot, GameTestReset.DataDir);
        var gp = world.Add(new GooglePlayUtil { games = games });
        // Leaves time for the 0.5 s load and a later banner poll, so the banner is up during the
        // key checks.
        world.Seconds(1.5);
        Assert.True(ads.BannerVisible);
        Assert.True(flow.IsOpen(UiFlowData.Title));

        world.Run(() => Signals.Get<MenuStateEvent>().Dispatch(MenuEvent.LeadersBoard));
        world.Frames(2);
        Assert.True(games.IsLeaderboardOpen);
        Key(world, "Escape");
        Assert.False(games.IsLeaderboardOpen);

        world.Run(() => mc.ShowVideo());
        world.Frames(1);
        Key(world, "Escape"); // not skippable yet
        Assert.True(ads.IsShowing);
        // Together with the frames already run, this passes the 1 s skip delay, so the same key
        // now ends the ad.
        world.Seconds(1.0);
        Key(world, "Escape");
        world.Frames(1);
        Assert.False(ads.IsShowing);
        Assert.Contains("vorlane.MonetizeControlBase : The ad skip", log.Info);

        // Emptied so that a GameStarted found below can only come from this Enter.
        world.Scene.UI.History.Clear();
        Key(world, "Enter"); // no overlay left: the title's Play
        world.Frames(1);
        Assert.Contains("GameStarted", world.Scene.UI.History);
        Assert.Equal(1, games.LeaderboardOpenCount);
        Assert.True(GooglePlayUtil.isAuthed);
        Assert.NotNull(gp);
    }
}
