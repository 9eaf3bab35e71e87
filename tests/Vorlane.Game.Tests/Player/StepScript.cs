using vorlane.engine;

namespace Vorlane.Game.Tests.Player;

/// <summary>
/// Runs queued test actions inside the next physics step. Created before the runner, so its step comes first,
/// as the game controller's does in the game.
/// </summary>
public sealed class StepScript : Component
{
    readonly Queue<Action> next = new();
    readonly List<(long Step, Action Action)> planned = new();

    public void AtNextStep(Action action) => next.Enqueue(action);

    /// <summary>Runs the action in physics step <paramref name="step"/>, whatever the frame rate.</summary>
    public void AtStep(long step, Action action) => planned.Add((step, action));

    protected internal override void FixedUpdate()
    {
        while (next.Count > 0) next.Dequeue()();
        long now = Scene.Clock.PhysicsSteps;
        foreach (var (step, action) in planned)
            if (step == now) action();
    }
}
