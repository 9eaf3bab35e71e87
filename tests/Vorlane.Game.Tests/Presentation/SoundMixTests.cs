using vorlane;
using vorlane.engine;
using Xunit.Abstractions;

namespace Vorlane.Game.Tests.Presentation;

/// <summary>
/// The game's mix as a player hears it: a bot session on the headless backend makes its real audio calls into the
/// mixer the window plays through, rendered offline in step with game time, then scaled as raylib passes a mono
/// stream to a stereo device (its centre pan level). Also the clips' own faults that a mix exposes.
/// </summary>
public sealed class SoundMixTests(ITestOutputHelper output)
{
    // raylib's pan law at the centre: 0.5 · p · (3 − p²) with p = 0.5.
    const float RaylibCentreLevel = 0.6875f;

    [Fact]
    public void ABotSession_Mixed_NeverClamps_SeldomNeedsTheLimiter_AndCarriesNoDc()
    {
        GameTestReset.All();
        var device = new MixerAudioDevice();
        using var run = new SoakRun(3, GameTestReset.DataDir, audio: device);
        var chunk = new float[4096];
        long rendered = 0, clamped = 0, loud = 0;
        double sum = 0, sumSquares = 0;
        float peak = 0;
        var bot = run.Scene.AllComponents.OfType<GameBot>().Single();
        run.Play(10 * 60, eachFrame: r =>
        {
            // The bot looks away for 10 s of every 40, so the session has its deaths, game overs and retries.
            if (bot.Pilot is { } pilot) pilot.On = r.GameSeconds % 40 < 30;
            long due = (long)Math.Round(r.GameSeconds * AudioMixer.SampleRate);
            while (rendered < due)
            {
                int n = (int)Math.Min(chunk.Length, due - rendered);
                var span = chunk.AsSpan(0, n);
                device.Mixer.Render(span);
                foreach (float x in span)
                {
                    float y = x * RaylibCentreLevel;
                    if (MathF.Abs(y) >= 1f) clamped++;
                    if (MathF.Abs(y) > 0.01f) loud++;
                    peak = Math.Max(peak, MathF.Abs(y));
                    sum += y;
                    sumSquares += y * y;
                }
                rendered += n;
            }
        });
        double mean = sum / rendered, rms = Math.Sqrt(sumSquares / rendered);
        output.WriteLine($"{rendered / (double)AudioMixer.SampleRate:0} s, {run.Stats.Plays} plays, {run.Stats.WallDeaths + run.Stats.FallDeaths} deaths: peak {peak:0.000}, rms {rms:0.0000}, " +
            $"mean {mean:0.00000}, pre-limiter peak {device.Mixer.PeakBeforeLimiter:0.000}, limited {device.Mixer.LimitedSamples} samples");

        Assert.True(run.Stats.Plays >= 5, "the bot played and died");
        Assert.True(loud > rendered / 4, "the session was heard for most of its length");
        Assert.Equal(0, clamped);
        // The levels leave headroom: the limiter is a safety net, not the mix.
        Assert.True(device.Mixer.LimitedSamples < rendered / 1000, $"the limiter worked on {device.Mixer.LimitedSamples} of {rendered} samples");
        Assert.True(Math.Abs(mean) < 1e-3, $"DC {mean}");
    }

    static double Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x;
        return sum / Math.Max(1, s.Length);
    }

    [Fact]
    public void NoClip_CarriesDc_NotEvenInItsFirst50Milliseconds()
    {
        foreach (var clip in SoundContent.Clips())
        {
            var s = clip.Samples;
            Assert.True(Math.Abs(Mean(s)) < 0.005, $"{clip.Name}: DC {Mean(s):0.0000}");
            var head = s.AsSpan(0, Synth.Samples(0.05f));
            Assert.True(Math.Abs(Mean(head)) < 0.03, $"{clip.Name}: DC {Mean(head):0.0000} over its first 50 ms");
        }
    }

    [Fact]
    public void AStruckHit_RingsOutPastAShortGate()
    {
        var crash = new SynthPatch { Wave = SynthWaveform.Noise, Volume = 0.5f, Envelope = SynthEnvelope.Hit(1.5f) };
        var buf = new float[Synth.Samples(2f)];
        Synth.Note(buf, 0, 0f, 0.1f, crash);
        float Rms(float from, float to)
        {
            double sq = 0;
            int a = Synth.Samples(from), b = Synth.Samples(to);
            for (int i = a; i < b; i++) sq += buf[i] * buf[i];
            return (float)Math.Sqrt(sq / (b - a));
        }
        Assert.True(Rms(0.3f, 0.4f) > 0.05f, "the hit is still ringing 0.3 s after its 0.1 s gate");
        Assert.True(Rms(0.9f, 1.0f) > 0.001f, "and fades over its decay");
        Assert.Equal(0f, Rms(1.6f, 2f));
        // A held note still ends with its key.
        Assert.True(new SynthEnvelope(0.01f, 0.1f, 0.7f, 0.05f).Level(0.3f, 0.2f) == 0f);
    }

    [Fact]
    public void TheBreak_HasBody_ItsEnergyLowRatherThanAHighStaticBurst()
    {
        var s = SoundContent.Render("Break");
        // Split at 500 Hz with the synthesiser's own filter, run twice (24 dB a octave).
        var low = new SynthFilter(500f, 0.7f);
        var low2 = new SynthFilter(500f, 0.7f);
        double all = 0, lows = 0;
        foreach (var x in s)
        {
            float l = low2.Process(low.Process(x, SynthFilterMode.Lowpass), SynthFilterMode.Lowpass);
            all += x * x;
            lows += l * l;
        }
        double share = lows / all;
        output.WriteLine($"energy under 500 Hz: {share:P0}");
        Assert.True(share > 0.5, $"only {share:P0} of the Break is under 500 Hz");
    }
}
