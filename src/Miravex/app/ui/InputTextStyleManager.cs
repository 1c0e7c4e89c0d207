using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The styler whose colour tag carries the colour last chosen in the palette.</summary>
public class InputTextStyleManager : RichTextStyleManagerBase
{
    public ToggleGroup ColorPallateToggles;
    public string TextColor = "";

    protected override string ColorOpenTag => "<color=" + TextColor + "> ";

    public void SetTextColor(string color) => TextColor = color;

    public void ResetColorToggles(bool val)
    {
        if (val || ColorPallateToggles == null || !ColorPallateToggles.AnyTogglesOn()) return;
        ColorPallateToggles.SetAllTogglesOff(true);
    }
}
