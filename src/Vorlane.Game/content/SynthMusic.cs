/*
 * Synthesises the background music into one float array. Render gives each of ten voices a zeroed
 * buffer of its own; the drum, bass, arpeggio, pad and melody methods fill it by turning bar and
 * step numbers into sample positions through one shared SynthSequencer. Chords, indexed by bar,
 * keeps bass, arpeggio and pads in harmony, while the two tunes are text patterns placed at bars 4
 * and 12. Sections are bar numbers written into the methods (0-3 intro, 4-11 verse, 12-19 chorus),
 * so a change of form must be made wherever they occur.
 */
using System.Runtime.CompilerServices;
namespace vorlane;

/// <summary>
/// The play music: an upbeat 150 BPM loop in D major, 20 bars (32 s) of intro, verse and chorus. Every voice
/// is rendered with wrap-around, so tails of the last bar ring into the first and the loop point is seamless.
/// </summary>
public static class SynthMusic
{
    /// <summary>
    /// At the sequencer's four steps a beat, one step lasts 60 / 150 / 4 = 0.1 s and a bar 1.6 s.
    /// </summary>
    public const float Bpm = 150f;
    public const int StepsPerBar = 16;
    /// <summary>
    /// Chords needs an entry for each bar counted here, because the bass, arpeggio and pads index
    /// it unchecked.
    /// </summary>
    public const int Bars = 20;
    // Written in C, played in D.
    const int Key = 2;

    // Chord of each bar: bass root (MIDI) and whether it is minor.
    static readonly (int root, bool minor)[] Chords =
    [
        // intro
        (36, false), (43, false), (45, true), (41, false),
        // verse
        (36, false), (43, false), (45, true), (41, false), (36, false), (43, false), (41, false), (43, false),
        // chorus
        (45, true), (41, false), (36, false), (43, false), (45, true), (41, false), (43, false), (43, false),
    ];

    /// <summary>
    /// Eight bars of 16 tokens, filling bars 4 to 11. Bar marks are dropped in parsing, so one
    /// token too many or too few shifts every later note. Each piece ends in a space: without it
    /// "|" and the next note would fuse into a token that ParseNote rejects.
    /// </summary>
    internal static readonly string Verse =
        "E5 - - G5 - - C6 - - - B5 - G5 - - - | D5 - - G5 - - B5 - - - A5 - G5 - - - | " +
        "C5 - - E5 - - A5 - - - G5 - E5 - - - | F5 - E5 - D5 - C5 - D5 - - - . . . . | " +
        "E5 - - G5 - - C6 - - - D6 - C6 - B5 - | B5 - - D6 - - G5 - - - A5 - B5 - - - | " +
        "A5 - G5 - F5 - A5 - C6 - - - A5 - - - | G5 - - - B5 - - - D6 - - - . . . .";

    internal static readonly string Chorus =
        "A5 - C6 - B5 - A5 - E5 - - - A5 - B5 - | C6 - - - A5 - F5 - A5 - C6 - F6 - - - | " +
        "E6 - - - D6 - C6 - G5 - - - E5 - G5 - | D6 - - - B5 - G5 - B5 - D6 - G5 - - - | " +
        "C6 - B5 - A5 - E5 - A5 - B5 - C6 - D6 - | E6 - - - C6 - A5 - F5 - A5 - C6 - - - | " +
        "D6 - C6 - B5 - A5 - G5 - A5 - B5 - D6 - | G6 - - - - - - - . . . . . . . .";

    const string KickFull = "X . . . X . . . X . . . X . . .";
    const string KickHalf = "X . . . . . . . X . . . . . . .";
    const string Snare = ". . . . X . . . . . . . X . . .";
    const string SnareFill = ". . . . X . . . x x X x X X X X";
    const string HatOff = ". . x . . . x . . . x . . . x .";
    const string Hat16 = "x x X x x x X x x x X x x x X x";
    const string OpenHat = ". . . . . . . . . . . . . . X .";

    /// <summary>
    /// Vibrato waits 0.18 s. A two-step note is held 0.2 * 0.85 = 0.17 s and so stays straight
    /// while held; a three-step note, held 0.255 s, begins to waver.
    /// </summary>
    static readonly SynthPatch Lead = new()
    {
        Wave = SynthWaveform.Square, Duty = 0.3f, Volume = 0.2f,
        Envelope = new SynthEnvelope(0.004f, 0.12f, 0.7f, 0.07f),
        VibratoDepth = 0.18f, VibratoRate = 5.8f, VibratoDelay = 0.18f,
        Filter = SynthFilterMode.Lowpass, Cutoff = 4200f, Resonance = 0.7f,
    };

    /// <summary>
    /// With CutoffEnvelope at 3 the cutoff climbs from 420 Hz to 420 * (1 + 3) = 1680 Hz at full
    /// envelope, giving each note a bright start.
    /// </summary>
    static readonly SynthPatch Bass = new()
    {
        Wave = SynthWaveform.Saw, Volume = 0.42f,
        Envelope = new SynthEnvelope(0.003f, 0.14f, 0.45f, 0.04f),
        Filter = SynthFilterMode.Lowpass, Cutoff = 420f, CutoffEnvelope = 3f, Resonance = 1.4f,
    };

