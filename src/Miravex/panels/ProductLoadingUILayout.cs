/*
 * Builds the node tree of the progress widget and hands its text, bar image and animator to a
 * ProductLoadingUI, whose methods then drive them. Build returns the widget with its root
 * inactive, so it shows once LoadingPanelState(true) plays the opening state. ShowSample takes a
 * built widget along that path and leaves it at 40 percent.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The progress widget: a card over a shade with the text and a bar that fills from the left.</summary>
public static class ProductLoadingUILayout
{
    public const float CardWidth = 760, BarHeight = 24, FadeLength = 0.25f;

    public static ProductLoadingUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ProductLoadingUI", parent);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>().color = t.Palette.Backdrop;
        var group = root.AddComponent<CanvasGroup>();
        var w = root.AddComponent<ProductLoadingUI>();
        var card = UIBuilder.Column(root.transform, t.Spacing.Gap, new Padding(t.Spacing.Panel), "Card", TextAnchor.MiddleCenter);
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Toast;
        bg.cornerRadius = t.Radii.Toast;
        UIBuilder.Place(card.node, new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 0));
        UIBuilder.FitHeight(card.node);
        w.m_LoadingUIText = UIBuilder.Label(card.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "m_LoadingUIText");
        // Takes the card's padding off both sides: a padding of 20 would leave 760 - 40 = 720 for
        // the text.
        RectTransform.Of(w.m_LoadingUIText.node).sizeDelta = new Vector2(CardWidth - 2 * t.Spacing.Panel, 0);
        var track = UIBuilder.Image(card.transform, t.Palette.Neutral, "Track");
        track.cornerRadius = BarHeight / 2;
        UIBuilder.Prefer(track.node, height: BarHeight);
        w.LoadingImage = UIBuilder.Image(track.transform, t.Palette.Accent, "LoadingImage");
        RectTransform.Of(w.LoadingImage.node).Stretch();
        w.LoadingImage.type = ImageType.Filled;
        w.LoadingImage.fillMethod = FillMethod.Horizontal;
        w.LoadingImage.cornerRadius = BarHeight / 2;
        w.LoadingImage.fillAmount = 0;
        w.LoadingAnim = root.AddComponent<PanelAnimator>();
        // Both states use the names LoadingPanelState plays. Opening has to activate the root,
        // which starts inactive and is inactive again after a close; closing deactivates it only
        // at the end, or the fade from 1 to 0 would not be seen.
        w.LoadingAnim.AddState(ProductLoadingUI.OpenState, FadeLength).Activate(root).Fade(group, 0, 1);
        w.LoadingAnim.AddState(ProductLoadingUI.CloseState, FadeLength).Fade(group, 1, 0).DeactivateAtEnd(root);
        root.SetActive(false);
        return w;
    }

    public static void ShowSample(ProductLoadingUI w)
    {
        w.LoadingPanelState(true);
        w.setLoadingText(ExperienceDataAssetManagerUI.UploadProgressText(0.4f));
        w.setLoadingFillAmount(0.4f);
    }
}
