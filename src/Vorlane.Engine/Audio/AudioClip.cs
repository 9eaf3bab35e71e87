namespace vorlane.engine;

/// <summary>Mono 16-bit-range PCM samples (floats in [-1, 1]) at a sample rate.</summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly Task<float[]>? pending;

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

    public string Name { get; }
    public float[] Samples => samples ??= pending!.GetAwaiter().GetResult();
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>True once the samples can be read without waiting.</summary>
    public bool IsReady => samples != null || pending!.IsCompletedSuccessfully;

    /// <summary>Backend-specific handle (a loaded sound or music stream), created on first play.</summary>
    internal object? Handle { get; set; }
}
