using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>A button that also reports a press held past its hold time.</summary>
public static class ButtonLongPressLayout
{
    public static ButtonLongPress Build(Transform parent)
    {
        var b = UIBuilder.Button(parent, "Hold", AppTheme.Default, "ButtonLongPress");
        UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(300, 150));
        return b.node.AddComponent<ButtonLongPress>();
    }
}
