using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Resources;

/// <summary>
/// The full-screen overlay that covers the screen around scene changes: "HomeScreenTransitionClose" fades it
/// in, "HomeScreenTransitionOpen" fades it out and hides it.
/// </summary>
public static class TransitionLayout
{
    public const float OpenLength = 0.5f;
    public const float CloseLength = 0.5f;
    public static readonly Color OverlayColor = new(0.07f, 0.08f, 0.12f, 1f);

    public static PanelAnimator Build(ScreenTransition transition)
    {
        var canvas = UIBuilder.Canvas("Transition Canvas", sortingOrder: 20000);
        var overlay = UIBuilder.Panel(canvas.transform, OverlayColor, "Transition Overlay");
        var group = overlay.node.AddComponent<CanvasGroup>();
        var animator = canvas.node.AddComponent<PanelAnimator>();
        animator.AddState(ScreenTransition.OpenState, OpenLength)
            .Activate(overlay.node).Fade(group, 1f, 0f).DeactivateAtEnd(overlay.node);
        animator.AddState(ScreenTransition.CloseState, CloseLength)
            .Activate(overlay.node).Fade(group, 0f, 1f);
        transition.StatePlayed += animator.Play;
        return animator;
    }
}
