using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Backend;

/// <summary>The developer screen of <see cref="ServerTestUtilScript"/>: a title, the address field and the save button.</summary>
public static class ServerTestUtilLayout
{
    public const string Title = "Backend address";
    public const string Hint = "Used from the next start of the application.";
    public const string SaveLabel = "Save and open home";

    public static ServerTestUtilScript Build(Transform parent)
    {
        var root = UIBuilder.Node("ServerTestUtil", parent);
        RectTransform.Of(root).Stretch();
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.86f, 0.89f, 0.94f, 1f);
        bg.raycastTarget = false;

        var title = UIBuilder.Label(root.transform, Title, 64f, UIBuilder.Ink, TextAnchor.MiddleCenter, "Title");
        title.fontStyle = FontStyle.Bold;
        UIBuilder.Place(title.node, new Vector2(0.5f, 0.5f), new Vector2(960, 120), new Vector2(0, 260));

        var field = UIBuilder.InputField(root.transform, BackendSettings.DefaultServerBaseUrl, name: "ServerBaseUrlInputField", fontSize: 40f);
        UIBuilder.Place(field.node, new Vector2(0.5f, 0.5f), new Vector2(960, 120), new Vector2(0, 100));

        var hint = UIBuilder.Label(root.transform, Hint, 32f, new Color(0.3f, 0.32f, 0.38f, 1f), TextAnchor.MiddleCenter, "Hint");
        UIBuilder.Place(hint.node, new Vector2(0.5f, 0.5f), new Vector2(960, 70), new Vector2(0, 0));

        var save = UIBuilder.Button(root.transform, SaveLabel, "SaveServerBaseUrlButton", fontSize: 40f);
        UIBuilder.Place(save.node, new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, -140));

        var screen = root.AddComponent<ServerTestUtilScript>();
        screen.m_ServerBaseUrlInputField = field;
        screen.m_SaveServerBaseUrlButton = save;
        return screen;
    }
}
