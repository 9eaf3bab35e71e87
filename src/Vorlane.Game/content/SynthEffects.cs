namespace vorlane;

/// <summary>
/// The game's jingles and sound effects, each built from the synthesiser's voices. Lengths are fixed, so each
/// sound is the same on every run. The jingles are in D major, the key of the play music they sound over.
/// </summary>
public static class SynthEffects
{
    // Semitones from the written key (C) up to the music's (D).
    const int Key = 2;

    static float[] Buffer(float seconds) => new float[Synth.Samples(seconds)];

    static float[] Finish(float[] buf, float peak = 0.85f)
    {
        Synth.RemoveDc(buf);
        Synth.Fade(buf, 0.002f, 0.03f);
        Synth.Normalize(buf, peak);
        return buf;
    }

    /// <summary>A springy chiptune "boing" rising an octave and a half.</summary>
    public static float[] Jump()
    {
        var buf = Buffer(0.24f);
        var up = new SynthPatch
        {
            Wave = SynthWaveform.Square, Duty = 0.25f, Volume = 0.6f, SweepTo = 2.8f, SweepTime = 0.13f,
            Envelope = new SynthEnvelope(0.002f, 0.2f, 0f, 0.02f, true),
            Filter = SynthFilterMode.Lowpass, Cutoff = 5000f,
        };
        var body = new SynthPatch
        {
            Wave = SynthWaveform.Triangle, Volume = 0.5f, SweepTo = 2.8f, SweepTime = 0.13f,
            Envelope = new SynthEnvelope(0.002f, 0.16f, 0f, 0.02f, true),
        };
        Synth.Note(buf, 0, 330f, 0.2f, up);
        Synth.Note(buf, 0, 165f, 0.16f, body);
        return Finish(buf, 0.85f);
    }

