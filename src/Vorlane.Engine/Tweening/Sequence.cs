namespace vorlane.engine;

/// <summary>Tweens played one after another; completes after the last.</summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> steps = new();
    int index;

    internal Sequence() : base(0f, static () => { }, static _ => { }) { }

    public Sequence Append(Tween step)
    {
        // The step belongs to the sequence now, not to the manager's own list.
        step.Manager?.Detach(step);
        steps.Add(step);
        return this;
    }

    public int Count => steps.Count;

    /// <summary>Advances the current step (and the following ones with the left-over time); true when all are done.</summary>
    internal bool AdvanceSteps(float dt)
    {
        while (index < steps.Count)
        {
            var step = steps[index];
            if (step.IsKilled) { index++; continue; }
            dt = step.Advance(dt);
            if (step.IsActive) return false;
            index++;
        }
        return true;
    }
}
