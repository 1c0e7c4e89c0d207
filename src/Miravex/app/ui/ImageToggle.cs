/*
 * Disables both images before enabling the chosen one, so a missing choice leaves neither showing;
 * unassigned images are skipped.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Shows one of two images.</summary>
public class ImageToggle : Component
{
    public Image OnImg, OffImg;

    public void SwitchImage(bool val)
    {
        if (OnImg != null) OnImg.enabled = false;
        if (OffImg != null) OffImg.enabled = false;
        var shown = val ? OnImg : OffImg;
        if (shown != null) shown.enabled = true;
    }
}
