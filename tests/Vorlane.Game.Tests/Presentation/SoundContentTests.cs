/*
 * Tests the synthesised sounds by measuring their samples: level, pitch, loop seam, likeness
 * between clips and the bytes of the exported WAV files. Peak, Rms and PitchClass do the signal
 * maths for the tests. Clips are fetched by resource path after Register, by name through Render,
 * or by position in Clips(), so several tests depend on the list order: 0 is BGM_Play, 2 is Jump
 * and 7 is Break. The last two tests cover the note parser and the melody patterns instead.
 */
using System.Buffers.Binary;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

public class SoundContentTests
{
    public SoundContentTests() => GameTestReset.All();

    /// <summary>
    /// Max throws on an empty array, so a clip without samples fails here.
    /// </summary>
    static float Peak(float[] s) => s.Max(MathF.Abs);

    static float Rms(ReadOnlySpan<float> s)
    {
        // Summed in double, because over a long clip a float total would lose the small squares.
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void EveryClip_IsRegistered_Audible_AndNeverClipped()
    {
        SoundContent.Register();
        foreach (var name in new[] { "BGM_Play", "Title", "Jump", "WallDead", "GameOver", "Clear", "AllClear", "Break", "Metal_Hit" })
        {
            var clip = Resources.Load<AudioClip>("AudioClips/" + name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(Peak(clip.Samples), 0.5f, 1f);
            Assert.True(Rms(clip.Samples) > 0.05f, name + " is too quiet");
            // Enumerable.Max ranks NaN below every number, so the peak check alone would let one
            // through.
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        }
    }

    /// <summary>The strongest period of a stretch of sound between 60 and 500 Hz (autocorrelation), as a pitch class 0 (C) to 11.</summary>
    static int PitchClass(ReadOnlySpan<float> s, int rate)
    {
        int best = 0;
        double bestSum = double.MinValue;
        // At 44100 Hz the lags run from 88 to 735 samples. The stretch must be longer than the
        // largest lag, or the division below meets zero or a negative count.
        for (int lag = rate / 500; lag <= rate / 60; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < s.Length; i++) sum += s[i] * s[i + lag];
            // Longer lags have fewer products to add, so the mean is compared, not the sum.
            sum /= s.Length - lag;
            if (sum > bestSum) { bestSum = sum; best = lag; }
        }
        // MIDI note 69 is A4 at 440 Hz, with 12 semitones to the octave. A best lag of 150 gives
        // 294 Hz, about 62.02, which rounds to 62, and 62 % 12 = 2, a D. Picking twice the true
        // period lands an octave lower and keeps the same class.
        double midi = 69 + 12 * Math.Log2(rate / (double)best / 440.0);
        return (int)Math.Round(midi) % 12;
    }

    [Fact]
    public void TheGameOverJingle_EndsOnTheTonicD()
    {
        var over = SynthEffects.GameOver();
        int rate = Synth.SampleRate;
        // The long last note starts at 1.08 s; its steady part, before the vibrato sets in.
        Assert.Equal(2, PitchClass(over.AsSpan(Synth.Samples(1.12f), Synth.Samples(0.2f)), rate));
    }

    [Fact]
    public void Music_LastsOver30Seconds_AndLoopsWithoutAClick()
    {
        var music = SoundContent.Clips()[0];
        Assert.Equal("BGM_Play", music.Name);
        Assert.True(music.Length >= 30f, $"the loop is {music.Length} s");

        // The step from the last sample to the first must be no bigger than the steps inside the music.
        var s = music.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99.9th percentile: only about one step in a thousand inside the music is larger, so
        // a few sharp attacks cannot excuse a loud seam.
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} > {typical}");
    }

    [Fact]
    public void ANoteRunningPastTheEndOfALoop_ContinuesAtItsStart_AsIfPlayedOn()
    {
        // The patch mixes in noise, so the exact comparison also needs both calls to draw the same
        // noise.
        var patch = new SynthPatch { Wave = SynthWaveform.Saw, Filter = SynthFilterMode.Lowpass, Cutoff = 900f, NoiseMix = 0.2f };
        var loop = new float[10000];
        var straight = new float[20000];
        // The note starts 1000 samples before the loop's end. Its sound, tail included, must fit
        // in 10000 samples, or it would wrap onto its own start and differ from the straight
        // render.
        Synth.Note(loop, 9000, 330f, 0.1f, patch, wrap: true);
        Synth.Note(straight, 9000, 330f, 0.1f, patch);
        for (int i = 0; i < 1000; i++) Assert.Equal(straight[9000 + i], loop[9000 + i]);
        // Sample 10000 + i of the straight render is where the loop has come round to i.
        for (int i = 0; i < 9000; i++) Assert.Equal(straight[10000 + i], loop[i]);
    }

    [Fact]
    public void Clips_AreDistinctFromEachOther_AndTheSameOnEveryRender()
    {
        var clips = SoundContent.Clips();
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
            {
                var x = clips[a].Samples;
                var y = clips[b].Samples;
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
                // Near 1 or -1 means the same shape, so an inverted copy counts as alike too. The
                // small constant avoids dividing by zero if a clip is silent.
                double correlation = xy / Math.Sqrt(xx * yy + 1e-12);
                Assert.True(Math.Abs(correlation) < 0.5, $"{clips[a].Name} sounds like {clips[b].Name} ({correlation:0.00})");
            }
        // Rendered in parallel, yet identical every time.
        Assert.Equal(clips[0].Samples, SoundContent.Render("BGM_Play"));
        Assert.Equal(clips[7].Samples, SoundContent.Render("Break"));
    }

    [Fact]
    public void WriteWavs_WritesEveryClipAsA16BitMonoWav()
    {
        var dir = Path.Combine(GameTestReset.DataDir, "wavs");
        var files = SoundContent.WriteWavs(dir);
        Assert.Equal(9, files.Count);
        var jump = File.ReadAllBytes(Path.Combine(dir, "Jump.wav"));
        var clip = SoundContent.Clips()[2];
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(jump, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(jump, 8, 4));
        // In the plain 44-byte WAV header the channel count is at 22, the sample rate at 24, the
        // bits per sample at 34 and the data size at 40.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(jump.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(34)));
        Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(jump.AsSpan(40)));
        int peakAt = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(MathF.Abs));
        // The loudest sample is where a scaling overflow would show; a full-scale 1.0 becomes
        // 32767, the largest 16-bit value.
        Assert.Equal(MathF.Round(clip.Samples[peakAt] * 32767f), BinaryPrimitives.ReadInt16LittleEndian(jump.AsSpan(44 + peakAt * 2)));
    }

    /// <summary>
    /// Octave -1 starts at 0 and each octave adds 12: C4 is 5 * 12 = 60, F#5 is 72 + 6 and Bb3 is
    /// 48 + 10. The minus in C-1 belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    public void NoteNames_AreReadAsMidiNumbers(string name, int midi) => Assert.Equal(midi, SynthSequencer.ParseNote(name));

    [Fact]
    public void MelodyPatterns_FillTheirEightBarsExactly()
    {
        // Eight bars of 16 tokens make 128; a missing or extra token would shift everything after
        // it.
        Assert.Equal(8 * 16, SynthSequencer.Tokens(SynthMusic.Verse).Count);
        Assert.Equal(8 * 16, SynthSequencer.Tokens(SynthMusic.Chorus).Count);
        Assert.Throws<FormatException>(() => SynthSequencer.ParseNote("H4"));
    }
}
