/*
 * Exercises an AudioMixer with no sound card by feeding it generated clips and reading the samples
 * it hands back. Tone makes the input, and Render pulls the output and is what moves the mixer's
 * time on, so a change such as Stop or SetPaused needs a Render after it before its effect can be
 * checked. MaxStep and Settles then judge the buffer for jumps and for how long a fade took. Other
 * checks read the mixer's own state: its voices, music position, hold flag and meters.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// The sine starts at phase 0, so a tone begins on a zero sample. The clip's name carries the
    /// frequency alone: tones of equal pitch share a name whatever their length or loudness.
    /// </summary>
    static AudioClip Tone(float seconds, float hz, float amplitude = 0.5f) =>
        new("tone" + hz, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / Rate)).ToArray());

    /// <summary>
    /// Returns the samples of this call alone, so successive calls give successive stretches of the
    /// same mix. The last piece is cut short when the length is no multiple of 441.
    /// </summary>
    static float[] Render(AudioMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * Rate)];
        // In device-sized pieces, as the sound card pulls it.
        for (int at = 0; at < buf.Length; at += 441) m.Render(buf.AsSpan(at, Math.Min(441, buf.Length - at)));
        return buf;
    }

    /// <summary>
    /// The largest difference between neighbouring samples, which is how a click shows up. A buffer
    /// of fewer than two samples gives 0.
    /// </summary>
    static float MaxStep(float[] s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>Seconds from the start of <paramref name="s"/> until its level stays within 2 % of <paramref name="level"/>.</summary>
    static float Settles(float[] s, float level)
    {
        const int Window = 220; // one 200 Hz period
        // Tries a start every 22 samples, a tenth of a window, so the answer is a multiple of that
        // step. A start counts when every whole window from there to the end has its peak within
        // 0.02 of the level; that tolerance is an absolute amplitude, so it also works for a level
        // of 0.
        for (int at = 0; at + Window <= s.Length; at += 22)
        {
            bool settled = true;
            for (int w = at; w + Window <= s.Length && settled; w += Window)
            {
                float peak = 0;
                for (int i = w; i < w + Window; i++) peak = Math.Max(peak, MathF.Abs(s[i]));
                if (MathF.Abs(peak - level) > 0.02f) settled = false;
            }
            if (settled) return at / (float)Rate;
        }
        // Infinity lies outside any finite range, so a signal that does not settle fails the
        // caller's range check.
        return float.PositiveInfinity;
    }

    /// <summary>
    /// Pairs each cut with the peak expected after it: 0.5 is the tone's amplitude at full gain, 0
    /// is silence. "music restart" expects 0 because its new clip is silent, which leaves the old
    /// music's fade as the only sound.
    /// </summary>
    public static TheoryData<string, float> Cuts => new()
    {
        { "stop", 0f }, { "mute", 0f }, { "unmute", 0.5f }, { "music restart", 0f }, { "pause", 0f }, { "resume", 0.5f },
        { "music start", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void EveryCut_IsAFadeOfTenToTwentyMilliseconds_NeverAOneSampleStep(string cut, float after)
    {
        var m = new AudioMixer();
        var tone = Tone(2f, 200f);
        // Each case needs its own state before the cut: "unmute" starts at gain 0, "resume" starts
        // paused, and "music start" leaves the mixer empty.
        if (cut != "music start") m.Start(1, tone, cut == "unmute" ? 0f : 1f, loop: true, music: true);
        if (cut == "resume") m.SetPaused(true);
        // Lets the fade-in of the starting voice finish, so that the buffer measured below holds
        // the cut alone.
        Render(m, 0.2f);
        switch (cut)
        {
            case "stop": m.Stop(1); break;
            case "mute": m.SetGain(1, 0f); break;
            case "unmute": m.SetGain(1, 1f); break;
            case "pause": m.SetPaused(true); break;
            // A loop whose first sample is its peak (the tails of its last bar): it still comes in with a fade.
            case "music start":
                m.Start(1, new AudioClip("peak", Enumerable.Range(0, Rate).Select(i => 0.5f * MathF.Cos(MathF.Tau * 200f * i / Rate)).ToArray()),
                    1f, loop: true, music: true);
                break;
            case "resume": m.SetPaused(false); break;
            case "music restart": m.Start(1, new AudioClip("silence", new float[Rate]), 1f, loop: true, music: true); break;
        }
        var s = Render(m, 0.2f);
        // A 200 Hz tone at 0.5 moves at most 0.014 a sample; a cut in one sample would jump by up to 0.5.
        Assert.True(MaxStep(s) < 0.03f, $"{cut}: step {MaxStep(s)}");
        float settled = Settles(s, after);
        // A cut with no fade would settle at 0 s and fail the lower bound. The bounds lie 2 ms
        // outside ten to twenty because settling is read on a grid and with a tolerance.
        Assert.InRange(settled, 0.008f, 0.022f);
        if (cut == "stop") Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void MutedMusic_KeepsItsPlace_AndAStoppedSourceEndsOnlyItsOwnVoices()
    {
        var m = new AudioMixer();
        m.Start(1, Tone(5f, 200f), 1f, loop: true, music: true);
        m.Start(2, Tone(1f, 300f), 1f, loop: false, music: false);
        Render(m, 0.1f);
        m.SetGain(1, 0f);
        // The clip lasts 5 s and about 0.6 s of it is played by the second reading, so the loop
        // does not wrap and the difference is the time elapsed.
        float before = m.MusicTime(1);
        Render(m, 0.5f);
        Assert.InRange(m.MusicTime(1) - before, 0.49f, 0.51f);
        Assert.True(m.MusicPlaying(1));
        m.Stop(2);
        // Source 2 has played about 0.6 s of its 1 s clip, so it can only be gone because of Stop.
        // The one voice left is the muted loop of source 1.
        Render(m, 0.05f);
        Assert.Equal(1, m.ActiveVoices);
        // A one-shot that does not loop ends by itself; music that does not loop too.
        m.Start(3, Tone(0.1f, 300f), 1f, loop: false, music: true);
        Render(m, 0.2f);
        Assert.False(m.MusicPlaying(3));
    }

    [Fact]
    public void TheLimiter_HoldsAnOverloadedSumUnderItsCeiling_AndLeavesAQuietOneAlone()
    {
        var m = new AudioMixer();
        var loud = Tone(0.5f, 220f, 0.9f);
        // All four start before the first Render, so they run in phase and sum to 4 * 0.9 = 3.6.
        // Three voices would reach 2.7 and miss the check for more than 3.
        for (int i = 0; i < 4; i++) m.Start(1, loud, 1f, loop: false, music: false);
        var s = Render(m, 0.6f);
        Assert.True(m.PeakBeforeLimiter > 3f, $"the sum peaked at {m.PeakBeforeLimiter}");
        Assert.All(s, x => Assert.True(MathF.Abs(x) <= AudioMixer.Ceiling + 1e-6f));
        Assert.True(MaxStep(s) < 0.2f, "the limiter turned the gain down without a jump");

        // The loud clips have ended, so this stretch is silent and gives the gain time to recover.
        // The meters are reset after it, so LimitedSamples counts the quiet tone alone.
        Render(m, 0.5f); // the limiter lets go
        m.ResetMeters();
        m.Start(1, Tone(0.5f, 220f, 0.4f), 1f, loop: false, music: false);
        var quiet = Render(m, 0.3f);
        Assert.Equal(0, m.LimitedSamples);
        Assert.InRange(quiet.Max(), 0.38f, 0.42f);
    }

    [Fact]
    public void MoreCopiesOfOneClipThanAllowed_FadeTheOldestOut()
    {
        var m = new AudioMixer();
        var beep = Tone(1f, 200f, 0.05f);
        for (int i = 0; i < AudioMixer.MaxVoicesPerClip + 3; i++) m.Start(1, beep, 1f, loop: false, music: false);
        Render(m, 0.05f);
        // Counted after 0.05 s because the surplus voices fade out before they are gone.
        Assert.Equal(AudioMixer.MaxVoicesPerClip, m.ActiveVoices);
    }

    [Fact]
    public void APause_HoldsEveryVoiceWhereItIs_AndResumingCarriesOnFromThere()
    {
        var m = new AudioMixer();
        m.Start(1, Tone(5f, 200f), 1f, loop: true, music: true);
        Render(m, 0.3f);
        m.SetPaused(true);
        Render(m, 0.05f);
        Assert.True(m.Holding);
        // Read once the fade into the pause is over. From here the position must not move at all,
        // hence the exact comparison after a further second.
        float at = m.MusicTime(1);
        var silent = Render(m, 1f);
        Assert.Equal(at, m.MusicTime(1));
        Assert.All(silent, x => Assert.True(MathF.Abs(x) < 1e-3f));
        m.SetPaused(false);
        Render(m, 0.1f);
        Assert.InRange(m.MusicTime(1) - at, 0.09f, 0.11f);
    }

    [Fact]
    public void AHiddenWindow_SilencesTheMix_ApartFromAndOnTopOfAPause()
    {
        var m = new AudioMixer();
        m.Start(1, Tone(5f, 200f), 1f, loop: true, music: true);
        Render(m, 0.3f);
        m.SetHidden(true);
        Render(m, 0.05f);
        Assert.True(m.Holding);
        Assert.All(Render(m, 0.2f), x => Assert.True(MathF.Abs(x) < 1e-3f));
        // Paused while hidden, then shown again: still silent until the pause ends too.
        m.SetPaused(true);
        m.SetHidden(false);
        Render(m, 0.05f);
        Assert.True(m.Holding);
        m.SetPaused(false);
        Render(m, 0.05f);
        // Hidden and paused are separate states, and the mixer holds while either is set; here
        // both have been cleared.
        Assert.False(m.Holding);
        Assert.Contains(Render(m, 0.1f), x => MathF.Abs(x) > 0.05f);
        // And the other way round: a pause ended while hidden stays silent.
        m.SetPaused(true);
        m.SetHidden(true);
        m.SetPaused(false);
        Render(m, 0.05f);
        Assert.True(m.Holding);
    }
}
