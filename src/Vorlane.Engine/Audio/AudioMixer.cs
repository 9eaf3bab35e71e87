namespace vorlane.engine;

/// <summary>
/// The game's software mixer: every voice of every audio source summed into one mono stream at 44.1 kHz. Every
/// cut is a short gain ramp (a stop, a mute, an unmute, a voice stolen for a new one), so nothing starts or ends
/// in one sample; the sum goes through a DC blocker and a peak limiter that holds it under <see cref="Ceiling"/>.
/// Sources are told apart by a number the caller chooses. Thread-safe: an audio thread renders while the game
/// thread starts and stops voices; nothing here allocates after construction.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    /// <summary>Length of every fade on a cut, in seconds.</summary>
    public const float FadeSeconds = 0.015f;
    public const int MaxVoices = 32;
    /// <summary>Copies of one clip that may sound at once; past this the oldest copy fades out for the new one.</summary>
    public const int MaxVoicesPerClip = 8;
    /// <summary>The loudest sample the limiter lets out (−1 dBFS).</summary>
    public const float Ceiling = 0.89f;

    const int FadeSamples = (int)(FadeSeconds * SampleRate);
    // One-pole high-pass at ~30 Hz: takes out any DC the voices carry without touching the bass.
    const float DcPole = 0.9957f;
    // The limiter lets go over about 80 ms.
    static readonly float Release = MathF.Exp(-1f / (0.08f * SampleRate));

    struct Voice
    {
        public float[]? Samples;
        public AudioClip? Clip;
        public int Source;
        public int Position;
        public bool Loop;
        public bool Music;
        public float Gain;
        public float Target;
        public float Step;
        /// <summary>Freed when its gain reaches 0.</summary>
        public bool Ending;
        public long Started;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly object gate = new();
    long starts;
    float dcIn, dcOut, envelope;
    // The pause: the whole mix fades to silence, then the voices hold their places until it fades back in.
    float master = 1f, masterTarget = 1f;
    bool paused, hidden;

    /// <summary>The largest magnitude of the sum before the limiter, since the last <see cref="ResetMeters"/>.</summary>
    public float PeakBeforeLimiter { get; private set; }
    /// <summary>Samples the limiter turned down, since the last <see cref="ResetMeters"/>.</summary>
    public long LimitedSamples { get; private set; }

    public void ResetMeters()
    {
        lock (gate)
        {
            PeakBeforeLimiter = 0f;
            LimitedSamples = 0;
        }
    }

    /// <summary>
    /// Starts <paramref name="clip"/> on <paramref name="source"/>. A music voice replaces the source's music (the
    /// old one fades out); a one-shot sounds on top of whatever the source plays.
    /// </summary>
    public void Start(int source, AudioClip clip, float gain, bool loop, bool music)
    {
        // Read on the caller's thread: a clip still rendering is waited for here, never on the audio thread.
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        lock (gate)
        {
            if (music)
                for (int i = 0; i < voices.Length; i++)
                    if (voices[i].Samples != null && voices[i].Source == source && voices[i].Music) FadeTo(ref voices[i], 0f, true);
            int slot = FreeSlot(clip);
            ref var v = ref voices[slot];
            // Music fades in: a loop's first sample carries the tails of its last bar. One-shots open with their own fade.
            v = new Voice
            {
                Samples = samples, Clip = clip, Source = source, Loop = loop, Music = music,
                Gain = music ? 0f : gain, Target = gain, Step = music ? gain / FadeSamples : 0f, Started = ++starts,
            };
        }
    }

    /// <summary>Fades out and ends every voice of <paramref name="source"/>.</summary>
    public void Stop(int source)
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Samples != null && voices[i].Source == source) FadeTo(ref voices[i], 0f, true);
        }
    }

    /// <summary>Ramps every sounding voice of <paramref name="source"/> to <paramref name="gain"/> (mute, unmute, volume).</summary>
    public void SetGain(int source, float gain)
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Samples != null && voices[i].Source == source && !voices[i].Ending) FadeTo(ref voices[i], gain, false);
        }
    }

    /// <summary>True while the source's music voice plays (a clip that does not loop ends by itself).</summary>
    public bool MusicPlaying(int source)
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Samples != null && voices[i].Source == source && voices[i].Music && !voices[i].Ending) return true;
            return false;
        }
    }

    /// <summary>Seconds into the source's music (0 when none plays).</summary>
    public float MusicTime(int source)
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Samples != null && voices[i].Source == source && voices[i].Music && !voices[i].Ending)
                    return voices[i].Position / (float)SampleRate;
            return 0f;
        }
    }

    /// <summary>Pauses the whole mix (a 15 ms fade, then every voice holds its place) or lets it go on (a fade in).</summary>
    public void SetPaused(bool paused)
    {
        lock (gate)
        {
            this.paused = paused;
            masterTarget = this.paused || hidden ? 0f : 1f;
        }
    }

    /// <summary>
    /// Silences the whole mix while the window cannot be seen (minimised), whatever the game's own pause says, and
    /// lets it go on once it can; the same fade and hold as a pause.
    /// </summary>
    public void SetHidden(bool hidden)
    {
        lock (gate)
        {
            this.hidden = hidden;
            masterTarget = paused || this.hidden ? 0f : 1f;
        }
    }

    /// <summary>True while paused and faded out: the voices hold their places.</summary>
    public bool Holding
    {
        get { lock (gate) return masterTarget == 0f && master == 0f; }
    }

    /// <summary>Voices sounding or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].Samples != null) n++;
                return n;
            }
        }
    }

    /// <summary>Writes the next <paramref name="output"/>.Length samples of the mix (mono).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            bool holding = masterTarget == 0f && master == 0f;
            if (!holding)
                for (int k = 0; k < voices.Length; k++)
                {
                    if (voices[k].Samples == null) continue;
                    MixVoice(ref voices[k], output);
                }
            if (master != masterTarget || master != 1f) ApplyMaster(output);
            float peak = PeakBeforeLimiter;
            long limited = LimitedSamples;
            for (int i = 0; i < output.Length; i++)
            {
                float x = output[i];
                float y = x - dcIn + DcPole * dcOut;
                dcIn = x;
                dcOut = y;
                float a = MathF.Abs(y);
                if (a > peak) peak = a;
                // Instant attack on a peak envelope: the gain is down before the peak leaves, so nothing overshoots.
                envelope = a > envelope ? a : envelope * Release + a * (1f - Release);
                if (envelope > Ceiling)
                {
                    y *= Ceiling / MathF.Max(envelope, a);
                    limited++;
                }
                output[i] = y;
            }
            PeakBeforeLimiter = peak;
            LimitedSamples = limited;
        }
    }

    void ApplyMaster(Span<float> output)
    {
        const float step = 1f / FadeSamples;
        for (int i = 0; i < output.Length; i++)
        {
            if (master < masterTarget) master = MathF.Min(masterTarget, master + step);
            else if (master > masterTarget) master = MathF.Max(masterTarget, master - step);
            output[i] *= master;
        }
    }

    static void MixVoice(ref Voice v, Span<float> output)
    {
        var s = v.Samples!;
        int pos = v.Position;
        float gain = v.Gain;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= s.Length)
            {
                if (!v.Loop) { v = default; return; }
                pos = 0;
            }
            if (gain != v.Target)
            {
                gain += v.Step;
                if ((v.Step > 0 && gain >= v.Target) || (v.Step < 0 && gain <= v.Target) || v.Step == 0) gain = v.Target;
                if (gain <= 0f && v.Ending) { v = default; return; }
            }
            else if (v.Ending && gain <= 0f) { v = default; return; }
            output[i] += s[pos++] * gain;
        }
        v.Position = pos;
        v.Gain = gain;
    }

    static void FadeTo(ref Voice v, float target, bool end)
    {
        v.Target = target;
        v.Step = (target - v.Gain) / FadeSamples;
        if (end) v.Ending = true;
    }

    int FreeSlot(AudioClip clip)
    {
        int free = -1, copies = 0, oldestCopy = -1, oldest = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Samples == null) { if (free < 0) free = i; continue; }
            if (v.Clip == clip && !v.Music && !v.Ending)
            {
                copies++;
                if (oldestCopy < 0 || v.Started < voices[oldestCopy].Started) oldestCopy = i;
            }
            if (!v.Music && (oldest < 0 || v.Started < voices[oldest].Started)) oldest = i;
        }
        // Too many copies of one clip: the oldest fades out (it keeps its slot until silent).
        if (copies >= MaxVoicesPerClip) FadeTo(ref voices[oldestCopy], 0f, true);
        if (free >= 0) return free;
        // Every slot busy: the oldest one-shot gives its slot up at once.
        return oldest >= 0 ? oldest : 0;
    }
}
