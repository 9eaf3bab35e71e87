using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Online;

public sealed class SessionInputTests
{
    [Theory]
    [InlineData(1 / 60.0 + 0.0004, 1 / 60.0)]   // a 60 Hz window's jitter: one delta, no log line
    [InlineData(1 / 60.0 - 0.0009, 1 / 60.0)]
    [InlineData(0.01792345, 0.0179)]              // a late frame keeps its lateness, to 0.1 ms
    [InlineData(0.153, 0.153)]
    [InlineData(0.00001, InputLog.MinDelta)]      // never below what a replay accepts
    public void AFrameDelta_IsSnappedTo60Hz_OrRoundedTo0Point1Ms(double delta, double kept) =>
        Assert.Equal(kept, SessionInput.Snap(delta), 12);

    [Fact]
    public void ThePartUpToAFrame_IsAnInputLogTheGameReadsBack_WithTheSameInput()
    {
        var s = new SessionInput(42, tutorialDone: true, clearedLevel: 3);
        for (long f = 1; f <= 300; f++) s.Delta(f, f is 120 or 200 ? 0.05 : 1 / 60.0);
        s.Event(10, InputState.Kind.Down, new Vector2(540, 1000.5f), "");
        s.Event(14, InputState.Kind.Up, new Vector2(540, 1000.5f), "");
        s.Event(150, InputState.Kind.Key, default, "Enter");
        s.Event(250, InputState.Kind.Down, new Vector2(1, 2), "Space");

        var log = InputLog.Parse(s.UpTo(200).Write());
        Assert.Equal(42, log.Seed);
        Assert.Equal(200, log.EndFrame);
        Assert.Equal([1L, 120, 121, 200], log.Deltas.Keys);
        Assert.Equal(0.05, log.DeltaAt(200));
        Assert.Equal(1 / 60.0, log.DeltaAt(150));
        s.Event(190, InputState.Kind.Down, new Vector2(3, 4), "Space");
        log = InputLog.Parse(s.UpTo(200).Write());
        Assert.Equal(4, log.Events.Count); // frame 250 is after the end
        Assert.Equal("Space", log.Events[3].Key); // a key's press is no click in the replay either
        Assert.Equal(new Vector2(540, 1000.5f), log.Events[0].CanvasPosition);
        Assert.Equal("Enter", log.Events[2].Key);
    }
}
