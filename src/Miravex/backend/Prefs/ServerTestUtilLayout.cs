/*
 * Builds the node tree of the address screen in code and connects it to its behaviour. Build
 * creates a full-size root with a background and a card, adds the controls to the card from top to
 * bottom, then attaches ServerTestUtilScript to the root and gives it the field, button and error
 * label.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Backend;

/// <summary>
/// The developer screen of <see cref="ServerTestUtilScript"/>: a card with a title, the address field, a hint and
/// the save button, stacked by a column so that it fits a portrait and a landscape window alike.
/// </summary>
public static class ServerTestUtilLayout
{
    public const string Title = "Backend address";
    public const string Hint = "Used from the next start of the application.";
    public const string SaveLabel = "Save and open home";
    public const float CardWidth = 960;

    public static ServerTestUtilScript Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ServerTestUtil", parent);
        RectTransform.Of(root).Stretch();
        // The background is excluded from raycasts, so it does not take pointer input.
        UIBuilder.Panel(root.transform, t.Palette.Screen, "Background").raycastTarget = false;

        // Card width less the padding on both sides: a padding of 40 would leave 960 - 80 = 880
        // for the labels.
        float inner = CardWidth - 2 * t.Spacing.Panel;
        var card = AppWidgets.Card(root.transform, "Card", CardWidth);

        var title = UIBuilder.Label(card.transform, Title, t.Text.Title, TextAnchor.MiddleCenter, "Title");
        RectTransform.Of(title.node).sizeDelta = new Vector2(inner, 0);
        var field = UIBuilder.InputField(card.transform, BackendSettings.DefaultServerBaseUrl, t, name: "ServerBaseUrlInputField");
        UIBuilder.Prefer(field.node, height: t.Spacing.Row);
        var hint = UIBuilder.Label(card.transform, Hint, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "Hint");
        RectTransform.Of(hint.node).sizeDelta = new Vector2(inner, 0);
        var save = UIBuilder.Button(card.transform, SaveLabel, t, "SaveServerBaseUrlButton");
        UIBuilder.Prefer(save.node, height: t.Spacing.Row);
        Form.Mark(card.node, save);
        var error = UIBuilder.Label(card.transform, "", t.Text.Caption with { Color = t.Palette.Ink }, TextAnchor.MiddleCenter, "SaveErrorText");
        RectTransform.Of(error.node).sizeDelta = new Vector2(inner, 0);
        // The error label starts empty and inactive, and has to be activated as well as filled to
        // be seen.
        error.node.SetActive(false);

        // The fields are assigned after AddComponent returns, so code that runs during that call
        // finds them unset.
        var screen = root.AddComponent<ServerTestUtilScript>();
        screen.m_ServerBaseUrlInputField = field;
        screen.m_SaveServerBaseUrlButton = save;
        screen.m_SaveErrorText = error;
        return screen;
    }
}
