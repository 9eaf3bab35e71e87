/*
 * Feeds a focus tracker a scripted list of window states, one per frame, and records the pause
 * callbacks that reach a component in the scene.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Window;

public class WindowFocusTrackerTests
{
    sealed class PauseLog : Component
    {
        public readonly List<bool> Calls = new();
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void FocusAndMinimise_PauseOnceAndResumeOnce()
    {
        var scene = new Scene();
        var log = scene.CreateObject("log").AddComponent<PauseLog>();
        var tracker = new WindowFocusTracker();
        (bool focused, bool minimised)[] frames =
        [
            (true, false), (false, false), (false, false), (false, true), (true, true), (true, false), (true, false),
            (true, true), (true, false),
        ];
        foreach (var (focused, minimised) in frames) tracker.Update(scene, focused, minimised);
        Assert.Equal([true, false, true, false], log.Calls);
        Assert.False(tracker.Paused);
    }
}
