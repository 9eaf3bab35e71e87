using System.Runtime.CompilerServices;
namespace vorlane;

/// <summary>
/// A state-variable filter (two integrators in a loop): low-, high- and band-pass from one state. The cutoff is
/// kept below a sixth of the sample rate, where this form stays stable.
/// </summary>
public struct SynthFilter
{
    float low, band, f, damping;

    public SynthFilter(float cutoff, float resonance)
    {
        low = band = 0;
        f = 0;
        damping = 1f / Math.Clamp(resonance, 0.5f, 20f);
        SetCutoff(cutoff);
    }

    public void SetCutoff(float cutoff)
    {
        float c = Math.Clamp(cutoff, 20f, Synth.SampleRate / 6f);
        f = 2f * MathF.Sin(MathF.PI * c / Synth.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x, SynthFilterMode mode)
    {
        low += f * band;
        float high = x - low - damping * band;
        band += f * high;
        return mode switch
        {
            SynthFilterMode.Lowpass => low,
            SynthFilterMode.Highpass => high,
            SynthFilterMode.Bandpass => band,
            _ => x,
        };
    }
}
