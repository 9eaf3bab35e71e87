/*
 * Checks the typed signals that carry game events: one shared instance per signal type, listeners
 * that count once per registration, and a dispatch that keeps its listeners even if one is removed
 * midway. Signals are reached through static calls, so the constructor resets them before each
 * test. Handlers record their calls in a list, whose order is then compared.
 */
using System.Numerics;
using vorlane;

namespace Vorlane.Game.Tests.Core;

public class SignalHubTests
{
    public SignalHubTests() => GameTestReset.All();

    sealed class Receiver
    {
        public readonly List<string> Calls = new();
        public void OnPlayer(PlayerEvent e) => Calls.Add("a:" + e);
        public void OnPlayerB(PlayerEvent e) => Calls.Add("b:" + e);
    }

    [Fact]
    public void Get_ReturnsTheSameInstance_AndHashIsTheFullClassName()
    {
        var first = Signals.Get<TouchStartEvent>();
        Assert.Same(first, Signals.Get<TouchStartEvent>());
        Assert.Equal("vorlane.TouchStartEvent", first.Hash);
        Assert.Equal("vorlane.TouchStartEvent", first.Hash);
    }

    [Fact]
    public void HandlerAddedTwice_RunsTwice_UntilOneRemoval()
    {
        var r = new Receiver();
        var s = Signals.Get<PlayerStateEvent>();
        s.Dispatch(PlayerEvent.Running); // no handlers: nothing happens
        s.AddListener(r.OnPlayer);
        s.AddListener(r.OnPlayer);
        s.Dispatch(PlayerEvent.Jumping);
        // This is a new delegate, yet it matches the earlier ones because delegates are equal when
        // target and method are. One call takes away one of the two registrations.
        s.RemoveListener(r.OnPlayer);
        s.Dispatch(PlayerEvent.Dead);
        s.RemoveListener(new Receiver().OnPlayer); // never added: no-op
        Assert.Equal(new[] { "a:Jumping", "a:Jumping", "a:Dead" }, r.Calls);
    }

    [Fact]
    public void RemovalDuringDispatch_AffectsOnlyTheNextDispatch_AndNestedDispatchRunsWhole()
    {
        var s = Signals.Get<PlayerStateEvent>();
        var calls = new List<string>();
        Action<PlayerEvent>? second = null;
        void First(PlayerEvent e)
        {
            calls.Add("first:" + e);
            if (e == PlayerEvent.Jumping)
            {
                s.RemoveListener(second!);
                s.Dispatch(PlayerEvent.Sliding);
            }
        }
        second = e => calls.Add("second:" + e);
        s.AddListener(First);
        s.AddListener(second);
        s.Dispatch(PlayerEvent.Jumping);
        s.Dispatch(PlayerEvent.Dead);
        // The nested Sliding dispatch starts after the removal and reaches only First. The outer
        // Jumping dispatch then goes on and still calls second, which is gone by the time Dead is
        // sent.
        Assert.Equal(new[] { "first:Jumping", "first:Sliding", "second:Jumping", "first:Dead" }, calls);
    }

    [Fact]
    public void HashListeners_ReachOnlyPayloadlessSignalsAlreadyRequested()
    {
        int calls = 0;
        Action h = () => calls++;
        Signals.AddListenerToHash("vorlane.NeverRequested", h);
        // The signal has to exist before the next line, so that its payload is the only reason
        // left for the handler not being attached.
        Signals.Get<TouchEndEvent>();
        Signals.AddListenerToHash("vorlane.TouchEndEvent", h); // carries a payload: nothing
        Signals.Get<TouchEndEvent>().Dispatch(Vector3.Zero);
        Assert.Equal(0, calls);
    }
}
