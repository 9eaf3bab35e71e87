using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Audio;

/// <summary>
/// Real output through raylib's device. ALSA is pointed at its null device (no sound card needed, nothing is
/// heard), and a processor on the final mix counts the frames that are not silent.
/// </summary>
public sealed unsafe partial class RaylibAudioDeviceTests
{
    static long loudFrames;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CountLoud(void* buffer, uint frames)
    {
        // The mix is interleaved stereo float.
        var samples = (float*)buffer;
        long loud = 0;
        for (uint i = 0; i < frames; i++)
            if (MathF.Abs(samples[i * 2]) > 1e-3f) loud++;
        Interlocked.Add(ref loudFrames, loud);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    static AudioClip Tone(string name, float seconds, float hz) =>
        new(name, Enumerable.Range(0, (int)(seconds * 44100)).Select(i => 0.5f * MathF.Sin(MathF.Tau * hz * i / 44100f)).ToArray());

    static long LoudAfter(IAudioDevice device, int rounds)
    {
        Interlocked.Exchange(ref loudFrames, 0);
        for (int i = 0; i < rounds; i++)
        {
            device.Update();
            Thread.Sleep(5);
        }
        return Interlocked.Read(ref loudFrames);
    }

    [Fact]
    public void WithoutADeviceRunsSilent_WithOnePlaysAudibly_MuteKeepsTheMusicGoing_StopCutsOneShots()
    {
        // The native environment, not .NET's copy: ALSA reads it when the device opens.
        Assert.Equal(0, SetEnv("PULSE_SERVER", "unix:/nonexistent-vorlane-test", 1));
        string broken = Path.Combine(Path.GetTempPath(), "vorlane-alsa-none.conf");
        File.WriteAllText(broken, "pcm.!default { type hw card 97 }\n");
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", broken, 1));

        // No device: one warning, then every call goes to a silent device.
        var lines = new List<string>();
        var oldSink = EngineLog.InfoSink;
        EngineLog.InfoSink = lines.Add;
        IAudioDevice none;
        try { none = RaylibAudioDevice.Open(); }
        finally { EngineLog.InfoSink = oldSink; }
        Assert.IsType<SilentAudioDevice>(none);
        Assert.Equal(["vorlane.engine.RaylibAudioDevice : warning: no audio device, the game runs silent"], lines);

        string conf = Path.Combine(Path.GetTempPath(), "vorlane-alsa-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", conf, 1));
        var device = RaylibAudioDevice.Open();
        var raylib = Assert.IsType<RaylibAudioDevice>(device);
        try
        {
            RaylibAudioDevice.AttachMixProcessor(&CountLoud);
            var scene = new Scene(audio: device);
            var se = scene.CreateObject("se").AddComponent<AudioSource>();
            var bgm = scene.CreateObject("bgm").AddComponent<AudioSource>();

            Assert.Equal(0, LoudAfter(device, 5));

            // A one-shot reaches the mix; stopping its source cuts it.
            se.PlayOneShot(Tone("beep", 3f, 440f));
            Assert.True(LoudAfter(device, 10) > 1000, "a played one-shot wrote non-silent samples");
            se.Stop();
            LoudAfter(device, 8);
            Assert.Equal(0, LoudAfter(device, 10));

            // Music streams and loops; a mute silences it without stopping it, and it resumes further on.
            bgm.Clip = Tone("music", 1f, 220f);
            bgm.Loop = true;
            bgm.Play();
            Assert.True(LoudAfter(device, 10) > 1000, "the music is heard");
            float before = raylib.MusicTime(bgm);
            bgm.Mute = true;
            LoudAfter(device, 8);
            Assert.Equal(0, LoudAfter(device, 20));
            Assert.True(bgm.IsPlaying);
            // It keeps streaming while silent; on a loaded machine the mix thread may need a few more rounds.
            float during = raylib.MusicTime(bgm);
            for (int wait = 0; wait < 40 && during == before; wait++)
            {
                Assert.Equal(0, LoudAfter(device, 5));
                during = raylib.MusicTime(bgm);
            }
            Assert.NotEqual(before, during);
            bgm.Mute = false;
            Assert.True(LoudAfter(device, 10) > 1000, "the music is heard again after unmuting");
            Assert.True(bgm.IsPlaying);

            // Muted sources start nothing audible either.
            bgm.Stop();
            se.Mute = true;
            se.PlayOneShot(Tone("beep2", 1f, 330f));
            LoudAfter(device, 8);
            Assert.Equal(0, LoudAfter(device, 10));
        }
        finally
        {
            RaylibAudioDevice.DetachMixProcessor(&CountLoud);
            raylib.Dispose();
        }
    }
}