    static readonly SynthPatch Arp = new()
    {
        Wave = SynthWaveform.Square, Duty = 0.125f, Volume = 0.075f,
        // A plucked note, but released with its key: the arpeggio stays crisp.
        Envelope = new SynthEnvelope(0.001f, 0.13f, 0f, 0.01f, true),
        Filter = SynthFilterMode.Lowpass, Cutoff = 3200f,
    };

    static readonly SynthPatch Pad = new()
    {
        Wave = SynthWaveform.Saw, DetuneCents = 9f, Volume = 0.05f,
        Envelope = new SynthEnvelope(0.25f, 0.4f, 0.7f, 0.45f),
        Filter = SynthFilterMode.Lowpass, Cutoff = 1100f,
    };

    /// <summary>
    /// The pitch glides from 150 Hz to 150 * 0.3 = 45 Hz in 0.07 s, which makes the thump.
    /// </summary>
    static readonly SynthPatch Kick = new()
    {
        Wave = SynthWaveform.Sine, BaseFrequency = 150f, SweepTo = 0.3f, SweepTime = 0.07f,
        Volume = 0.85f, Envelope = SynthEnvelope.Hit(0.3f),
    };

    static readonly SynthPatch SnareDrum = new()
    {
        Wave = SynthWaveform.Triangle, BaseFrequency = 185f, NoiseMix = 0.72f, SweepTo = 0.8f, SweepTime = 0.05f,
        Volume = 0.42f, Envelope = SynthEnvelope.Hit(0.17f),
        Filter = SynthFilterMode.Highpass, Cutoff = 700f,
    };

    /// <summary>
    /// SynthFilter clamps the cutoff to a sixth of the sample rate, 7350 Hz at 44.1 kHz, so raising
    /// this value much further changes nothing.
    /// </summary>
    static readonly SynthPatch Hat = new()
    {
        Wave = SynthWaveform.Noise, Volume = 0.16f, Envelope = SynthEnvelope.Hit(0.035f),
        Filter = SynthFilterMode.Highpass, Cutoff = 7000f,
    };

    static readonly SynthPatch HatOpen = new()
    {
        Wave = SynthWaveform.Noise, Volume = 0.11f, Envelope = SynthEnvelope.Hit(0.24f),
        Filter = SynthFilterMode.Highpass, Cutoff = 6500f,
    };

    static readonly SynthPatch Crash = new()
    {
        Wave = SynthWaveform.Noise, Volume = 0.14f, Envelope = SynthEnvelope.Hit(1.5f),
        Filter = SynthFilterMode.Highpass, Cutoff = 4500f,
    };

    /// <summary>Length of one pass of the loop in samples.</summary>
    public static int LoopSamples => new SynthSequencer(Bpm).StepSample(Bars * StepsPerBar);

    /// <summary>Renders one pass of the loop, mono, 44.1 kHz. The voices render in parallel, each into its own
    /// buffer, and are summed in a fixed order: the result is the same on every run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render()
    {
        // One sequencer can serve all the parallel voices because nothing in it changes after
        // construction.
        var seq = new SynthSequencer(Bpm);
        int length = LoopSamples;
        Action<float[]>[] voices =
        [
            b => Drums(seq, b, DrumPart.Kick),
            b => Drums(seq, b, DrumPart.Snare),
            b => Drums(seq, b, DrumPart.Cymbals),
            b => BassLine(seq, b),
            b => Arpeggio(seq, b),
            b => Pads(seq, b, 0),
            b => Pads(seq, b, 1),
            b => Pads(seq, b, 2),
            b => Melody(seq, b, Verse, 4),
            b => Melody(seq, b, Chorus, 12),
        ];
        var parts = new float[voices.Length][];
        Parallel.For(0, voices.Length, i =>
        {
            parts[i] = new float[length];
            voices[i](parts[i]);
        });

        // The first voice's buffer doubles as the mix, so the sum starts at index 1.
        var mix = parts[0];
        for (int p = 1; p < parts.Length; p++)
        {
            var src = parts[p];
            for (int i = 0; i < length; i++) mix[i] += src[i];
        }
        // The offset goes first, since a shifted wave would be clipped unevenly; the level is set
        // last because clipping alters it.
        Synth.RemoveDc(mix, loop: true);
        Synth.SoftClip(mix, 1.1f);
        Synth.Normalize(mix, 0.8f);
        return mix;
    }

    enum DrumPart { Kick, Snare, Cymbals }

    static int BarStep(int bar) => bar * StepsPerBar;

