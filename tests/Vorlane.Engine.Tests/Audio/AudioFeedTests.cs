/*
 * Checks that GameLoop updates the scene's audio device once per frame, however many physics steps
 * that frame runs, by counting calls on a stub device.
 */
using vorlane.engine;

namespace Vorlane.Engine.Tests.Audio;

public sealed class AudioFeedTests
{
    sealed class CountingDevice : IAudioDevice
    {
        public int Updates;
        public bool Available => true;
        public void Play(AudioSource source, AudioClip clip, bool loop) { }
        public void Stop(AudioSource source) { }
        public void PlayOneShot(AudioSource source, AudioClip clip) { }
        public void SetMute(AudioSource source, bool mute) { }
        public bool IsPlaying(AudioSource source) => false;
        public void Update() => Updates++;
    }

    [Fact]
    public void EveryFrame_FeedsTheAudioDeviceOnce_EvenWithoutAPhysicsStep()
    {
        var device = new CountingDevice();
        var loop = new GameLoop(new Scene(audio: device));
        // Seven 4 ms frames add up to 28 ms, little more than one 20 ms step, so most of these
        // feeds come without a step.
        for (int i = 0; i < 7; i++) loop.RunFrame(0.004);
        loop.RunFrame(0.5); // a stall: five catch-up steps, still one feed
        Assert.Equal(8, device.Updates);
    }
}
