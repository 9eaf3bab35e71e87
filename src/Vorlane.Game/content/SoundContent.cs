using System.Diagnostics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Every sound of the game, synthesised once per process and registered under "AudioClips/&lt;name&gt;".
/// The clips render in parallel, each on its own, so the result does not depend on the scheduling.
/// </summary>
public static class SoundContent
{
    public static readonly string TAG = typeof(SoundContent).FullName!;
    public const string PathPrefix = "AudioClips/";

    /// <summary>Clip names, in the order they are registered.</summary>
    public static readonly string[] Names = ["BGM_Play", "Title", "Jump", "WallDead", "GameOver", "Clear", "AllClear", "Break", "Metal_Hit"];

    static readonly object Gate = new();
    static AudioClip[]? cache;

    /// <summary>Milliseconds the first <see cref="Clips"/> call held its caller (the start-up cost).</summary>
    public static double StartupMilliseconds { get; private set; }

    /// <summary>Milliseconds the effects took on their background thread (0 until they are done).</summary>
    public static double EffectsMilliseconds { get; private set; }

    /// <summary>Milliseconds the music took on its background thread (0 until it is done).</summary>
    public static double MusicMilliseconds { get; private set; }

    /// <summary>Starts rendering the clips on first use and registers each one with the resource loader.</summary>
    public static void Register()
    {
        foreach (var clip in Clips()) Resources.Register(PathPrefix + clip.Name, clip);
    }

    /// <summary>
    /// The clips, in <see cref="Names"/> order. They render on background threads (the effects together, the
    /// long music apart), so start-up does not wait for them; a clip whose samples are read before they are
    /// done waits for them. The first sound is needed a second or more after start-up, by which time all are.
    /// </summary>
    public static IReadOnlyList<AudioClip> Clips()
    {
        lock (Gate)
        {
            if (cache != null) return cache;
            var sw = Stopwatch.StartNew();
            var music = Task.Run(() =>
            {
                var m = Stopwatch.StartNew();
                var s = SynthMusic.Render();
                MusicMilliseconds = m.Elapsed.TotalMilliseconds;
                return s;
            });
            var effects = Task.Run(() =>
            {
                var e = Stopwatch.StartNew();
                var samples = new float[Names.Length][];
                Parallel.For(1, Names.Length, i => samples[i] = Render(Names[i]));
                EffectsMilliseconds = e.Elapsed.TotalMilliseconds;
                return samples;
            });
            var clips = new AudioClip[Names.Length];
            clips[0] = new AudioClip(Names[0], music, Synth.SampleRate);
            for (int i = 1; i < clips.Length; i++)
            {
                int index = i;
                var own = effects.ContinueWith(t => t.Result[index], CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                clips[i] = new AudioClip(Names[i], own, Synth.SampleRate);
            }
            StartupMilliseconds = sw.Elapsed.TotalMilliseconds;
            return cache = clips;
        }
    }

    /// <summary>Renders one clip by name (not cached).</summary>
    public static float[] Render(string name) => name switch
    {
        "BGM_Play" => SynthMusic.Render(),
        "Title" => SynthEffects.Title(),
        "Jump" => SynthEffects.Jump(),
        "WallDead" => SynthEffects.WallDead(),
        "GameOver" => SynthEffects.GameOver(),
        "Clear" => SynthEffects.Clear(),
        "AllClear" => SynthEffects.AllClear(),
        "Break" => SynthEffects.Break(),
        "Metal_Hit" => SynthEffects.MetalHit(),
        _ => throw new ArgumentException($"no sound named {name}", nameof(name)),
    };

    /// <summary>Writes every clip as a 16-bit WAV file into <paramref name="directory"/>, for listening.</summary>
    public static IReadOnlyList<string> WriteWavs(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var clip in Clips())
        {
            var path = Path.Combine(directory, clip.Name + ".wav");
            File.WriteAllBytes(path, WavEncoder.Encode(clip));
            written.Add(path);
        }
        return written;
    }
}
