/*
 * Checks which sounds AudioControl asks for, without playing any. Build puts an AudioControl with
 * two sources, one for effects and one for music, into a scene whose SilentAudioDevice notes its
 * calls as text. A test triggers operations and then compares the calls collected by Rig.Take, so
 * their order and number count as well as their content. Take also empties the list, which is why
 * it is called between phases just to drop calls that are of no interest.
 */
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Presentation;

public class AudioControlTests
{
    /// <summary>
    /// The clips are registered after the reset and anew for each test.
    /// </summary>
    public AudioControlTests()
    {
        GameTestReset.All();
        SoundContent.Register();
    }

    sealed record Rig(Scene Scene, GameLoop Loop, AudioControl Audio, SilentAudioDevice Device, AudioSource Music)
    {
        /// <summary>Device calls since the last look.</summary>
        public List<string> Take()
        {
            // Copied before the clear; returning the device's own list would hand the caller an
            // emptied one.
            var calls = Device.Calls.ToList();
            Device.Calls.Clear();
            return calls;
        }
    }

    static Rig Build()
    {
        var device = new SilentAudioDevice();
        var scene = new Scene(audio: device);
        var obj = scene.CreateObject("Audio");
        // The object names SE and BGM reappear in the recorded calls and tell the tests which
        // source was used.
        var se = scene.CreateObject("SE").AddComponent<AudioSource>();
        var bgm = scene.CreateObject("BGM").AddComponent<AudioSource>();
        var audio = obj.AddComponent(new AudioControl { ase = se, abgm = bgm });
        var loop = new GameLoop(scene);
        loop.RunFrame(1 / 60.0); // start: the impact clip is loaded
        // Whatever the start-up did on the device must not show in a test's first Take.
        device.Calls.Clear();
        return new Rig(scene, loop, audio, device, bgm);
    }

    /// <summary>
    /// The method name and the one call expected from it: the kind of call, the source, the clip.
    /// Only the music is played as a loop on BGM; the others are one-shots on SE.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { nameof(AudioControl.BGMStart), "play BGM BGM_Play loop" },
        { nameof(AudioControl.Title), "oneshot SE Title" },
        { nameof(AudioControl.Jump), "oneshot SE Jump" },
        { nameof(AudioControl.WallDead), "oneshot SE WallDead" },
        { nameof(AudioControl.GameOver), "oneshot SE GameOver" },
        { nameof(AudioControl.MapClear), "oneshot SE Clear" },
        { nameof(AudioControl.MapAllClear), "oneshot SE AllClear" },
        { nameof(AudioControl.MapBroken), "oneshot SE Break" },
        { nameof(AudioControl.BallTouched), "oneshot SE Metal_Hit" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachMoment_PlaysItsClip_OnItsSource_AndNothingWhileMuted(string operation, string call)
    {
        var rig = Build();
        // Looked up by name, so an operation listed here has to be public, without parameters and
        // without overloads; GetMethod throws when a name is ambiguous.
        var op = typeof(AudioControl).GetMethod(operation)!;
        op.Invoke(rig.Audio, null);
        Assert.Equal([call], rig.Take());

        rig.Audio.Mute(true);
        // Muting makes two device calls of its own, which are dropped so that the next check sees
        // only the operation.
        rig.Take();
        op.Invoke(rig.Audio, null);
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void OneShots_Overlap_AndReturningToTheTitleCutsThem()
    {
        var rig = Build();
        rig.Audio.Jump();
        rig.Audio.Jump();
        rig.Audio.WallDead();
        // No stop stands between the calls: a second jump does not cut off the first.
        Assert.Equal(["oneshot SE Jump", "oneshot SE Jump", "oneshot SE WallDead"], rig.Take());

        rig.Audio.Title();
        rig.Audio.BGMStop();
        rig.Audio.SEStop();
        Assert.Equal(["oneshot SE Title", "stop BGM", "stop SE"], rig.Take());
    }

    [Fact]
    public void MutedAtTheStartOfAPlay_NoMusicUntilTheNextStart()
    {
        using var log = new LogCapture(level: 1);
        var rig = Build();
        rig.Audio.Mute(true);
        Assert.Equal(["mute SE True", "mute BGM True"], rig.Take());
        Assert.True(log.Has("vorlane.AudioControl : mute True"));

        rig.Audio.BGMStart();
        rig.Audio.Mute(false);
        rig.Loop.RunFrame(1 / 60.0);
        // A start asked for while muted is not made up for later. Unmuting only lifts the two
        // flags, and the frame run in between would reveal a delayed start.
        Assert.False(rig.Music.IsPlaying);
        Assert.Equal(["mute SE False", "mute BGM False"], rig.Take());

        rig.Audio.BGMStart();
        Assert.Equal(["play BGM BGM_Play loop"], rig.Take());
        Assert.True(rig.Music.IsPlaying);
    }

    [Fact]
    public void MutingDuringAPlay_SilencesTheMusicWithoutStoppingIt()
    {
        var rig = Build();
        rig.Audio.BGMStart();
        rig.Take();
        rig.Audio.Mute(true);
        rig.Loop.RunFrame(1 / 60.0);
        // The source goes on playing with its mute flag up, unlike music whose start was asked for
        // while muted.
        Assert.True(rig.Music.IsPlaying);
        Assert.True(rig.Music.Mute);
        rig.Audio.Mute(false);
        // Only the mute flags change: the music is neither stopped nor started again, so it keeps its place.
        Assert.Equal(["mute SE True", "mute BGM True", "mute SE False", "mute BGM False"], rig.Take());
        Assert.True(rig.Music.IsPlaying);
    }

    [Fact]
    public void Death_StopsTheMusic_AndTheGameOverSoundStillPlays()
    {
        var rig = Build();
        rig.Audio.BGMStart();
        rig.Audio.Jump();
        rig.Audio.BGMStop();
        rig.Audio.GameOver();
        // Only the music source is stopped; without a stop on SE, the jump sound may ring out and
        // the game-over sound follows.
        Assert.Equal(["play BGM BGM_Play loop", "oneshot SE Jump", "stop BGM", "oneshot SE GameOver"], rig.Take());
        Assert.False(rig.Music.IsPlaying);
    }

    [Fact]
    public void AMissingClip_PlaysNothing()
    {
        var rig = Build();
        // Taken away after the start-up frame, so this also shows that Jump looks its clip up when
        // called.
        Resources.Unregister("AudioClips/Jump");
        try
        {
            rig.Audio.Jump();
            Assert.Empty(rig.Take());
        }
        finally
        {
            // The registry is shared by the whole process, so the clip is put back even when the
            // assertion fails; later tests would miss it otherwise.
            SoundContent.Register();
        }
    }
}
