/*
 * Builds the asset tile used in lists: a button of fixed size with a long-press component, an icon
 * pinned to its top and a name strip pinned to its bottom. Build assembles the parts under a
 * template node, stores them in the fields of a NewObjectData component and then moves the tile to
 * the caller's parent. Template reuses Build for a tile to copy from, and ShowSample fills in a
 * finished one.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>An asset tile: the icon above the name on a rounded card; a press held for a second opens its details.</summary>
public static class NewObjectDataLayout
{
    public static readonly Vector2 TileSize = new(220, 270);
    public const float IconHeight = 180, NameHeight = 70, TilePadding = 10;

    public static NewObjectData Build(Transform parent)
    {
        var t = AppTheme.Default;
        var button = UIBuilder.Tile(Node.NewTemplate("Tile Parts").transform, TileSize, t.Palette.Field, t.Radii.Field, "NewObjectData");
        var root = button.node;
        root.AddComponent<ButtonLongPress>();

        var icon = UIBuilder.Image(root.transform, t.Palette.Track, "m_AssetIconImage");
        icon.preserveAspect = true;
        // The icon lets presses through to the tile's button beneath it, where the long press is
        // handled.
        icon.raycastTarget = false;
        icon.cornerRadius = t.Radii.Field;
        var irt = RectTransform.Of(icon.node);
        irt.anchorMin = new Vector2(0, 1);
        irt.anchorMax = new Vector2(1, 1);
        irt.pivot = new Vector2(0.5f, 1);
        // The anchors span the tile's width, so the x size is added to it: 220 - 20 leaves an icon
        // 200 wide.
        irt.sizeDelta = new Vector2(-2 * TilePadding, IconHeight);
        irt.anchoredPosition = new Vector2(0, -TilePadding);

        var name = UIBuilder.Label(root.transform, "", t.Text.Caption, TextAnchor.MiddleCenter, "m_AssetNameText");
        // Names are shown as typed; markup inside one, such as a bold tag, is not interpreted.
        name.richText = false;
        var nrt = RectTransform.Of(name.node);
        nrt.anchorMin = new Vector2(0, 0);
        nrt.anchorMax = new Vector2(1, 0);
        nrt.pivot = new Vector2(0.5f, 0);
        nrt.sizeDelta = new Vector2(-2 * TilePadding, NameHeight);
        // The strip covers 5 to 75 units above the bottom edge. The icon ends at 270 - 10 - 180 =
        // 80, so 5 units stay between them; changing one height means checking the other.
        nrt.anchoredPosition = new Vector2(0, TilePadding / 2);

        var kind = UIBuilder.Label(icon.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "m_AssetKindText");
        RectTransform.Of(kind.node).Stretch();

        var loading = UIBuilder.Label(icon.transform, "Loading...", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "m_AssetDetailLoadingPanel");
        RectTransform.Of(loading.node).Stretch();
        // Shares the icon's area with the kind text, so it stays hidden until a load needs it.
        loading.node.SetActive(false);

        var tile = root.AddComponent<NewObjectData>();
        tile.m_AssetIconImage = icon;
        tile.m_AssetNameText = name;
        tile.buttonToAdd = button;
        tile.m_AssetDetailLoadingPanel = loading.node;
        tile.m_AssetKindText = kind;
        root.transform.SetParent(parent, false);
        return tile;
    }

    /// <summary>A template for the library's lists, outside the scene.</summary>
    public static Node Template() => Build(Node.NewTemplate("Tile Template").transform).node;

    public static void ShowSample(NewObjectData tile)
    {
        // The type is set first because ShowKind takes no argument and works from the tile's own
        // state.
        tile.assetType = "3D";
        tile.setAssetName("Office chair");
        tile.ShowKind();
    }
}
