namespace vorlane;

/// <summary>
/// The game's one rule from touches to runner events: touches are only recorded when they arrive, and each physics
/// step turns what was recorded into at most one event (a press jumps at the next step, a long press slides at
/// every step while it lasts, the release ends the slide). The game flow, the bench and the course proofs all play
/// through it, so a change here is a change everywhere.
/// </summary>
public sealed class TouchRule
{
    /// <summary>A touch began and has not yet been turned into a jump.</summary>
    public bool isTouched;
    /// <summary>A long press is in progress.</summary>
    public bool isTouchMoved;
    /// <summary>A touch ended and has not yet been turned into a slide end.</summary>
    public bool isTouchEnd;

    /// <summary>A touch began (only while a play accepts input).</summary>
    public void TouchStart()
    {
        isTouchEnd = false;
        isTouched = true;
    }

    /// <summary>The touch is held (only while a play accepts input).</summary>
    public void TouchNext()
    {
        isTouchMoved = true;
        isTouchEnd = false;
    }

    /// <summary>The touch ended (in every state, so the next play's first step ends any slide).</summary>
    public void TouchEnd()
    {
        isTouched = false;
        isTouchMoved = false;
        isTouchEnd = true;
    }

    /// <summary>The runner event for this physics step (first matching rule only), or <see cref="PlayerEvent.None"/>.</summary>
    public PlayerEvent Take()
    {
        if (isTouched)
        {
            isTouched = false;
            return PlayerEvent.Jumping;
        }
        if (isTouchMoved) return PlayerEvent.Sliding;
        if (isTouchEnd)
        {
            isTouchMoved = false;
            isTouchEnd = false;
            return PlayerEvent.SlidingEnd;
        }
        return PlayerEvent.None;
    }

    public void Clear() => isTouched = isTouchMoved = isTouchEnd = false;
}