    /// <summary>Running into a wall: a deep thud, a crunch of noise and a falling "bonk".</summary>
    public static float[] WallDead()
    {
        var buf = Buffer(0.65f);
        // The sweep drops the 120 Hz note to 36 Hz within 0.18 s, which makes it a thud and not a
        // tone.
        var thud = new SynthPatch
        {
            Wave = SynthWaveform.Sine, Volume = 1f, SweepTo = 0.3f, SweepTime = 0.18f,
            Envelope = SynthEnvelope.Hit(0.42f),
        };
        // At full envelope level the cutoff is 900 + 3 x 900 = 3600 Hz, and it sinks back towards
        // 900 Hz as the hit decays, so the noise darkens while it fades.
        var crunch = new SynthPatch
        {
            Wave = SynthWaveform.Noise, Volume = 0.55f, Envelope = SynthEnvelope.Hit(0.28f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 900f, CutoffEnvelope = 3f, Resonance = 1.2f,
        };
        var bonk = new SynthPatch
        {
            Wave = SynthWaveform.Square, Duty = 0.4f, Volume = 0.3f, SweepTo = 0.25f, SweepTime = 0.3f,
            Envelope = new SynthEnvelope(0.002f, 0.33f, 0f, 0.02f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 1800f,
        };
        Synth.Note(buf, 0, 120f, 0.4f, thud);
        // Noise has no pitch, hence the frequency of 0; the seed decides which noise is heard.
        Synth.Note(buf, 0, 0f, 0.3f, crunch, seed: 5);
        // Enters 10 ms late so the impact is heard first, then slides from 420 Hz to 105 Hz.
        Synth.Note(buf, Synth.Samples(0.01f), 420f, 0.33f, bonk);
        return Finish(buf, 0.9f);
    }

    /// <summary>A descending "wah wah wah waaah" on a muted brass voice, A G E and home on D, the game's key.</summary>
    public static float[] GameOver()
    {
        var buf = Buffer(2.3f);
        var horn = new SynthPatch
        {
            Wave = SynthWaveform.Saw, DetuneCents = 6f, Volume = 0.5f,
            Envelope = new SynthEnvelope(0.03f, 0.25f, 0.55f, 0.12f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 380f, CutoffEnvelope = 3.5f, Resonance = 2.2f,
        };
        var last = new SynthPatch
        {
            Wave = SynthWaveform.Saw, DetuneCents = 6f, Volume = 0.5f,
            Envelope = new SynthEnvelope(0.03f, 0.5f, 0.6f, 0.35f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 380f, CutoffEnvelope = 3f, Resonance = 2.2f,
            VibratoDepth = 0.45f, VibratoRate = 6f, VibratoDelay = 0.25f,
        };
        float step = 0.36f;
        int[] notes = [69, 67, 64];
        for (int i = 0; i < notes.Length; i++)
            Synth.Note(buf, Synth.Samples(i * step), Synth.Frequency(notes[i] - 12), step * 0.8f, horn);
        Synth.Note(buf, Synth.Samples(3 * step), Synth.Frequency(62 - 12), 0.85f, last);
        return Finish(buf);
    }

    /// <summary>Course clear: a bright rising arpeggio that lands on a ringing chord with sparkles.</summary>
    public static float[] Clear()
    {
        var buf = Buffer(1.3f);
        var pluck = new SynthPatch
        {
            Wave = SynthWaveform.Square, Duty = 0.5f, Volume = 0.32f,
            Envelope = new SynthEnvelope(0.002f, 0.08f, 0.4f, 0.05f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 5500f,
        };
        var ring = new SynthPatch
        {
            Wave = SynthWaveform.Triangle, Volume = 0.45f,
            Envelope = new SynthEnvelope(0.005f, 0.6f, 0.3f, 0.3f), VibratoDepth = 0.12f, VibratoDelay = 0.2f,
        };
        var bell = new SynthPatch { Wave = SynthWaveform.Sine, Volume = 0.22f, Envelope = SynthEnvelope.Hit(0.35f) };
        int[] up = [72, 76, 79, 84];
        for (int i = 0; i < up.Length; i++)
            Synth.Note(buf, Synth.Samples(i * 0.075f), Synth.Frequency(up[i] + Key), 0.07f, pluck);
        int land = Synth.Samples(0.3f);
        Synth.Note(buf, land, Synth.Frequency(84 + Key), 0.5f, ring);
        Synth.Note(buf, land, Synth.Frequency(88 + Key), 0.5f, ring);
        Synth.Note(buf, land, Synth.Frequency(79 + Key), 0.5f, ring);
        int[] sparkle = [103, 108, 100, 105];
        for (int i = 0; i < sparkle.Length; i++)
            Synth.Note(buf, land + Synth.Samples(0.06f + i * 0.09f), Synth.Frequency(sparkle[i] + Key), 0.02f, bell);
        return Finish(buf);
    }

    /// <summary>All courses cleared: a brass fanfare "ta-ta-ta-taaa", a rising run and a big final chord
    /// over drum rolls and a cymbal.</summary>
    public static float[] AllClear()
    {
        var buf = Buffer(3.8f);
        var seq = new SynthSequencer(132f, 6);
        var brass = new SynthPatch
        {
            Wave = SynthWaveform.Saw, DetuneCents = 8f, Volume = 0.3f,
            Envelope = new SynthEnvelope(0.02f, 0.15f, 0.75f, 0.12f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 900f, CutoffEnvelope = 2.5f, Resonance = 1.1f,
        };
        var final = new SynthPatch
        {
            Wave = SynthWaveform.Saw, DetuneCents = 8f, Volume = 0.3f,
            Envelope = new SynthEnvelope(0.03f, 0.4f, 0.7f, 0.6f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 1100f, CutoffEnvelope = 1.5f,
            VibratoDepth = 0.2f, VibratoDelay = 0.3f, VibratoRate = 5.5f,
        };
        var timpani = new SynthPatch
        {
            Wave = SynthWaveform.Sine, BaseFrequency = 98f, SweepTo = 0.8f, SweepTime = 0.1f, NoiseMix = 0.1f,
            Volume = 0.6f, Envelope = SynthEnvelope.Hit(0.35f),
        };
        var cymbal = new SynthPatch
        {
            Wave = SynthWaveform.Noise, Volume = 0.2f, Envelope = SynthEnvelope.Hit(1.8f),
            Filter = SynthFilterMode.Highpass, Cutoff = 4000f,
        };
        // Triplet pickup, then the long note, then a run up to the top (six steps a beat: triplet eighths).
        seq.Play(buf, "G4 - G4 - G4 - C5 - - - - - - - - - E5 - G5 -", brass, 0, Key, wrap: false);
        seq.Play(buf, "E4 - E4 - E4 - G4 - - - - - - - - - C5 - E5 -", brass, 0, Key, wrap: false);
        int top = seq.StepSample(20);
        foreach (int note in (int[])[72, 76, 79, 84, 48])
            Synth.Note(buf, top, Synth.Frequency(note + Key), 1.6f, final);
        seq.Play(buf, "X . X . X . X . . . . . x x x x X . X . X", timpani, 0, wrap: false);
        Synth.Note(buf, top, 0f, 0.1f, cymbal, 1f, false, 77);
        return Finish(buf);
    }

    /// <summary>The title jingle: a cheerful bell tune over a bouncing bass, ending on a bright chord.</summary>
    public static float[] Title()
    {
        var buf = Buffer(3.1f);
        var seq = new SynthSequencer(160f);
        var bell = new SynthPatch
        {
            Wave = SynthWaveform.Triangle, Volume = 0.45f, Envelope = new SynthEnvelope(0.003f, 0.25f, 0.35f, 0.2f),
        };
        var shimmer = new SynthPatch { Wave = SynthWaveform.Sine, Volume = 0.18f, Envelope = SynthEnvelope.Hit(0.3f) };
        var bass = new SynthPatch
        {
            Wave = SynthWaveform.Square, Duty = 0.5f, Volume = 0.22f,
            Envelope = new SynthEnvelope(0.003f, 0.1f, 0.5f, 0.05f),
            Filter = SynthFilterMode.Lowpass, Cutoff = 900f,
        };
        const string tune = "C5 - E5 - G5 - E5 - F5 - A5 - C6 - - - G5 - B5 - D6 - - - E6 - - - - - - - - - -";
        seq.Play(buf, tune, bell, 0, Key, wrap: false);
        seq.Play(buf, tune, shimmer, 0, 12 + Key, wrap: false);
        seq.Play(buf, "C3 - G3 - C4 - G3 - F3 - C4 - F3 - A3 - G3 - D4 - G3 - B3 - C4 - - - - - - - - - -", bass, 0,
            Key, wrap: false);
        foreach (int note in (int[])[72, 76, 79])
            Synth.Note(buf, seq.StepSample(24), Synth.Frequency(note + Key), 0.6f, bell, 0.6f);
        return Finish(buf);
    }

    /// <summary>
    /// The course breaking apart: a heavy low impact that falls in pitch, a rumble of rubble, and cracks of
    /// band-passed noise riding on top (the body is in the lows; the cracks only give it edges).
    /// </summary>
    public static float[] Break()
    {
        var buf = Buffer(1.1f);
        var impact = new SynthPatch
        {
            Wave = SynthWaveform.Sine, Volume = 0.9f, SweepTo = 0.45f, SweepTime = 0.35f,
            Envelope = SynthEnvelope.Hit(0.7f),
        };
        var knock = new SynthPatch
        {
            Wave = SynthWaveform.Triangle, Volume = 0.35f, SweepTo = 0.5f, SweepTime = 0.2f, NoiseMix = 0.25f,
            Envelope = SynthEnvelope.Hit(0.25f), Filter = SynthFilterMode.Lowpass, Cutoff = 700f,
        };
        var rumble = new SynthPatch
        {
            Wave = SynthWaveform.Noise, Volume = 0.75f, Envelope = new SynthEnvelope(0.02f, 0.8f, 0f, 0.05f, true),
            Filter = SynthFilterMode.Lowpass, Cutoff = 220f, Resonance = 1.5f,
        };
        Synth.Note(buf, 0, 82f, 0.7f, impact);
        Synth.Note(buf, 0, 164f, 0.25f, knock, seed: 2);
        Synth.Note(buf, 0, 0f, 0.8f, rumble, seed: 3);
        var rng = new SynthNoise(1234);
        float t = 0.01f;
        for (int i = 0; i < 12; i++)
        {
            float cutoff = 900f + 1700f * (0.5f + 0.5f * rng.Next());
            var crack = new SynthPatch
            {
                Wave = SynthWaveform.Noise, Volume = 0.6f * (1f - i / 14f),
                Envelope = SynthEnvelope.Hit(0.03f + 0.05f * (0.5f + 0.5f * rng.Next())),
                Filter = SynthFilterMode.Bandpass, Cutoff = cutoff, Resonance = 1.8f,
            };
            Synth.Note(buf, Synth.Samples(t), 0f, 0.05f, crack, seed: (uint)(100 + i));
            t += 0.02f + 0.05f * (0.5f + 0.5f * rng.Next());
        }
        return Finish(buf);
    }

    /// <summary>A metal ball striking: inharmonic partials of a struck bar, the high ones dying first.</summary>
    public static float[] MetalHit()
    {
        var buf = Buffer(1.2f);
        (float ratio, float decay, float level)[] partials =
            [(1f, 1.0f, 1f), (2.76f, 0.7f, 0.6f), (5.40f, 0.45f, 0.4f), (8.93f, 0.28f, 0.3f), (13.34f, 0.15f, 0.2f)];
        foreach (var (ratio, decay, level) in partials)
        {
            var p = new SynthPatch { Wave = SynthWaveform.Sine, Volume = 0.4f * level, Envelope = SynthEnvelope.Hit(decay) };
            // The hold equals the decay, so each partial can fall all the way before release. The
            // highest is 520 x 13.34, about 6937 Hz, and lasts 0.15 s against 1 s for the lowest.
            Synth.Note(buf, 0, 520f * ratio, decay, p);
        }
        var click = new SynthPatch
        {
            Wave = SynthWaveform.Noise, Volume = 0.5f, Envelope = SynthEnvelope.Hit(0.012f),
            Filter = SynthFilterMode.Highpass, Cutoff = 3000f,
        };
        Synth.Note(buf, 0, 0f, 0.01f, click, seed: 9);
        return Finish(buf);
    }
}
