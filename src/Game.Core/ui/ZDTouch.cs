using Engine;

namespace ZD;

/// <summary>
/// Raises the global touch events for raw touches and the primary mouse button, independently of the UI canvas's
/// touch catcher. The mouse is read on its own path, so the engine's mouse stand-in for finger 0 is not taken for
/// a touch: one press raises one event.
/// </summary>
public sealed class ZDTouch : Component
{
    protected override void OnFrame()
    {
        var input = InputState.Current;
        if (input.HasScreenTouches && input.TouchCount > 0)
        {
            var phase = input.Touches[0].Phase;
            if (phase == TouchPhase.Began)
                Dispatcher.Event(LoadingEvent.ZDTouchDown);
            else if (phase == TouchPhase.Ended)
                Dispatcher.Event(LoadingEvent.ZDTouchUp);
        }

        if (input.WasButtonReleased(MouseButton.Left))
            Dispatcher.Event(LoadingEvent.ZDTouchUp);
        else if (input.WasButtonPressed(MouseButton.Left))
            Dispatcher.Event(LoadingEvent.ZDTouchDown);
    }
}
