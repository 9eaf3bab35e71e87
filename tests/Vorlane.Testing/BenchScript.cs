namespace vorlane.testing;

/// <summary>Runs planned actions at given physics steps (bench previews and screenshots). Created before the runner.</summary>
public sealed class BenchScript : vorlane.engine.Component
{
    readonly List<(long Step, Action Action)> planned = new();

    /// <summary>Runs <paramref name="action"/> inside the physics step at <paramref name="seconds"/> of game time.</summary>
    public BenchScript At(float seconds, Action action)
    {
        planned.Add(((long)MathF.Round(seconds / 0.02f), action));
        return this;
    }

    protected override void FixedUpdate()
    {
        long step = Scene.Clock.PhysicsSteps;
        for (int i = 0; i < planned.Count; i++)
            if (planned[i].Step == step) planned[i].Action();
    }
}