    /// <summary>
    /// Renders one part of the kit over the whole loop. The seed is fixed per part, but Play adds
    /// the absolute step times 7919 to it, so the same pattern gets a different noise seed on each
    /// hit.
    /// </summary>
    static void Drums(SynthSequencer seq, float[] buf, DrumPart part)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            int s = BarStep(bar);
            bool intro = bar < 4, chorus = bar >= 12;
            switch (part)
            {
                case DrumPart.Kick:
                    seq.Play(buf, bar < 2 ? KickHalf : KickFull, Kick, s, seed: 11);
                    break;
                case DrumPart.Snare:
                    // The snare enters at bar 2; the fills in bars 11 and 19 lead into the chorus
                    // and back to the loop's start.
                    if (bar >= 2) seq.Play(buf, bar == 11 || bar == 19 ? SnareFill : Snare, SnareDrum, s, seed: 23);
                    break;
                default:
                    seq.Play(buf, chorus ? Hat16 : HatOff, Hat, s, seed: 37);
                    // Left out of the fill bars, so the open hat sounds in bars 5, 7, 9, 13, 15
                    // and 17.
                    if (!intro && bar % 2 == 1 && bar != 11 && bar != 19) seq.Play(buf, OpenHat, HatOpen, s, seed: 41);
                    if (bar == 0 || bar == 4 || bar == 12) Synth.Note(buf, seq.StepSample(s), 0f, 0.1f, Crash, 1f, true, 53);
                    break;
            }
        }
    }

    /// <summary>
    /// Eight notes a bar, each held 0.2 * 0.7 = 0.14 s. For root 36 they are 38, 50, 38, 50, 38,
    /// 50, 45, 50.
    /// </summary>
    static void BassLine(SynthSequencer seq, float[] buf)
    {
        float gate = seq.Seconds(2) * 0.7f;
        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, _) = Chords[bar];
            for (int eighth = 0; eighth < 8; eighth++)
            {
                // Octave pumping, with a fifth for a push into the next bar.
                int note = root + Key + (eighth % 2 == 1 ? 12 : 0) + (eighth == 6 ? 7 : 0);
                Synth.Note(buf, seq.StepSample(BarStep(bar) + eighth * 2), Synth.Frequency(note), gate, Bass, 1f, true);
            }
        }
    }

    /// <summary>
    /// Chord tone for each step of a bar: 0 root, 1 third, 2 fifth, 3 octave. It must have
    /// StepsPerBar entries.
    /// </summary>
    static readonly int[] ArpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1];

    static void Arpeggio(SynthSequencer seq, float[] buf)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, minor) = Chords[bar];
            int baseNote = root + 24 + Key;
            int third = minor ? 3 : 4;
            // Quieter in the verse, where the pads are silent too.
            float velocity = bar >= 4 && bar < 12 ? 0.6f : 1f;
            for (int step = 0; step < StepsPerBar; step++)
            {
                // Over root 36 the base is 62, so a major chord gives 62, 66, 69 and 74; a minor
                // third would make the second note 65.
                int note = baseNote + ArpOrder[step] switch { 0 => 0, 1 => third, 2 => 7, _ => 12 };
                Synth.Note(buf, seq.StepSample(BarStep(bar) + step), Synth.Frequency(note), seq.StepSeconds * 0.5f,
                    Arp, velocity, true);
            }
        }
    }

    /// <summary>One tone (0 root, 1 third, 2 fifth) of the held chords of the intro and the chorus.</summary>
    static void Pads(SynthSequencer seq, float[] buf, int tone)
    {
        float gate = seq.Seconds(StepsPerBar) * 0.95f;
        for (int bar = 0; bar < Bars; bar++)
        {
            if (bar >= 4 && bar < 12) continue;
            var (root, minor) = Chords[bar];
            int interval = tone switch { 0 => 0, 1 => minor ? 3 : 4, _ => 7 };
            // bar * 3 + tone gives each pad note its own seed, as tone stays within 0 to 2.
            Synth.Note(buf, seq.StepSample(BarStep(bar)), Synth.Frequency(root + 24 + Key + interval), gate, Pad, 1f,
                true, (uint)(bar * 3 + tone));
        }
    }

    /// <summary>
    /// Plays one tune into its own buffer, then adds the echo to the whole of it; any other voice
    /// in that buffer would be echoed as well. The transposition is 2 - 12 = -10, so E5 (76) sounds
    /// as 66.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Melody(SynthSequencer seq, float[] buf, string pattern, int startBar)
    {
        // Written an octave high for reading; played an octave lower.
        seq.Play(buf, pattern, Lead, BarStep(startBar), Key - 12);
        // A dotted-eighth echo widens the lead.
        var dry = (float[])buf.Clone();
        int delay = seq.StepSample(3);
        // Reading from the dry copy gives a single repeat; reading from buf would pick up echoes
        // already added and repeat them again.
        for (int i = 0; i < buf.Length; i++)
        {
            int j = i - delay;
            // Wrapping carries an echo from the loop's end to its start. One addition is enough,
            // as the delay of three steps is shorter than the buffer.
            if (j < 0) j += buf.Length;
            buf[i] = dry[i] + 0.3f * dry[j];
        }
    }
}
