using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>The same styler with a fixed red colour tag and a plain output label.</summary>
public class TMPInputTextStyleManager : RichTextStyleManagerBase
{
    protected override bool ListensToColorToggle => true;
    protected override string ColorOpenTag => "<color=red> ";
}
