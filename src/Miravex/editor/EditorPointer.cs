using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The primary pointer of the editor's view: the first touch, or the left mouse button standing in for it
/// (the desktop feeds both for the same press).
/// </summary>
internal static class EditorPointer
{
    private static bool HasTouch => Input.touchCount > 0;

    public static Vector2 Position => HasTouch ? Input.GetTouch(0).position : (Vector2)Input.mousePosition;

    public static bool Down => Input.GetMouseButtonDown(0) || (HasTouch && Input.GetTouch(0).phase == TouchPhase.Began);

    public static bool Up => Input.GetMouseButtonUp(0) || (HasTouch && Input.GetTouch(0).phase == TouchPhase.Ended);

    /// <summary>True when a UI element takes the pointer where it is now.</summary>
    public static bool OverUI => UISystem.Current?.Raycast(Position) != null;

    public static bool Held => Input.GetMouseButton(0) ||
        (HasTouch && Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled));
}
