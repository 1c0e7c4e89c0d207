#nullable enable
using Miravex.Platform.UI;

namespace Miravex.Platform.AR;

/// <summary>
/// The device's own question whether the application may use the camera, as a phone asks it on first use:
/// a shade over everything the application shows and a panel with "Don't Allow" and "Allow". The answer holds
/// for as long as the device runs; the next start of the application asks again.
/// </summary>
public static class CameraPermissionPrompt
{
    public const string Name = "Camera Permission";
    public const string AllowButton = "Allow", DenyButton = "Don't Allow";
    /// <summary>Above the application's canvases and its opened lists.</summary>
    public const int SortingOrder = Dropdown.ListSortingOrder + 100;
    private const float PanelWidth = 820, ButtonWidth = 330;

    internal static Node Show(ARDevice device)
    {
        var theme = Theme.Plain;
        var canvas = UIBuilder.Canvas(Name, SortingOrder);
        var root = canvas.transform;
        var shade = UIBuilder.Node("Backdrop", root);
        RectTransform.Of(shade).Stretch();
        shade.AddComponent<ModalBackdrop>().color = theme.Palette.Backdrop;

        float inner = PanelWidth - 2 * theme.Spacing.Panel;
        var column = UIBuilder.Card(root, theme, "Panel", PanelWidth);
        var product = Engine.Current?.App.ProductName ?? "This application";
        var title = UIBuilder.Label(column.transform, $"Allow \"{product}\" to use the camera?", theme.Text.Title, name: "Title");
        RectTransform.Of(title.node).sizeDelta = new Vector2(inner, 0);
        var message = UIBuilder.Label(column.transform, "The AR view shows what the camera sees and places your content in the room.",
            theme.Text.Message, name: "Message");
        RectTransform.Of(message.node).sizeDelta = new Vector2(inner, 0);

        var row = UIBuilder.Row(column.transform, theme.Spacing.Inset * 2, "Buttons");
        UIBuilder.Prefer(row.node, height: theme.Spacing.Row);
        var deny = UIBuilder.Button(row.transform, DenyButton, theme, DenyButton, theme.Palette.Neutral);
        UIBuilder.Prefer(deny.node, width: ButtonWidth);
        deny.onClick.AddListener(() => device.AnswerCameraPermission(false));
        var allow = UIBuilder.Button(row.transform, AllowButton, theme, AllowButton);
        UIBuilder.Prefer(allow.node, width: ButtonWidth);
        allow.onClick.AddListener(() => device.AnswerCameraPermission(true));
        return canvas.node;
    }
}
