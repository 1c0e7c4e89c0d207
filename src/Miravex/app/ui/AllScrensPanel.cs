using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>A panel of the home and editor layouts that its animator opens and closes through the bool <see cref="ShowParameter"/>.</summary>
public class AllScrensPanel : Component
{
    public const string ShowParameter = "OnEnable";

    public PanelAnimator anim;
    /// <summary>The panel is open or opening.</summary>
    public bool isActive;
}
