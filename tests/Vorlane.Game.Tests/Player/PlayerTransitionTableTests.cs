using vorlane;

namespace Vorlane.Game.Tests.Player;

/// <summary>Every runner event from every resting state, against the transition table as data.</summary>
public class PlayerTransitionTableTests
{
    public PlayerTransitionTableTests() => GameTestReset.All();

    const string Init = PlayerStateInit.STATE_NAME, Idle = PlayerStateIdle.STATE_NAME, Created = PlayerStateCreated.STATE_NAME,
        Pause = PlayerStatePause.STATE_NAME, Run = PlayerStateRun.STATE_NAME, Dead = PlayerStateDead.STATE_NAME,
        Jump = PlayerStateJump.STATE_NAME, DJump = PlayerStateDJump.STATE_NAME, Fall = PlayerStateFall.STATE_NAME,
        Slide = PlayerStateSlide.STATE_NAME, WallRun = PlayerStateWallRun.STATE_NAME, WallDead = PlayerStateWallDead.STATE_NAME;

    // Setups: how to bring the runner into a state, and the state it is then in. The formatter would break the line
    // before a tuple's ')' after a lambda block (dotnet/roslyn#39433), so it leaves this table as written.
#pragma warning disable format
    static readonly Dictionary<string, (string State, Action<RunnerBench> Build)> Setups = new()
    {
        ["Idle"] = (Idle, b => { b.Spawn(); b.Step(2); }),
        ["Created"] = (Created, b => { var m = b.Spawn(y: 4f); b.InStep(m.GameStart); b.Step(2); }),
        ["Run"] = (Run, b => b.StartRunning()),
        ["Run beside a wall"] = (Run, b => b.StartRunning(z: BenchScene.WALL_START_Z)),
        ["Run off the ground"] = (Run, b =>
        {
            b.StartRunning(z: BenchScene.HOLE_START_Z - 2f);
            Assert.True(b.StepUntil(() => !b.Runner.isGrounded, 30));
        }),
        ["Jump at 0.1 s"] = (Jump, b => { b.StartRunning(); b.Send(PlayerEvent.Jumping); b.Step(4); }),
        ["Jump at 0.34 s"] = (Jump, b => { b.StartRunning(); b.Send(PlayerEvent.Jumping); b.Step(16); }),
        ["DJump"] = (DJump, b => { b.StartRunning(); b.Send(PlayerEvent.Jumping); b.Step(4); b.Send(PlayerEvent.Jumping); b.Step(2); }),
        ["Slide"] = (Slide, b => { b.StartRunning(); b.Send(PlayerEvent.Sliding); b.Step(2); }),
        ["WallRun"] = (WallRun, b => { b.StartRunning(z: BenchScene.WALL_START_Z); b.Send(PlayerEvent.Jumping); b.Step(2); }),
        ["Fall"] = (Fall, b => { b.StartRunning(); b.Send(PlayerEvent.Falling); b.Step(2); }),
        ["WallDead"] = (WallDead, b => { b.StartRunning(); b.Send(PlayerEvent.WallDie); b.Step(2); }),
        ["Dead"] = (Dead, b => { b.StartRunning(); b.Send(PlayerEvent.Dead); b.Step(2); }),
        ["Pause"] = (Pause, b => { var m = b.StartRunning(); b.InStep(m.GamePause); b.Step(2); }),
    };
#pragma warning restore format

    // Events that lead from any state to one state.
    static readonly Dictionary<PlayerEvent, string> FromAnyState = new()
    {
        [PlayerEvent.Created] = Created, [PlayerEvent.Idle] = Idle, [PlayerEvent.Running] = Run,
        [PlayerEvent.DJumping] = DJump, [PlayerEvent.Falling] = Fall, [PlayerEvent.Pause] = Pause,
        [PlayerEvent.Dead] = Dead, [PlayerEvent.WallDie] = WallDead,
    };

    // The action events, by setup; a setup not listed stays where it is.
    static readonly Dictionary<(string Setup, PlayerEvent Event), string> Actions = new()
    {
        [("Run", PlayerEvent.Jumping)] = Jump,
        [("Run beside a wall", PlayerEvent.Jumping)] = WallRun,
        [("Jump at 0.1 s", PlayerEvent.Jumping)] = DJump,
        [("WallRun", PlayerEvent.Jumping)] = DJump,
        [("Run", PlayerEvent.Sliding)] = Slide,
        [("Run beside a wall", PlayerEvent.Sliding)] = Slide,
        [("Run off the ground", PlayerEvent.Sliding)] = Slide,
        [("Jump at 0.34 s", PlayerEvent.Sliding)] = Slide,
        [("Slide", PlayerEvent.SlidingEnd)] = Run,
    };

    /// <summary>
    /// The setup matters as well as the state. Sliding at 0.1 s into a jump is in neither table, so
    /// Jump is expected to stay; at 0.34 s the entry in Actions gives Slide. The times count the
    /// step that Send takes: 1 + 4 steps of 0.02 s make 0.1 s, and 1 + 16 make 0.34 s.
    /// </summary>
    static string Expected(string setup, PlayerEvent e)
    {
        // This table wins, so an entry in Actions for one of its events would never be read.
        if (FromAnyState.TryGetValue(e, out var s)) return s;
        return Actions.TryGetValue((setup, e), out var a) ? a : Setups[setup].State;
    }

    public static IEnumerable<object[]> Cases()
    {
        // Only the name and the enum value are handed over, not the build delegate, so the test
        // runner can show each pair as a case of its own.
        foreach (var setup in Setups.Keys)
            foreach (PlayerEvent e in Enum.GetValues<PlayerEvent>())
                yield return new object[] { setup, e };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Event_FromState_SelectsTheTablesNextState(string setup, PlayerEvent e)
    {
        using var b = new RunnerBench();
        var (state, build) = Setups[setup];
        build(b);
        // Tests the setup itself, so that a build which missed its state is not mistaken for a
        // wrong transition.
        Assert.Equal(state, b.State);
        // The setup's own transitions logged Now State lines too, which would upset the checks
        // below.
        b.Log.Clear();

        string? after = null;
        // The state is read straight after the dispatch, before the runner's own step can move it
        // on, for example from a jump to a landing.
        b.InStep(() =>
        {
            Signals.Get<PlayerStateEvent>().Dispatch(e);
            after = b.State;
        });

        string expected = Expected(setup, e);
        Assert.Equal(expected, after);
        // False for Running sent to a runner already in Run, for example; then no Now State line
        // may appear.
        bool changed = expected != state;
        // Staying in the current state runs neither its exit nor an entry.
        Assert.Equal(changed, b.Log.Has("vorlane.PlayerModel : Now State:" + expected));
        // Matches the Prev State line as well as the Now State line, so Init may be neither
        // entered nor left by an event.
        Assert.DoesNotContain(b.Log.Info, l => l.EndsWith(":" + Init, StringComparison.Ordinal));
        // A wall death out of a state that cannot meet a wall names it as unknown.
        bool knownDeath = state is Run or Slide or Jump or DJump;
        string unknown = "vorlane.PlayerStateWallDead : UNKNOWN STATE " + state;
        // Remove reports whether the error was there and also takes it out, so the bench's Dispose
        // finds an empty list. Fall and WallRun, for example, must log it and Run must not; from
        // WallDead itself nothing changes, so nothing is logged.
        Assert.Equal(e == PlayerEvent.WallDie && !knownDeath && changed, b.Log.Errors.Remove(unknown));
    }
}
