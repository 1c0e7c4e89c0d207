/*
 * Builds an experience card as a small node tree and returns the ExperienceHandler that fills it.
 * The button tile is the root, and the picture, marker and name are placed on it by anchors, not
 * by a layout group. The card starts blank: the handler's Init sets the name and picture, and
 * setProductMarker shows or hides the marker.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// An experience card: its picture (the name's first letter until there is one) with the marker picture in the
/// corner, and the name under it; the whole card is its button.
/// </summary>
public static class ExperienceHandlerLayout
{
    public static ExperienceHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        float pad = t.Spacing.Inset * 0.8f, inner = HomeForms.CardWidth - 2 * pad;
        var button = UIBuilder.Tile(parent, new Vector2(HomeForms.CardWidth, HomeForms.CardHeight), t.Palette.Surface, t.Radii.Panel, "ExperienceItem");
        var root = button.node;

        var icon = UIBuilder.Image(root.transform, t.Palette.Track, "Icon");
        icon.cornerRadius = t.Radii.Button;
        icon.preserveAspect = true;
        // The parts laid over the tile ignore taps, so a tap on them goes to the root's button.
        icon.raycastTarget = false;
        var irt = RectTransform.Of(icon.node);
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0.5f, 1);
        irt.sizeDelta = new Vector2(inner, HomeForms.CardIconHeight);
        irt.anchoredPosition = new Vector2(0, -pad);
        // Sits inside the icon, so it stays centred on the coloured tile; the handler hides it
        // once there is a picture.
        var initial = UIBuilder.Label(icon.transform, "", t.Text.Display with { Color = t.Palette.Surface }, TextAnchor.MiddleCenter, "Initial");
        RectTransform.Of(initial.node).Stretch();
        initial.raycastTarget = false;

        var indicator = UIBuilder.Image(root.transform, Color.white, "KindIndicator");
        indicator.cornerRadius = t.Radii.Field;
        indicator.preserveAspect = true;
        indicator.raycastTarget = false;
        var krt = RectTransform.Of(indicator.node);
        krt.anchorMin = krt.anchorMax = krt.pivot = new Vector2(1, 1);
        krt.sizeDelta = new Vector2(HomeForms.IndicatorSize, HomeForms.IndicatorSize);
        // The pad reaches the icon's corner, and 8 more moves the marker inside the picture.
        krt.anchoredPosition = new Vector2(-pad - 8, -pad - 8);
        indicator.node.SetActive(false);

        var name = UIBuilder.Label(root.transform, "", t.Text.Caption, TextAnchor.MiddleCenter, "Name");
        // Names are shown as typed, with tags left as plain text.
        name.richText = false;
        name.raycastTarget = false;
        name.overflow = TextOverflow.Ellipsis;
        var nrt = RectTransform.Of(name.node);
        nrt.anchorMin = new Vector2(0, 0);
        nrt.anchorMax = new Vector2(1, 0);
        nrt.pivot = new Vector2(0.5f, 0);
        // The height left after the icon and three pads (above the icon, between, below the name):
        // with a pad of 20, 370 - 230 - 60 = 80.
        nrt.sizeDelta = new Vector2(-2 * pad, HomeForms.CardHeight - HomeForms.CardIconHeight - 3 * pad);
        nrt.anchoredPosition = new Vector2(0, pad);

        var h = root.AddComponent<ExperienceHandler>();
        h.ExpIconImg = icon;
        h.ExpIconInitialTxt = initial;
        h.ExpNameTxt = name;
        h.ExpTypeIndicatorImage = indicator;
        h.m_SelectButton = button;
        return h;
    }
}
