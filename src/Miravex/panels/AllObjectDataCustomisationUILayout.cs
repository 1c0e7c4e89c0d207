/*
 * Builds the texture panel and its choice tiles in code and hands back components whose fields are
 * already assigned. Build assembles the panel under a separate template node, gives it a tile from
 * ChoiceTemplate to clone, adds the sliding states and moves the finished root under the requested
 * parent last. BuildChoice follows the same order for a single tile. The two sample methods fill a
 * built panel or tile with made-up records.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The texture options: a panel from the bottom with the title and Close, the search with its label and clear
/// button, a strip of texture choices, and the reset and add buttons.
/// </summary>
public static class AllObjectDataCustomisationUILayout
{
    public const string OpenState = "Open", CloseState = "Close";
    /// <summary>
    /// The rows add up to 90 + 90 + 44 + 250 + 90 = 564, and the padding adds 80. Travel has to
    /// exceed that plus the four gaps between rows, or the closed panel would still reach into
    /// view.
    /// </summary>
    public const float PanelWidth = 1080, PanelPadding = 40, RowHeight = 90, StripHeight = 250, ButtonWidth = 260, SlideLength = 0.25f, Travel = 900;
    /// <summary>
    /// The height beyond the width, 230 - 180 = 50, is the band for the name under the icon.
    /// </summary>
    public static readonly Vector2 ChoiceSize = new(180, 230);
    public const float ChoiceIcon = 160;

    public static AllObjectDataCustomisationUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        // The panel's Awake hooks up the controls it finds assigned, so the fields below must be
        // filled before it runs; the tree joins its real parent only at the end.
        var column = UIBuilder.Column(Node.NewTemplate("Texture Parts").transform, t.Spacing.Inset, new Padding(PanelPadding), "AllObjectDataCustomisationUI");
        var root = column.node;
        var rt = UIBuilder.Place(root, new Vector2(0.5f, 0), new Vector2(PanelWidth, 0));
        // With the pivot on the bottom edge the panel grows upwards as its content gets taller,
        // and position zero means resting on the bottom of the parent.
        rt.pivot = new Vector2(0.5f, 0);
        UIBuilder.FitHeight(root);
        var bg = root.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        var group = root.AddComponent<CanvasGroup>();
        var c = root.AddComponent<AllObjectDataCustomisationUI>();
        // SetupAssociateTextureUI clones this node for each new row; without it new choices are
        // skipped.
        c.m_ObjectTextureOptionListItem = ChoiceTemplate();

        var header = UIBuilder.Row(root.transform, t.Spacing.Inset, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: RowHeight);
        var title = UIBuilder.Label(header.transform, "Textures", t.Text.Title, TextAnchor.MiddleLeft, "Title");
        // No preferred width but a flexible one: the title takes what the button leaves and so
        // pushes Close to the right edge.
        UIBuilder.Prefer(title.node, 0, RowHeight).flexibleWidth = 1;
        var close = Button(header.transform, "Close", "CloseButton", t.Palette.Neutral);

        var search = UIBuilder.Row(root.transform, t.Spacing.Tight, "Search", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(search.node, height: RowHeight);
        c.m_AssociatedAssetSearchInputField = UIBuilder.InputField(search.transform, "Search textures", t, name: "m_AssociatedAssetSearchInputField");
        UIBuilder.Prefer(c.m_AssociatedAssetSearchInputField.node, 0, RowHeight).flexibleWidth = 1;
        c.m_AssociatedAssetClearSearchButton = Button(search.transform, "Clear", "m_AssociatedAssetClearSearchButton", t.Palette.Neutral);
        // Hidden because the search starts empty; SearchExperience shows it once there is text.
        c.m_AssociatedAssetClearSearchButton.node.SetActive(false);
        c.m_AssociatedAssetSearchShowText = UIBuilder.Label(root.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "m_AssociatedAssetSearchShowText");
        // The label repeats typed text, so markup in it must appear as typed, and without wrapping
        // it stays within its single line of 44.
        c.m_AssociatedAssetSearchShowText.richText = false;
        c.m_AssociatedAssetSearchShowText.wordWrap = false;
        UIBuilder.Prefer(c.m_AssociatedAssetSearchShowText.node, height: 44);

        var strip = UIBuilder.ScrollView(root.transform, t, out var content, "Choices");
        UIBuilder.Prefer(strip.node, height: StripHeight);
        strip.horizontal = true;
        strip.vertical = false;
        // The scroll view's content comes with a vertical group, which must be gone at once: two
        // layout groups on one node would both place the same children.
        var vl = content.node.GetComponent<VerticalLayoutGroup>();
        EngineObject.DestroyImmediate(vl);
        // The content spans the strip's full height and is pinned to its left edge, so added
        // choices extend it to the right.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        var hl = content.node.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = t.Spacing.Inset;
        hl.childControlWidth = hl.childControlHeight = true;
        hl.childAlignment = TextAnchor.MiddleLeft;
        var fit = content.node.GetComponent<ContentSizeFitter>()!;
        // The anchors already give the height, so the fitter handles just the width. Six tiles of
        // 180 need 1080 plus gaps, more than the 1000 inside the padding, and that excess is what
        // scrolls.
        fit.verticalFit = FitMode.Unconstrained;
        fit.horizontalFit = FitMode.PreferredSize;
        c.m_ObjectTextureOptionListHolder = content.transform;

        var actions = UIBuilder.Row(root.transform, t.Spacing.Inset, "Actions", TextAnchor.MiddleRight, fillHeight: false);
        UIBuilder.Prefer(actions.node, height: RowHeight);
        c.m_ResetObjectTextureButton = Button(actions.transform, "Reset", "m_ResetObjectTextureButton", t.Palette.Neutral);
        c.m_AddNewObjectTextureOptionButton = Button(actions.transform, "Add texture", "m_AddNewObjectTextureOptionButton", null);

        var anim = root.AddComponent<PanelAnimator>();
        // Activation belongs to opening because closing leaves the root inactive. The panel rises
        // from 900 below its resting place while it fades in.
        anim.AddState(OpenState, SlideLength).Activate(root).Move(rt, new Vector2(0, -Travel), Vector2.zero).Fade(group, 0, 1);
        // The reverse of opening; deactivating comes at the end, since doing it sooner would hide
        // the slide.
        anim.AddState(CloseState, SlideLength).Move(rt, Vector2.zero, new Vector2(0, -Travel)).Fade(group, 1, 0).DeactivateAtEnd(root);
        close.onClick.AddListener(() => anim.Play(CloseState));
        // False keeps the anchors, position and scale set above instead of adjusting them to
        // preserve the world pose.
        root.transform.SetParent(parent, false);
        return c;
    }

    private static Button Button(Transform parent, string text, string name, Color? background)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, background);
        UIBuilder.Prefer(b.node, ButtonWidth, RowHeight);
        return b;
    }

    /// <summary>A texture choice: the icon over the name, as one button.</summary>
    public static AssociatedAssetListItem BuildChoice(Transform parent)
    {
        var t = AppTheme.Default;
        var button = UIBuilder.Tile(Node.NewTemplate("Choice Parts").transform, ChoiceSize, t.Palette.Field, t.Radii.Field, "AssociatedAssetListItem");
        var root = button.node;
        var icon = UIBuilder.Image(root.transform, t.Palette.Track, "ItemIcon");
        // A texture that is not square is fitted into the 160 square without being stretched.
        icon.preserveAspect = true;
        // The icon covers most of the tile, so it must let taps through to the tile's button.
        icon.raycastTarget = false;
        var irt = RectTransform.Of(icon.node);
        irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 1);
        irt.pivot = new Vector2(0.5f, 1);
        irt.sizeDelta = new Vector2(ChoiceIcon, ChoiceIcon);
        // Centres the icon's side margins and uses the same one on top: (180 - 160) / 2 = 10, so
        // the icon spans 10 to 170 from the top.
        irt.anchoredPosition = new Vector2(0, -(ChoiceSize.x - ChoiceIcon) / 2);
        var name = UIBuilder.Label(root.transform, "", t.Text.Caption, TextAnchor.MiddleCenter, "Name");
        name.richText = false;
        name.wordWrap = false;
        var nrt = RectTransform.Of(name.node);
        nrt.anchorMin = new Vector2(0, 0);
        nrt.anchorMax = new Vector2(1, 0);
        nrt.pivot = new Vector2(0.5f, 0);
        // The anchors stretch across the tile, so -10 makes the name 170 wide; its height of 50
        // starts below the icon, at 180 from the top.
        nrt.sizeDelta = new Vector2(-10, ChoiceSize.y - ChoiceSize.x);
        // A child of the icon stretched over it, so it covers the picture's place; it starts
        // hidden and the item component receives its node to switch.
        var loading = UIBuilder.Label(icon.transform, "Loading...", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "ItemIconLoadingUI");
        RectTransform.Of(loading.node).Stretch();
        loading.node.SetActive(false);
        var c = root.AddComponent<AssociatedAssetListItem>();
        c.ItemIcon = icon;
        c.ItemIconLoadingUI = loading.node;
        c.m_OnClickItemButton = button;
        c.m_ItemNameText = name;
        root.transform.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// The tile stays under its own template node, apart from the strip, and serves as the source
    /// for clones.
    /// </summary>
    public static Node ChoiceTemplate() => BuildChoice(Node.NewTemplate("Choice Template").transform).node;

    /// <summary>
    /// The sample uuids are not empty, so showing the sample again on the same panel reuses its
    /// three rows.
    /// </summary>
    public static void ShowSample(AllObjectDataCustomisationUI c)
    {
        c.node.SetActive(true);
        var choices = new List<ServerAssetMetaDataEntityExtended>();
        foreach (var n in new[] { "Oak", "Walnut", "Marble" })
            choices.Add(new ServerAssetMetaDataEntityExtended { uuid = "sample-" + n, name = n, type = "2DImage" });
        c.SetupAssociateTextureUI(choices);
    }

    public static void ShowChoiceSample(AssociatedAssetListItem c) =>
        c.setListItem(new ServerAssetMetaDataEntity { uuid = "sample", name = "Oak", type = "2DImage" }, null, null);
}
