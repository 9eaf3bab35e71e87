namespace vorlane.engine;

/// <summary>
/// One value animation. The start value is read when the tween begins (its first advance, or when its sequence
/// reaches it); each advance writes start + (end - start) × ease(progress).
/// </summary>
public class Tween
{
    readonly Action begin;
    readonly Action<float> apply;
    float elapsed;
    bool begun;
    Action? onComplete;

    internal Tween(float duration, Action begin, Action<float> apply)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.begin = begin;
        this.apply = apply;
    }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    internal TweenManager? Manager { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Advances by dt; returns the time left over once complete (for sequences).</summary>
    internal float Advance(float dt)
    {
        if (!IsActive) return dt;
        if (!begun) { begun = true; begin(); }
        elapsed += dt;
        if (elapsed >= Duration)
        {
            apply(1f);
            IsComplete = true;
            onComplete?.Invoke();
            return elapsed - Duration;
        }
        apply(Easing.Apply(Ease, elapsed / Duration));
        return 0f;
    }
}
