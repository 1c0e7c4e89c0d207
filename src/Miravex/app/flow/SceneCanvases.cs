using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The canvases a screen, panel or popup is built on; <see cref="World"/> is the scene itself, for what is
/// drawn as meshes in front of the camera rather than on a canvas.</summary>
public enum ScreenCanvas { Screen, Popups, Transition, World }

/// <summary>
/// The canvases of one scene, each made on first use: the screens at the bottom, popups and toasts above them,
/// the scene transition above everything.
/// </summary>
public sealed class SceneCanvases
{
    public const int PopupsSortingOrder = 100;
    public const int TransitionSortingOrder = 20000;
    private Canvas _screen, _popups, _transition;
    private Node _world;

    public Transform Screen => (_screen ??= UIBuilder.Canvas("Screen Canvas")).transform;
    public Transform Popups => (_popups ??= UIBuilder.Canvas("Popup Canvas", PopupsSortingOrder)).transform;
    public Transform Transition => (_transition ??= UIBuilder.Canvas("Transition Canvas", TransitionSortingOrder)).transform;
    /// <summary>A root object of the scene, not a canvas.</summary>
    public Transform World => (_world ??= new Node("World")).transform;

    public Transform For(ScreenCanvas canvas) => canvas switch
    {
        ScreenCanvas.Popups => Popups,
        ScreenCanvas.Transition => Transition,
        ScreenCanvas.World => World,
        _ => Screen,
    };
}
