using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>The styler with a fixed colour: the shared form, its result shown as plain text.</summary>
public static class TMPInputTextStyleManagerLayout
{
    public static TMPInputTextStyleManager Build(Transform parent)
    {
        var m = RichTextStyleManagerBaseLayout.Build<TMPInputTextStyleManager>(parent, "TMPInputTextStyleManager");
        m.m_OutputTextField.richText = false;
        return m;
    }
}
