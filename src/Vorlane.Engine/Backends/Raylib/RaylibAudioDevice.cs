using System.Runtime.InteropServices;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// Plays the audio sources through raylib's device. A source's own clip (music) is streamed from a WAV image
/// in native memory, so it loops without a gap and a mute only turns its volume down while it keeps its place;
/// one-shots are sounds, with aliases of the same sound so one clip can overlap itself.
/// <see cref="Update"/> must run every frame to keep the music streams fed.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    const string Tag = "vorlane.engine.RaylibAudioDevice";
    /// <summary>Copies of one clip that may sound at once; past this the oldest is restarted.</summary>
    public const int MaxVoicesPerClip = 8;

    static bool deviceOpen;

    sealed class MusicVoice
    {
        public AudioClip Clip = null!;
        public Music Music;
        public byte* Wav;
        public bool Playing;
    }

    sealed class OneShot
    {
        public Sound Sound;
        public bool IsAlias;
        public AudioSource? Owner;
        public long StartedAt;
    }

    sealed class ClipSounds
    {
        public readonly List<OneShot> Voices = new();
    }

    sealed class SourceState
    {
        public MusicVoice? Music;
        public bool Mute;
    }

    readonly Dictionary<AudioSource, SourceState> sources = new();
    readonly Dictionary<AudioClip, ClipSounds> sounds = new();
    readonly List<MusicVoice> streams = new();
    readonly List<OneShot> held = new();
    long oneShotCount;
    bool disposed, paused;

    RaylibAudioDevice() { }

    /// <summary>
    /// Opens the sound device. With no device the game goes on silent: one warning line is written and a
    /// <see cref="SilentAudioDevice"/> takes the calls.
    /// </summary>
    public static IAudioDevice Open()
    {
        if (!deviceOpen)
        {
            InitQuietly();
            if (!Raylib.IsAudioDeviceReady())
            {
                EngineLog.Warning(Tag + " : warning: no audio device, the game runs silent");
                return new SilentAudioDevice { Record = false };
            }
            deviceOpen = true;
        }
        return new RaylibAudioDevice();
    }

    /// <summary>
    /// Opens the device with ALSA's own error printing and raylib's warnings held back, so a machine without
    /// sound gets our one line instead of a screenful. raylib goes back to warnings, the level the window uses.
    /// </summary>
    static void InitQuietly()
    {
        bool alsaHushed = OperatingSystem.IsLinux() && SetAlsaErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsaHushed) SetAlsaErrorHandler(IntPtr.Zero);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int snd_lib_error_set_handler(IntPtr handler);

    static bool SetAlsaErrorHandler(IntPtr handler)
    {
        try { return snd_lib_error_set_handler(handler) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public bool Available => !disposed;

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        if (disposed) return;
        var state = State(source);
        var voice = state.Music;
        if (voice == null || voice.Clip != clip)
        {
            if (voice != null) Unload(voice);
            voice = state.Music = LoadMusic(clip);
        }
        else Raylib.StopMusicStream(voice.Music);
        voice.Music.Looping = loop;
        Raylib.SetMusicVolume(voice.Music, state.Mute ? 0f : source.Volume);
        Raylib.PlayMusicStream(voice.Music);
        voice.Playing = true;
    }

    public void Stop(AudioSource source)
    {
        if (disposed || !sources.TryGetValue(source, out var state)) return;
        if (state.Music is { } voice)
        {
            Raylib.StopMusicStream(voice.Music);
            voice.Playing = false;
        }
        foreach (var clip in sounds.Values)
            foreach (var v in clip.Voices)
                if (v.Owner == source)
                {
                    Raylib.StopSound(v.Sound);
                    v.Owner = null;
                }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (disposed) return;
        var state = State(source);
        var voice = FreeVoice(clip);
        voice.Owner = source;
        voice.StartedAt = ++oneShotCount;
        Raylib.SetSoundVolume(voice.Sound, state.Mute ? 0f : source.Volume);
        Raylib.PlaySound(voice.Sound);
    }

    public void SetMute(AudioSource source, bool mute)
    {
        if (disposed) return;
        var state = State(source);
        state.Mute = mute;
        float volume = mute ? 0f : source.Volume;
        // Music keeps streaming at volume 0, so it is heard again from where it has got to.
        if (state.Music != null) Raylib.SetMusicVolume(state.Music.Music, volume);
        foreach (var clip in sounds.Values)
            foreach (var v in clip.Voices)
                if (v.Owner == source) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(AudioSource source) =>
        !disposed && sources.TryGetValue(source, out var state) && state.Music is { Playing: true } m &&
        Raylib.IsMusicStreamPlaying(m.Music);

    public void SetPaused(bool paused)
    {
        if (disposed || paused == this.paused) return;
        this.paused = paused;
        for (int i = 0; i < streams.Count; i++)
        {
            if (!streams[i].Playing) continue;
            if (paused) Raylib.PauseMusicStream(streams[i].Music);
            else Raylib.ResumeMusicStream(streams[i].Music);
        }
        if (paused)
        {
            foreach (var set in sounds.Values)
                foreach (var v in set.Voices)
                    if (Raylib.IsSoundPlaying(v.Sound)) { Raylib.PauseSound(v.Sound); held.Add(v); }
        }
        else
        {
            foreach (var v in held) Raylib.ResumeSound(v.Sound);
            held.Clear();
        }
    }

    public void Update()
    {
        // A paused stream reads as not playing: it is neither fed nor marked ended.
        if (disposed || paused) return;
        for (int i = 0; i < streams.Count; i++)
        {
            var voice = streams[i];
            if (!voice.Playing) continue;
            Raylib.UpdateMusicStream(voice.Music);
            // A clip that does not loop ends by itself.
            if (!Raylib.IsMusicStreamPlaying(voice.Music)) voice.Playing = false;
        }
    }

    /// <summary>Seconds into the source's music (0 when none plays).</summary>
    public float MusicTime(AudioSource source) =>
        !disposed && sources.TryGetValue(source, out var state) && state.Music is { } m ? Raylib.GetMusicTimePlayed(m.Music) : 0f;

    SourceState State(AudioSource source)
    {
        if (!sources.TryGetValue(source, out var state)) sources[source] = state = new SourceState { Mute = source.Mute };
        return state;
    }

    MusicVoice LoadMusic(AudioClip clip)
    {
        // The decoder reads the WAV image in place while it streams: it lives in native memory until unloaded.
        int size = WavEncoder.HeaderSize + clip.Samples.Length * 2;
        var wav = (byte*)NativeMemory.Alloc((nuint)size);
        WavEncoder.Encode(clip, new Span<byte>(wav, size));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, wav, size);
        var voice = new MusicVoice { Clip = clip, Music = music, Wav = wav };
        streams.Add(voice);
        return voice;
    }

    void Unload(MusicVoice voice)
    {
        Raylib.StopMusicStream(voice.Music);
        Raylib.UnloadMusicStream(voice.Music);
        NativeMemory.Free(voice.Wav);
        voice.Wav = null;
        voice.Playing = false;
        streams.Remove(voice);
    }

    OneShot FreeVoice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var set))
        {
            sounds[clip] = set = new ClipSounds();
            set.Voices.Add(new OneShot { Sound = LoadSound(clip) });
        }
        foreach (var v in set.Voices)
            if (!Raylib.IsSoundPlaying(v.Sound)) return v;
        if (set.Voices.Count < MaxVoicesPerClip)
        {
            var alias = new OneShot { Sound = Raylib.LoadSoundAlias(set.Voices[0].Sound), IsAlias = true };
            set.Voices.Add(alias);
            return alias;
        }
        // All copies are busy: restart the one that started first.
        var oldest = set.Voices[0];
        foreach (var v in set.Voices)
            if (v.StartedAt < oldest.StartedAt) oldest = v;
        Raylib.StopSound(oldest.Sound);
        return oldest;
    }

    static Sound LoadSound(AudioClip clip)
    {
        int bytes = clip.Samples.Length * 2;
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(2, bytes));
        try
        {
            WavEncoder.WriteSamples(clip.Samples, new Span<byte>(data, bytes));
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames: the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Stops and unloads everything and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var voice in streams.ToArray()) Unload(voice);
        foreach (var set in sounds.Values)
        {
            // Aliases share the first sound's samples: they go first.
            for (int i = set.Voices.Count - 1; i >= 0; i--)
            {
                var v = set.Voices[i];
                Raylib.StopSound(v.Sound);
                if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
                else Raylib.UnloadSound(v.Sound);
            }
        }
        sounds.Clear();
        sources.Clear();
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
