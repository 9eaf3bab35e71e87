using System.Runtime.CompilerServices;
namespace vorlane;

/// <summary>
/// The sound synthesiser's voice renderer: adds one note of a patch into a mono sample buffer. Band-limited
/// (PolyBLEP) square and saw waves keep high notes free of the harsh aliasing of naive edges.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    const float Inv = 1f / SampleRate;
    // One semitone of vibrato is close to a 5.9 % swing in frequency.
    const float SemitoneRatio = 0.0595f;

    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a note of <paramref name="frequency"/> Hz, key held <paramref name="gate"/> seconds, from sample
    /// <paramref name="start"/>. With <paramref name="wrap"/> the tail that runs past the end continues at the
    /// start of the buffer (a loop whose seam is inaudible); otherwise it is cut.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Note(float[] buffer, int start, float frequency, float gate, SynthPatch patch,
        float velocity = 1f, bool wrap = false, uint seed = 1)
    {
        int n = buffer.Length;
        if (n == 0) return;
        var env = patch.Envelope;
        int count = (int)(env.Length(gate) * SampleRate) + 1;
        int idx = start;
        if (wrap) { idx %= n; if (idx < 0) idx += n; }
        else if (idx >= n) return;

        float sweep = 1f;
        int sweepSamples = patch.SweepTo == 1f ? 0 : Math.Max(1, (int)(patch.SweepTime * SampleRate));
        float sweepStep = sweepSamples == 0 ? 1f : MathF.Pow(patch.SweepTo, 1f / sweepSamples);
        float detune = patch.DetuneCents == 0f ? 0f : MathF.Pow(2f, patch.DetuneCents / 1200f);
        float vibDepth = patch.VibratoDepth * SemitoneRatio;
        float vibOmega = MathF.Tau * patch.VibratoRate;
        var noise = new SynthNoise(seed * 2654435761u + 1);
        var filter = new SynthFilter(patch.Cutoff, patch.Resonance);
        bool filtered = patch.Filter != SynthFilterMode.None;
        bool filterFollows = filtered && patch.CutoffEnvelope != 0f;
        float amp = patch.Volume * velocity;
        float phase = 0f, phase2 = 0.37f;

        // The envelope is evaluated every 16 samples and followed in straight lines between.
        float e = 0f, de = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i * Inv;
            if ((i & 15) == 0)
            {
                e = env.Level(t, gate);
                de = (env.Level(t + 16 * Inv, gate) - e) * (1f / 16f);
            }
            else e += de;
            if (i < sweepSamples) sweep *= sweepStep;
            float f = frequency * sweep;
            if (vibDepth > 0f && t > patch.VibratoDelay) f *= 1f + vibDepth * MathF.Sin(vibOmega * (t - patch.VibratoDelay));
            float inc = f * Inv;

            float s;
            if (patch.Wave == SynthWaveform.Noise) s = noise.Next();
            else
            {
                s = Oscillator(patch.Wave, phase, inc, patch.Duty);
                phase += inc;
                if (phase >= 1f) phase -= 1f;
                if (detune != 0f)
                {
                    float inc2 = inc * detune;
                    s = 0.5f * (s + Oscillator(patch.Wave, phase2, inc2, patch.Duty));
                    phase2 += inc2;
                    if (phase2 >= 1f) phase2 -= 1f;
                }
                if (patch.NoiseMix > 0f) s += (noise.Next() - s) * patch.NoiseMix;
            }

            if (filtered)
            {
                // The cutoff follows the envelope in small blocks; per sample would cost a sine each time.
                if (filterFollows && (i & 31) == 0) filter.SetCutoff(patch.Cutoff * (1f + patch.CutoffEnvelope * e));
                s = filter.Process(s, patch.Filter);
            }

            if (idx >= n)
            {
                if (!wrap) break;
                idx -= n;
            }
            buffer[idx++] += s * e * amp;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Oscillator(SynthWaveform wave, float t, float dt, float duty)
    {
        switch (wave)
        {
            case SynthWaveform.Sine:
                return MathF.Sin(MathF.Tau * t);
            case SynthWaveform.Saw:
                return 2f * t - 1f - Blep(t, dt);
            case SynthWaveform.Triangle:
                return 4f * MathF.Abs(t - 0.5f) - 1f;
            case SynthWaveform.Square:
                {
                    float s = t < duty ? 1f : -1f;
                    float t2 = t + 1f - duty;
                    if (t2 >= 1f) t2 -= 1f;
                    // Centred: a narrow pulse otherwise averages 2·duty − 1, a DC offset under every note.
                    return s + Blep(t, dt) - Blep(t2, dt) - (2f * duty - 1f);
                }
            default:
                return 0f;
        }
    }

    // Polynomial band-limited step: smooths the one sample on each side of an edge.
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Scales a buffer so its loudest sample is <paramref name="peak"/> (silence stays silence).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = Math.Max(max, MathF.Abs(s));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Gentle saturation of loud peaks (a rational tanh), so a busy mix is never clipped hard.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(float[] buffer, float drive)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = Math.Clamp(buffer[i] * drive, -3f, 3f);
            buffer[i] = x * (27f + x * x) / (27f + 9f * x * x);
        }
    }

    /// <summary>
    /// A one-pole high-pass at about 20 Hz that takes out DC and sub-bass drift. With <paramref name="loop"/> the
    /// buffer is a seamless loop: a first pass settles the filter, so the seam carries on as the loop plays on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] buffer, bool loop = false)
    {
        const float Pole = 0.9972f;
        float x1 = 0f, y1 = 0f;
        if (loop)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                float y = buffer[i] - x1 + Pole * y1;
                x1 = buffer[i];
                y1 = y;
            }
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float y = x - x1 + Pole * y1;
            x1 = x;
            y1 = y;
            buffer[i] = y;
        }
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static void Fade(float[] buffer, float fadeIn, float fadeOut)
    {
        int a = Math.Min(buffer.Length, Samples(fadeIn));
        for (int i = 0; i < a; i++) buffer[i] *= i / (float)a;
        int b = Math.Min(buffer.Length, Samples(fadeOut));
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= i / (float)b;
    }
}
