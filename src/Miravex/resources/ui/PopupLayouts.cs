/*
 * Assembles popups and toasts as node trees and returns the handler component with its references
 * filled in. BuildPopUp and BuildAnimatedPopUp share BuildPanel for the title, content and three
 * buttons; they differ in what surrounds the panel and in how it is shown. Texts start empty or as
 * short defaults, and no click actions are attached here, so both are left to the handlers and
 * their users.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Resources;

/// <summary>Code-built layouts of the message popups and toasts.</summary>
public static class PopupLayouts
{
    /// <summary>
    /// The animator registers its states under these names and the handler receives the same
    /// constants, which is what links the two.
    /// </summary>
    public const string OpenState = "PopupOpen", CloseState = "PopupClose";
    private static readonly Color PanelColor = new(1f, 1f, 1f, 1f);
    private static readonly Color NegativeColor = new(0.55f, 0.57f, 0.62f, 1f);

    /// <summary>A canvas above the screens for popups and toasts.</summary>
    public static Canvas OverlayCanvas(string name = "Popup Canvas", int sortingOrder = 100) => UIBuilder.Canvas(name, sortingOrder);

    /// <summary>
    /// Creates the single button and the left and right pair together and hides none of them. The
    /// single one shares its strip with the pair and would overlap them, so a popup should show one
    /// set or the other.
    /// </summary>
    private static Node BuildPanel(Transform parent, out Label title, out Label content, out Button btn, out Label btnTxt,
        out Button left, out Label leftTxt, out Button right, out Label rightTxt)
    {
        var panel = UIBuilder.Image(parent, PanelColor, "Panel");
        panel.cornerRadius = 28f;
        UIBuilder.Place(panel.node, new Vector2(0.5f, 0.5f), new Vector2(900, 620));
        title = UIBuilder.Label(panel.transform, "", 50f, UIBuilder.Ink, TextAnchor.MiddleCenter, "Title");
        title.fontStyle = FontStyle.Bold;
        var trt = RectTransform.Of(title.node);
        // Anchored across the panel's top edge, so the width is relative: 900 - 80 = 820. The
        // strip starts 40 below the edge and ends at 150; the content's insets have to clear it.
        trt.anchorMin = new Vector2(0, 1); trt.anchorMax = new Vector2(1, 1); trt.pivot = new Vector2(0.5f, 1);
        trt.sizeDelta = new Vector2(-80, 110); trt.anchoredPosition = new Vector2(0, -40);
        content = UIBuilder.Label(panel.transform, "", 38f, new Color(0.25f, 0.25f, 0.3f, 1f), TextAnchor.MiddleCenter, "Content");
        RectTransform.Of(content.node).Stretch(60, 170, 60, 160);

        btn = UIBuilder.Button(panel.transform, "OK", "Btn");
        UIBuilder.Place(btn.node, new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 100));
        // The true includes inactive objects, which matters because both callers switch the root
        // off before building the panel.
        btnTxt = btn.GetComponentInChildren<Label>(true);
        left = UIBuilder.Button(panel.transform, "No", "BtnLeft", NegativeColor);
        UIBuilder.Place(left.node, new Vector2(0.5f, 0), new Vector2(360, 110), new Vector2(-200, 100));
        leftTxt = left.GetComponentInChildren<Label>(true);
        right = UIBuilder.Button(panel.transform, "Yes", "BtnRight");
        UIBuilder.Place(right.node, new Vector2(0.5f, 0), new Vector2(360, 110), new Vector2(200, 100));
        rightTxt = right.GetComponentInChildren<Label>(true);
        return panel.node;
    }

    /// <summary>The plain popup: a backdrop over the whole canvas and the panel. Returned hidden.</summary>
    public static PopUpHandler BuildPopUp(Transform parent, string name = "PopUp")
    {
        var root = UIBuilder.Node(name, parent);
        // Hidden before anything is added, so the popup cannot appear half built; nothing below
        // switches it on again.
        root.SetActive(false);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>();
        BuildPanel(root.transform, out var title, out var content, out var btn, out var btnTxt, out var left, out var leftTxt, out var right, out var rightTxt);
        var h = root.AddComponent<PopUpHandler>();
        h.Title = title; h.Content = content; h.Btn = btn; h.BtnTxt = btnTxt;
        h.BtnLeft = left; h.BtnLeftTxt = leftTxt; h.BtnRight = right; h.BtnRightTxt = rightTxt;
        return h;
    }

    /// <summary>The animated popup: a backdrop button and a panel holder opened and closed by two states.</summary>
    public static AnimatedPopUpHandler BuildAnimatedPopUp(Transform parent, string name = "AnimatedPopUp")
    {
        var root = UIBuilder.Node(name, parent);
        // Remembered so that the last step can restore it: unlike the plain popup, this root goes
        // back to the state it was created in, and its inactive children keep it invisible.
        bool wasActive = root.activeSelf;
        root.SetActive(false);
        RectTransform.Of(root).Stretch();

        var backdrop = UIBuilder.Node("Backdrop", root.transform);
        RectTransform.Of(backdrop).Stretch();
        var shade = backdrop.AddComponent<ModalBackdrop>();
        // Makes the shade itself clickable; the handler gets this button as
        // m_DisablePopupPanelButton.
        var backBtn = backdrop.AddComponent<Button>();
        backBtn.targetGraphic = shade;
        backdrop.SetActive(false);

        // Kept apart from the backdrop so that the group fades the panel without the shade, and
        // apart from the root so that the animator's own object can stay active while the panel is
        // off.
        var holder = UIBuilder.Node("PanelHolder", root.transform);
        RectTransform.Of(holder).Stretch();
        var group = holder.AddComponent<CanvasGroup>();
        var panel = BuildPanel(holder.transform, out var title, out var content, out var btn, out var btnTxt, out var left, out var leftTxt, out var right, out var rightTxt);
        holder.SetActive(false);

        var anim = root.AddComponent<PanelAnimator>();
        // Both objects are activated here because they start inactive; the fade and scale give
        // their own start values, so opening does not depend on where closing left off.
        anim.AddState(OpenState, 0.25f).Activate(backdrop).Activate(holder)
            .Fade(group, 0f, 1f).Scale(panel.transform, new Vector3(0.85f, 0.85f, 1f), Vector3.one);
        // The objects go off only at the end, since doing it earlier would cut the fade short.
        anim.AddState(CloseState, 0.2f).Fade(group, 1f, 0f).Scale(panel.transform, Vector3.one, new Vector3(0.9f, 0.9f, 1f))
            .DeactivateAtEnd(holder).DeactivateAtEnd(backdrop);

        var h = root.AddComponent<AnimatedPopUpHandler>();
        h.Title = title; h.Content = content; h.Btn = btn; h.BtnTxt = btnTxt;
        h.BtnLeft = left; h.BtnLeftTxt = leftTxt; h.BtnRight = right; h.BtnRightTxt = rightTxt;
        h.m_PanelHolder = holder; h.m_DisablePopupPanelButton = backBtn; h.m_PanelAnimator = anim;
        h.m_EnableAnimatorStateName = OpenState; h.m_DisableAnimatorStateName = CloseState;
        root.SetActive(wasActive);
        return h;
    }

    /// <summary>A toast strip near the bottom of the screen. Returned hidden.</summary>
    public static UIToast BuildToast(Transform parent, bool destroyOnEnd = false, string name = "Toast")
    {
        var root = UIBuilder.Node(name, parent);
        root.SetActive(false);
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.12f, 0.12f, 0.14f, 0.92f);
        bg.cornerRadius = 24f;
        // Keeps the background from catching touches meant for the screen beneath.
        bg.raycastTarget = false;
        UIBuilder.Place(root, new Vector2(0.5f, 0), new Vector2(940, 130), new Vector2(0, 220));
        var text = UIBuilder.Label(root.transform, "", 36f, Color.white, TextAnchor.MiddleCenter, "Text");
        RectTransform.Of(text.node).Stretch(30, 10, 30, 10);
        var t = root.AddComponent<UIToast>();
        t.informationText = text;
        // Only passed on: true suits a toast built for one use, false one that is kept and shown
        // again.
        t.destroyObjectOnToast = destroyOnEnd;
        return t;
    }
}
