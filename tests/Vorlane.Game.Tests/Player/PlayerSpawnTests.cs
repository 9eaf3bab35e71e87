/*
 * Checks how a pooled runner comes to life, goes back to the pool and comes out again, and what
 * its scale, placement and log show on the way. The tests drive it through a RunnerBench, which
 * runs one physics step per frame and captures the log. Spawn and Despawn act between frames,
 * while InStep and Send act inside the next physics step and use that step up. When the bench is
 * disposed it asserts that no logged errors are left, so a test that provokes errors has to clear
 * them first.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

public class PlayerSpawnTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the reset runs before every one of
    /// them.
    /// </summary>
    public PlayerSpawnTests() => GameTestReset.All();

    /// <summary>
    /// The whole sequence is logged inside the spawn call, before any step runs. The machine
    /// already stands in Idle, so Idle is left for Init first and then entered again. The strings
    /// are compared letter for letter, the spelling StateIdel included.
    /// </summary>
    static readonly string[] SpawnSequence =
    {
        "vorlane.PlayerModel : on spawned",
        "vorlane.PlayerModel : Player Init",
        "vorlane.PlayerModel : Prev State:StateIdel",
        "vorlane.PlayerStateIdle : OnExit",
        "vorlane.PlayerModel : Now State:StateInit",
        "vorlane.PlayerStateInit : OnEntry",
        "vorlane.PlayerModel : player idle",
        "vorlane.PlayerModel : Prev State:StateInit",
        "vorlane.PlayerStateInit : OnExit",
        "vorlane.PlayerModel : Now State:StateIdel",
        "vorlane.PlayerStateIdle : OnEntry",
    };

    /// <summary>
    /// The prefix takes in the lines of the model and of its states. Log order and duplicates are
    /// kept, so comparing the list also catches a state entered twice. The Init Drop line is left
    /// out here and checked in the placement test.
    /// </summary>
    static List<string> Lifecycle(LogCapture log) =>
        log.Info.Where(l => l.StartsWith("vorlane.Player", StringComparison.Ordinal) && !l.Contains("Init Drop")).ToList();

    [Fact]
    public void SpawnedThreeTimesFromThePool_PassesOnceThroughInitIntoIdle_EachTime()
    {
        using var b = new RunnerBench();
        var first = b.Spawn();
        for (int spawn = 1; spawn <= 3; spawn++)
        {
            if (spawn > 1)
            {
                // Leave it somewhere else in a running state, so the next spawn really has something to undo.
                b.InStep(b.Runner.GameStart);
                b.StepUntil(() => b.State == PlayerStateRun.STATE_NAME, 60);
                b.Step(20);
                // Shows that the run really left something behind; otherwise the zero expected
                // after the next spawn would prove nothing.
                Assert.NotEqual(0f, b.Runner.LocationCounter);
                b.Despawn();
                // The run and the despawn log lines with the same prefix, which would otherwise
                // end up in front of the next spawn's sequence.
                b.Log.Clear();
                // The second and third spawns land at z 20 and z 30, and the pool has to hand back
                // the very same object.
                var again = b.Spawn(z: 10f * spawn);
                Assert.Same(first, again);
            }
            Assert.Equal(SpawnSequence, Lifecycle(b.Log));
            Assert.Equal(PlayerStateIdle.STATE_NAME, b.State);
            Assert.Same(b.Runner.StateIdle, b.Runner.StateProcessor.State.Value);
            Assert.Equal(0f, b.Runner.LocationCounter);
            b.Log.Clear();
            b.Step(3);
            Assert.Equal(PlayerStateIdle.STATE_NAME, b.State);
            // A runner that subscribed at spawn without unsubscribing at despawn would make this 3
            // in the second round and 4 in the third.
            Assert.Equal(2, Signals.Get<PlayerStateEvent>().ListenerCount); // the runner and the bench's recorder
        }
        Assert.Equal(1, b.Scene.Pool(Parameters.PREFAB_POOL).CreatedCount);
    }

    [Fact]
    public void Idle_DoesNotMove_AndWakesUpAtThe11thIdleStepCountedAcrossSpawns()
    {
        using var b = new RunnerBench();
        b.Spawn();
        var start = b.Position;
        // The idle count survives the despawn: 6 steps here and 4 after the next spawn make 10,
        // one short of waking.
        b.Step(6);
        b.Despawn();
        b.Spawn();
        b.Step(4);
        Assert.False(b.Animator.GetBool("isWakeup"));
        b.Step(1); // the 11th Idle step since the runner object was made
        Assert.True(b.Animator.GetBool("isWakeup"));
        Assert.Equal(start, b.Position);
        // A later stay sets it at its first step.
        b.Despawn();
        b.Spawn();
        // The spawn itself has the flag down again although the count is already past its limit,
        // so the first step raises it.
        Assert.False(b.Animator.GetBool("isWakeup"));
        b.Step(1);
        Assert.True(b.Animator.GetBool("isWakeup"));
    }

    [Fact]
    public void Spawn_FollowsTheGeneratorsPlacement_AndInitDropGrowsToFullScale()
    {
        using var b = new RunnerBench();
        var m = b.Spawn(x: 1f, z: 4f);
        // The caller picks x and z; the height comes from PlayerModel.SpawnPosition when none is
        // passed.
        Assert.Equal(new Vector3(1f, PlayerModel.SpawnPosition.Y, 4f), b.Position);
        Assert.Equal(Parameters.TAG_PLAYER, m.SceneObject.Tag);
        Assert.Same(b.Scene.FindWithTag("PlayerHead")!.Transform, m.Head);
        Assert.Same(b.Scene.FindWithTag("PlayerToe")!.Transform, m.Toe);
        Assert.True(b.Log.Has("vorlane.PlayerModel : Init Drop"));
        b.Step(1);
        Assert.True(b.Log.Has("vorlane.PlayerModel : Start"));
        // The course is finished: the runner shrinks away, and the next spawn drops it in at full size again.
        b.InStep(m.GamePause);
        Assert.Equal(PlayerStatePause.STATE_NAME, b.State);
        Assert.True(b.Log.Has("vorlane.PlayerModel : player state change"));
        b.Step(30);
        // Compared exactly, so within 30 steps the shrinking has to end at zero and not merely
        // come near it.
        Assert.Equal(Vector3.Zero, m.Transform.LocalScale);
        b.Despawn();
        // Full scale is back right after the despawn, before the object is spawned again.
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        b.Spawn();
        b.Step(10);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
    }

    [Fact]
    public void Invisible_ShrinksWithoutAStateChange_AndTheDespawnRestoresFullScale()
    {
        using var b = new RunnerBench();
        var m = b.StartRunning();
        b.Send(PlayerEvent.Invisible);
        // Unlike the pause, which shrinks the runner over several steps, this takes effect within
        // the step that sends the event.
        Assert.Equal(new Vector3(0.001f), m.Transform.LocalScale);
        Assert.Equal(PlayerStateRun.STATE_NAME, b.State);
        b.Despawn();
        Assert.Equal(Vector3.One, m.Transform.LocalScale);
        Assert.True(b.Log.Has("vorlane.PlayerModel : On despawned"));
        // Despawned: the runner no longer listens.
        int before = b.Log.Info.Count;
        // The bench's own recorder still hears this event but writes no log line, so an unchanged
        // count means that the runner stayed silent.
        Signals.Get<PlayerStateEvent>().Dispatch(PlayerEvent.Jumping);
        Assert.Equal(before, b.Log.Info.Count);
    }

    [Fact]
    public void ContactWithABlock_LogsHitBlock()
    {
        using var b = new RunnerBench();
        b.StartRunning(z: BenchScene.BLOCK_Z - 3f);
        // The runner gets there by running; the last 5 steps carry it from 1 unit before the block
        // into contact.
        b.RunTo(BenchScene.BLOCK_Z - 1f);
        b.Step(5);
        Assert.True(b.Log.Has("vorlane.PlayerModel : Hit Block"));
    }

    [Fact]
    public void WithoutMoverOrAnimator_ErrorsAreLogged_AndStepsDoNothing()
    {
        using var b = new RunnerBench();
        // The template's only component is PlayerModel, with neither mover nor animator beside it.
        var template = new Template("Tests/BareRunner", scene =>
        {
            var o = scene.CreateObject("Bare");
            o.SetActive(false);
            o.AddComponent(new PlayerModel());
            return o;
        });
        PlayerModel? m = null;
        b.Loop.Run(() =>
        {
            // This goes to the pool directly and not through the bench's Spawn, so the test keeps
            // its own reference to the model in m.
            var tr = b.Scene.Pool(Parameters.PREFAB_POOL).Spawn(template, new Vector3(1f, 1.1f, 0f), Quaternion.Identity);
            m = tr.SceneObject.GetComponent<PlayerModel>();
        });
        Assert.Contains("vorlane.PlayerModel : controller is null", b.Log.Errors);
        Assert.Contains("vorlane.PlayerModel : animator is null", b.Log.Errors);
        Assert.Equal(PlayerStateIdle.STATE_NAME, m!.CurrentState.GetStateName());
        // Even a started game must leave the position exactly where the spawn put it.
        b.InStep(m.GameStart);
        b.Step(10);
        Assert.Equal(new Vector3(1f, 1.1f, 0f), m.Transform.LocalPosition);
        // The two errors were expected; left in the log, they would fail the check in the bench's
        // Dispose.
        b.Log.Errors.Clear();
    }
}
