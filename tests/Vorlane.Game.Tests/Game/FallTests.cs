using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Game;

public class FallTests
{
    [Fact]
    public void FallIntoAHole_SwoopsTheCameraOnce_AndTheGroundBelowEndsTheRunInOver()
    {
        using var g = new GameHarness();
        // Rule 20 (ROAD_L, HOLE_L, ...) comes first: the runner, given no input, runs into the hole.
        MapRule._currentRule = 20;
        MapRule._currentIndex = 0;
        g.StartPlay();
        int syncOffBefore = g.Log.Count("vorlane.MainCamera : Sync False");
        g.Until(() => g.State == GameState.BadEnding, 30, "the fall");
        Assert.Contains(g.PlayerEvents, p => p.e == PlayerEvent.Falling);
        Assert.Equal(syncOffBefore + 1, g.Log.Count("vorlane.MainCamera : Sync False"));
        // A second Falling (the plate reports again, the fall state, ...) neither changes the state nor swoops again.
        g.Loop.Run(() => Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Falling));
        Assert.Equal(GameState.BadEnding, g.State);
        Assert.Equal(syncOffBefore + 1, g.Log.Count("vorlane.MainCamera : Sync False"));
        g.Until(() => g.State == GameState.Over, 6, "the ground far below (or the fall timeout)");
        Assert.Single(g.UiEvents, "GameOver");
        // The swoop ends looking straight down, then the camera follows the runner's height only.
        var euler = g.Refs.Camera.Transform.EulerAngles;
        Assert.InRange(euler.X, 89f, 91f);
        Assert.Contains("vorlane.MainCamera : Sync True", g.Log.Info.Skip(g.Log.Info.LastIndexOf("vorlane.MainCamera : Sync False")));
        // The distance counter froze when the fall began.
        Assert.True(g.Refs.LevelScore.score < 60);
    }
}
