using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Entrance animations for parts of a view, on the scene's tweens.</summary>
public static class UiAnim
{
    /// <summary>Grows the element from small to full size with a little overshoot, fading it in.</summary>
    public static Tween Pop(TweenManager tweens, UIElement el, float delay, float duration, float from = 0.4f)
    {
        el.Scale = from;
        el.Opacity = 0f;
        var seq = tweens.Sequence();
        if (delay > 0) seq.Append(tweens.Interval(delay));
        seq.Append(tweens.Float(static () => 0f, p =>
        {
            el.Scale = from + (1f - from) * p;
            el.Opacity = Math.Clamp(p * 1.6f, 0f, 1f);
        }, 1f, duration).SetEase(Ease.OutBack));
        return seq;
    }

    /// <summary>Moves the element from home + offset to home, fading it in.</summary>
    public static Tween SlideIn(TweenManager tweens, UIElement el, Vector2 home, Vector2 offset, float delay, float duration,
        Ease ease = Ease.OutCubic)
    {
        el.Position = home + offset;
        el.Opacity = 0f;
        var seq = tweens.Sequence();
        if (delay > 0) seq.Append(tweens.Interval(delay));
        seq.Append(tweens.Float(static () => 0f, p =>
        {
            el.Position = home + offset * (1f - p);
            el.Opacity = Math.Clamp(p * 1.5f, 0f, 1f);
        }, 1f, duration).SetEase(ease));
        return seq;
    }
}
