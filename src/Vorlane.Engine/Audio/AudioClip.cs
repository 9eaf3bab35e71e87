namespace vorlane.engine;

/// <summary>Mono 16-bit-range PCM samples (floats in [-1, 1]) at a sample rate.</summary>
public sealed class AudioClip
{
    readonly object gate = new();
    float[]? samples;
    Task<float[]>? pending;
    Func<float[]>? render;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are still being made (long music rendered off the start-up path). Reading
    /// <see cref="Samples"/> waits for them, so every reader sees the same finished sound.
    /// </summary>
    public AudioClip(string name, Task<float[]> samples, int sampleRate = 44100)
    {
        Name = name;
        pending = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip made only when someone needs its samples: a device that plays nothing never pays for it. <see cref="Prepare"/>
    /// starts it in the background; reading <see cref="Samples"/> first makes it on the reader's thread.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate = 44100)
    {
        Name = name;
        this.render = render;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples
    {
        get
        {
            if (samples != null) return samples;
            Task<float[]>? wait;
            lock (gate)
            {
                if (samples != null) return samples;
                if (pending == null)
                {
                    samples = render!();
                    render = null;
                    return samples;
                }
                wait = pending;
            }
            var done = wait.GetAwaiter().GetResult();
            lock (gate) samples ??= done;
            return samples;
        }
    }

    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>True once the samples can be read without waiting.</summary>
    public bool IsReady => samples != null || pending?.IsCompletedSuccessfully == true;

    /// <summary>True once anything asked for the samples: a silent run leaves every clip unmade.</summary>
    public bool IsMadeOrBeingMade => samples != null || pending != null;

    /// <summary>Starts making the samples on the thread pool, when they are made on demand and not started yet.</summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (samples != null || pending != null) return;
            var r = render!;
            render = null;
            pending = Task.Run(r);
        }
    }

    /// <summary>Backend-specific handle (a loaded sound or music stream), created on first play.</summary>
    internal object? Handle { get; set; }
}
