using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Reports the finger once per frame: touch start on a press, one touch-next when the press has lasted longer than
/// <see cref="LongPressTime"/>, touch end on release.
/// </summary>
public class SimpleInputControl : Component
{
    readonly string TAG = typeof(SimpleInputControl).FullName!;

    public float LongPressTime = 0.2f;
    public float startTime;
    public bool isPressStart;

    // The held time is measured on the double clock: a press held exactly LongPressTime at a frame is not yet long,
    // which float rounding of the clock would otherwise decide at random.
    double pressClock;

    protected override void Start() => isPressStart = false;

    protected override void Update()
    {
        var phase = AppUtil.GetTouch();
        var position = AppUtil.GetTouchPosition();
        var clock = Scene.Clock;

        if (phase == TouchInfo.Began)
        {
            pressClock = clock.Now;
            startTime = (float)pressClock;
            LUtil.d(TAG, "Touch Began ", startTime);
            isPressStart = true;
            Signals.Get<TouchStartEvent>().Dispatch(null, position);
        }
        else if (phase == TouchInfo.Ended)
        {
            Signals.Get<TouchEndEvent>().Dispatch(position);
            isPressStart = false;
            return;
        }

        if (isPressStart && clock.Now - pressClock > LongPressTime)
        {
            isPressStart = false;
            LUtil.d(TAG, "Touch Long ", (float)clock.Now);
            Signals.Get<TouchNextEvent>().Dispatch(null, position);
        }
    }
}
