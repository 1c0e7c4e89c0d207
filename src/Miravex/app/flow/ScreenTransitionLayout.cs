using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The full-screen overlay that covers the screen around scene changes: "HomeScreenTransitionClose" fades it
/// in, "HomeScreenTransitionOpen" fades it out and hides it.
/// </summary>
public static class ScreenTransitionLayout
{
    public const float OpenLength = 0.5f;
    public const float CloseLength = 0.5f;

    public static ScreenTransition Build(Transform parent)
    {
        var root = UIBuilder.Node("ScreenTransition", parent);
        RectTransform.Of(root).Stretch();
        var overlay = UIBuilder.Panel(root.transform, AppTheme.Default.Palette.Background, "Transition Overlay");
        var group = overlay.node.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<PanelAnimator>();
        animator.AddState(ScreenTransition.OpenState, OpenLength)
            .Activate(overlay.node).Fade(group, 1f, 0f).DeactivateAtEnd(overlay.node);
        animator.AddState(ScreenTransition.CloseState, CloseLength)
            .Activate(overlay.node).Fade(group, 0f, 1f);
        var transition = root.AddComponent<ScreenTransition>();
        transition.transitionAnimator = animator;
        return transition;
    }
}
