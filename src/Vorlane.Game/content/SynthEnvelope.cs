using System.Runtime.CompilerServices;
namespace vorlane;

/// <summary>
/// Attack, decay, sustain level and release (seconds). With <see cref="Exponential"/> the level is squared,
/// which gives percussive sounds the fast-then-slow fall of a struck object. A <see cref="Struck"/> envelope
/// (drums, bells) ignores the gate: once hit, it rings out its whole decay.
/// </summary>
public readonly struct SynthEnvelope(float attack, float decay, float sustain, float release, bool exponential = false,
    bool struck = false)
{
    public float Attack { get; } = Math.Max(0.0005f, attack);
    public float Decay { get; } = Math.Max(0.0005f, decay);
    public float Sustain { get; } = Math.Clamp(sustain, 0f, 1f);
    public float Release { get; } = Math.Max(0.0005f, release);
    public bool Exponential { get; } = exponential;
    public bool Struck { get; } = struck;

    /// <summary>A struck sound: instant attack, fall to silence over <paramref name="decay"/>.</summary>
    public static SynthEnvelope Hit(float decay) => new(0.001f, decay, 0f, 0.01f, true, true);

    /// <summary>Level at <paramref name="t"/> seconds after the note began, the key held for <paramref name="gate"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Level(float t, float gate)
    {
        if (Struck) gate = Attack + Decay;
        float level = t < gate ? Held(t) : Held(gate) * Math.Max(0f, 1f - (t - gate) / Release);
        return Exponential ? level * level : level;
    }

    /// <summary>Seconds until a note held for <paramref name="gate"/> is silent.</summary>
    public float Length(float gate)
    {
        if (Struck) return Attack + Decay + Release;
        // A sound that decays to zero while held ends when the decay does.
        if (Sustain <= 0f) return Math.Min(gate, Attack + Decay) + Release;
        return gate + Release;
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}
