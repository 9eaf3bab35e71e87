using System.Diagnostics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Every sound of the game, synthesised in code and registered under "AudioClips/&lt;name&gt;". A clip is made only when
/// something needs its samples: a silent device (headless, verification, no sound device) never makes one, and a
/// device that plays calls <see cref="Prepare"/> at start-up, which makes them on background threads so the first
/// frame does not wait for them. Each clip renders on its own, so the
/// result does not depend on the scheduling.
/// </summary>
public static class SoundContent
{
    public static readonly string TAG = typeof(SoundContent).FullName!;
    public const string PathPrefix = "AudioClips/";

    /// <summary>Clip names, in the order they are registered.</summary>
    public static readonly string[] Names = ["BGM_Play", "Title", "Jump", "WallDead", "GameOver", "Clear", "AllClear", "Break", "Metal_Hit"];

    static readonly object Gate = new();
    static AudioClip[]? cache;

    /// <summary>Milliseconds the last <see cref="Prepare"/> held its caller (the start-up cost).</summary>
    public static double StartupMilliseconds { get; private set; }

    /// <summary>Milliseconds the effects made so far took, added up (each renders on its own thread).</summary>
    public static double EffectsMilliseconds { get; private set; }

    /// <summary>Milliseconds the music took on its background thread (0 until it is done).</summary>
    public static double MusicMilliseconds { get; private set; }

    /// <summary>How many clips this process has synthesised (a silent run: none).</summary>
    public static int ClipsMade => Volatile.Read(ref clipsMade);
    static int clipsMade;

    /// <summary>Registers each clip with the resource loader; nothing is synthesised yet.</summary>
    public static void Register()
    {
        foreach (var clip in Clips()) Resources.Register(PathPrefix + clip.Name, clip);
    }

    /// <summary>The clips, in <see cref="Names"/> order, made on first use of their samples (once per process).</summary>
    public static IReadOnlyList<AudioClip> Clips()
    {
        lock (Gate)
        {
            if (cache != null) return cache;
            var clips = new AudioClip[Names.Length];
            clips[0] = new AudioClip(Names[0], static () =>
            {
                var m = Stopwatch.StartNew();
                var s = SynthMusic.Render();
                Interlocked.Increment(ref clipsMade);
                MusicMilliseconds = m.Elapsed.TotalMilliseconds;
                return s;
            }, Synth.SampleRate);
            for (int i = 1; i < clips.Length; i++)
            {
                string name = Names[i];
                clips[i] = new AudioClip(name, () =>
                {
                    var e = Stopwatch.StartNew();
                    var samples = Render(name);
                    Interlocked.Increment(ref clipsMade);
                    lock (Gate) EffectsMilliseconds += e.Elapsed.TotalMilliseconds;
                    return samples;
                }, Synth.SampleRate);
            }
            return cache = clips;
        }
    }

    /// <summary>
    /// For a device that plays: starts making every clip in the background, side by side, so they are ready a second
    /// or more later when the first sound is needed.
    /// </summary>
    public static void Prepare()
    {
        var sw = Stopwatch.StartNew();
        foreach (var clip in Clips()) clip.Prepare();
        StartupMilliseconds = sw.Elapsed.TotalMilliseconds;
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
