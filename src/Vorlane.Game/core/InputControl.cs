using vorlane.engine;

namespace vorlane;

/// <summary>Alternative input component: reports movement every frame instead of a long press. Not in the scene.</summary>
public class InputControl : Component
{
    readonly string TAG = typeof(InputControl).FullName!;

    protected override void Update()
    {
        var phase = AppUtil.GetTouch();
        var position = AppUtil.GetTouchPosition();
        switch (phase)
        {
            case TouchInfo.Ended:
                Signals.Get<TouchEndEvent>().Dispatch(position);
                break;
            case TouchInfo.Moved:
                Signals.Get<TouchNextEvent>().Dispatch(null, position);
                break;
            case TouchInfo.Began:
                LUtil.d(TAG, "Touch Began");
                Signals.Get<TouchStartEvent>().Dispatch(null, position);
                break;
        }
    }
}
