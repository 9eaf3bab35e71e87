using System.Runtime.InteropServices;
using Raylib_cs;

namespace vorlane.engine;

/// <summary>
/// Plays the audio sources through raylib's device. The sources are mixed by our own <see cref="AudioMixer"/>
/// (fades on every cut, a DC blocker and a limiter on the sum), which raylib pulls from its audio thread as one
/// mono stream; raylib only carries it to the sound card.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    const string Tag = "vorlane.engine.RaylibAudioDevice";

    static bool deviceOpen;
    // The stream callback has no user argument: the one open device's mixer.
    static AudioMixer? live;

    readonly MixerAudioDevice mix = new();
    AudioStream stream;
    bool disposed;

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
        var device = new RaylibAudioDevice();
        device.StartStream();
        return device;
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

    /// <summary>
    /// Adds (or removes) a processor on raylib's final mix, called on its audio thread with interleaved stereo
    /// floats: how the tests hear what the device really played, without naming raylib themselves.
    /// </summary>
    internal static void AttachMixProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor) => Raylib.AttachAudioMixedProcessor(processor);

    internal static void DetachMixProcessor(delegate* unmanaged[Cdecl]<void*, uint, void> processor) => Raylib.DetachAudioMixedProcessor(processor);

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

    /// <summary>The mixer behind the device (its meters show what the limiter did).</summary>
    public AudioMixer Mixer => mix.Mixer;

    void StartStream()
    {
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
        live = mix.Mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (live is { } m) m.Render(output);
        else output.Clear();
    }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        if (!disposed) mix.Play(source, clip, loop);
    }

    public void Stop(AudioSource source)
    {
        if (!disposed) mix.Stop(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (!disposed) mix.PlayOneShot(source, clip);
    }

    public void SetMute(AudioSource source, bool mute)
    {
        if (!disposed) mix.SetMute(source, mute);
    }

    public bool IsPlaying(AudioSource source) => !disposed && mix.IsPlaying(source);

    /// <summary>A pause fades the whole mix out and holds it where it is (no cut); resuming fades it back in.</summary>
    public void SetPaused(bool paused)
    {
        if (!disposed) mix.SetPaused(paused);
    }

    public void SetHidden(bool hidden)
    {
        if (!disposed) mix.SetHidden(hidden);
    }

    public void Update() { }

    /// <summary>Seconds into the source's music (0 when none plays).</summary>
    public float MusicTime(AudioSource source) => disposed ? 0f : mix.MusicTime(source);

    /// <summary>Stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        live = null;
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
