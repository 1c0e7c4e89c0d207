/*
 * Turns pointer events into delayed calls: a press schedules LongPress, and a release or exit
 * cancels it if still pending and schedules LongPressEnd.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Press-and-hold detector: <see cref="onLongPress"/> after <see cref="holdTime"/>, and
/// <see cref="onLongPressEnd"/> 1 s after each release or exit.</summary>
public class ButtonLongPress : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float EndDelay = 1f;
    public float holdTime = 1f;
    public UIEvent onLongPress = new();
    public UIEvent onLongPressEnd = new();

    public void OnPointerDown(PointerEventData e) => Invoke(LongPress, holdTime);

    public void OnPointerUp(PointerEventData e) => Release();
    public void OnPointerExit(PointerEventData e) => Release();

    private void Release()
    {
        // The end event does not depend on the hold having completed: with holdTime 1, a release
        // after 0.4 s drops onLongPress, yet onLongPressEnd still fires at 1.4 s.
        CancelInvoke(LongPress);
        Invoke(LongPressEnd, EndDelay);
    }

    private void LongPress() => onLongPress.Invoke();
    private void LongPressEnd() => onLongPressEnd.Invoke();
}
