/*
 * Drives TweenManager by hand with Advance, so each expected value follows from the elapsed
 * seconds. Tweens read and write plain local variables through a getter and a setter, and
 * callbacks leave marks in counters or lists. Sequences, Euler rotation and the bare easing curves
 * are covered as well.
 */
using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void FloatTween_EasesOutQuad_AndCompletesOnce()
    {
        var tweens = new TweenManager();
        float v = 0;
        int done = 0;
        tweens.Float(() => v, x => v = x, 10, 1f).OnComplete(() => done++);
        tweens.Advance(0.5f);
        Assert.Equal(7.5f, v, 4); // out-quad: 1 - 0.5²
        // Passes the end at 1.1 s. The further advance shows that the callback does not fire
        // again.
        tweens.Advance(0.6f);
        tweens.Advance(0.6f);
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void KilledTween_StopsWhereItIs_WithoutCompleting()
    {
        var tweens = new TweenManager();
        float v = 0;
        bool done = false;
        var t = tweens.Float(() => v, x => v = x, 10, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        tweens.Advance(0.25f);
        t.Kill();
        tweens.Advance(1f);
        // A quarter of the way to 10; the full second after Kill adds nothing.
        Assert.Equal(2.5f, v, 4);
        Assert.False(done);
    }

    [Fact]
    public void ZeroLengthTween_CompletesAtTheFirstAdvance()
    {
        var tweens = new TweenManager();
        float v = 0;
        bool done = false;
        tweens.Float(() => v, x => v = x, 1, 0f).OnComplete(() => done = true);
        // Even an advance of zero must finish it, without dividing by the zero duration.
        tweens.Advance(0f);
        Assert.Equal(1f, v);
        Assert.True(done);
    }

    [Fact]
    public void Sequence_PlaysInOrder_CarryingLeftOverTime()
    {
        var tweens = new TweenManager();
        float a = 0;
        var log = new List<string>();
        var seq = tweens.Sequence();
        seq.Append(tweens.Float(() => a, x => a = x, 1, 0f).OnComplete(() => log.Add("show")));
        seq.Append(tweens.Interval(1f).OnComplete(() => log.Add("hold")));
        // Built while a is 0 but due to fade from 1, so the start value has to be read when its
        // turn comes, not here.
        seq.Append(tweens.Float(() => a, x => a = x, 0, 1.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("fade")));
        seq.OnComplete(() => log.Add("end"));
        // The first part takes no time and the hold uses 1 s, so 0.25 s is left for the 1.5 s
        // fade: a = 1 - 0.25 / 1.5, about 0.833.
        tweens.Advance(1.25f);
        Assert.Equal(new[] { "show", "hold" }, log);
        Assert.Equal(1f - 0.25f / 1.5f, a, 4);
        tweens.Advance(2f);
        Assert.Equal(new[] { "show", "hold", "fade", "end" }, log);
        Assert.Equal(0f, a);
    }

    [Fact]
    public void EulerRotation_TurnsPast360()
    {
        var scene = new Scene();
        var t = scene.CreateObject("spinner").Transform;
        // 720° ends at the starting orientation, so the angle itself must be interpolated. The
        // speed is 120° per second.
        scene.Tweens.RotateLocalEuler(t, new Vector3(0, 720, 0), 6f).SetEase(Ease.Linear);
        scene.Tweens.Advance(1.75f); // 210°
        Assert.Equal(210f, t.LocalEulerAngles.Y, 1);
        scene.Tweens.Advance(2.5f); // 510° → 150°
        Assert.Equal(150f, t.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// InExpo at 0.5 is 2^-5 = 0.03125. The same formula gives about 0.001 at 0, so the expected 0
    /// needs its own handling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InExpo, 0f, 0f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 1f, 1f)]
    public void Eases(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 5);
}
