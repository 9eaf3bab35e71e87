namespace vorlane;

/// <summary>How one voice sounds: oscillator, noise, envelope, pitch sweep, vibrato and filter.</summary>
public sealed class SynthPatch
{
    public SynthWaveform Wave { get; init; } = SynthWaveform.Square;
    /// <summary>Pulse width of the square wave (0.5 = even).</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>A second oscillator of the same shape this many cents above the first (0 = none).</summary>
    public float DetuneCents { get; init; }
    /// <summary>Share of white noise mixed into the oscillator (0..1).</summary>
    public float NoiseMix { get; init; }
    public SynthEnvelope Envelope { get; init; } = new(0.005f, 0.1f, 0.7f, 0.08f);
    public float Volume { get; init; } = 0.5f;
    /// <summary>Frequency multiplier reached after <see cref="SweepTime"/> (1 = no sweep); exponential glide.</summary>
    public float SweepTo { get; init; } = 1f;
    public float SweepTime { get; init; } = 0.1f;
    /// <summary>Vibrato depth in semitones and rate in Hz, starting after <see cref="VibratoDelay"/>.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    public float VibratoDelay { get; init; }
    public SynthFilterMode Filter { get; init; }
    public float Cutoff { get; init; } = 2000f;
    public float Resonance { get; init; } = 0.8f;
    /// <summary>The cutoff rises by this multiple of itself at full envelope level (a "wah" on each note).</summary>
    public float CutoffEnvelope { get; init; }
    /// <summary>Frequency used by drum hits that carry no note of their own.</summary>
    public float BaseFrequency { get; init; } = 220f;
}
