using System.Numerics;

namespace vorlane.engine;

/// <summary>Creates tweens and advances them once per frame by scaled time.</summary>
public sealed class TweenManager
{
    readonly List<Tween> active = new();
    readonly List<Tween> adding = new();
    bool advancing;

    public int Count => active.Count + adding.Count;

    public Tween Float(Func<float> get, Action<float> set, float end, float duration)
    {
        float start = 0;
        return Add(new Tween(duration, () => start = get(), p => set(start + (end - start) * p)));
    }

    public Tween Vector(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        Vector3 start = default;
        return Add(new Tween(duration, () => start = get(), p => set(Vector3.Lerp(start, end, p))));
    }

    public Tween Scale(Transform t, Vector3 end, float duration) =>
        Vector(() => t.LocalScale, v => t.LocalScale = v, end, duration);

    public Tween MoveWorld(Transform t, Vector3 end, float duration) =>
        Vector(() => t.Position, v => t.Position = v, end, duration);

    /// <summary>Rotates through Euler angles (degrees) from the current ones; an end past 360 turns that far.</summary>
    public Tween RotateLocalEuler(Transform t, Vector3 endEuler, float duration)
    {
        Vector3 start = default;
        return Add(new Tween(duration, () => start = t.LocalEulerAngles,
            p => t.LocalRotation = EulerMath.FromEuler(Vector3.Lerp(start, endEuler, p))));
    }

    /// <summary>Rotates the world rotation toward Euler angles (degrees), choosing the short way.</summary>
    public Tween RotateWorld(Transform t, Vector3 endEuler, float duration)
    {
        Quaternion start = default;
        var end = EulerMath.FromEuler(endEuler);
        return Add(new Tween(duration, () => start = t.Rotation, p => t.Rotation = Quaternion.Slerp(start, end, p)));
    }

    /// <summary>An empty wait of the given length, for sequences.</summary>
    public Tween Interval(float duration) => Add(new Tween(duration, static () => { }, static _ => { }));

    public Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    Tween Add(Tween t)
    {
        t.Manager = this;
        (advancing ? adding : active).Add(t);
        return t;
    }

    internal void Detach(Tween t)
    {
        active.Remove(t);
        adding.Remove(t);
        t.Manager = null;
    }

    public void Advance(float dt)
    {
        advancing = true;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t is Sequence s)
                {
                    // A sequence has no length of its own: advancing it by zero completes it and runs its callback.
                    if (s.IsActive && s.AdvanceSteps(dt)) s.Advance(0);
                }
                else t.Advance(dt);
            }
            active.RemoveAll(static t => !t.IsActive);
        }
        finally
        {
            advancing = false;
        }
        if (adding.Count > 0)
        {
            active.AddRange(adding);
            adding.Clear();
        }
    }

    public void KillAll()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in adding) t.Kill();
        active.Clear();
        adding.Clear();
    }
}
