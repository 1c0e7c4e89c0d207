/*
 * Builds the popup's backdrop, panel and animator and connects them to an AnimatedPopUpHandler.
 * The two state names are registered on the animator and also given to the handler, which plays
 * them to open and close.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The animated popup: a backdrop button behind the message panel, opened and closed by two states.</summary>
public static class AnimatedPopUpHandlerLayout
{
    public const string OpenState = "PopupOpen", CloseState = "PopupClose";

    public static AnimatedPopUpHandler Build(Transform parent)
    {
        var root = UIBuilder.Node("AnimatedPopUp", parent);
        bool wasActive = root.activeSelf;
        // The root is off while it is being built, so the handler has its fields before it becomes
        // active; the former state is restored at the end.
        root.SetActive(false);
        RectTransform.Of(root).Stretch();

        var backdrop = UIBuilder.Node("Backdrop", root.transform);
        RectTransform.Of(backdrop).Stretch();
        var shade = backdrop.AddComponent<ModalBackdrop>();
        shade.color = AppTheme.Default.Palette.Backdrop;
        var backBtn = backdrop.AddComponent<Button>();
        backBtn.targetGraphic = shade;
        backdrop.SetActive(false);

        // The holder follows the backdrop among the children, so the panel lies in front of it.
        var holder = UIBuilder.Node("PanelHolder", root.transform);
        RectTransform.Of(holder).Stretch();
        var group = holder.AddComponent<CanvasGroup>();
        var p = PopUpHandlerLayout.BuildPanel(holder.transform);
        holder.SetActive(false);

        // The animator sits on the root, which closing leaves active; only the backdrop and holder
        // are switched.
        var anim = root.AddComponent<PanelAnimator>();
        anim.AddState(OpenState, 0.25f).Activate(backdrop).Activate(holder)
            .Fade(group, 0f, 1f).Scale(p.Root.transform, new Vector3(0.85f, 0.85f, 1f), Vector3.one);
        // The panel shrinks to 0.9 while fading, and the next opening starts again from 0.85.
        anim.AddState(CloseState, 0.2f).Fade(group, 1f, 0f).Scale(p.Root.transform, Vector3.one, new Vector3(0.9f, 0.9f, 1f))
            .DeactivateAtEnd(holder).DeactivateAtEnd(backdrop);

        var h = root.AddComponent<AnimatedPopUpHandler>();
        h.Title = p.Title; h.Content = p.Content; h.Btn = p.Btn; h.BtnTxt = p.BtnTxt;
        h.BtnLeft = p.BtnLeft; h.BtnLeftTxt = p.BtnLeftTxt; h.BtnRight = p.BtnRight; h.BtnRightTxt = p.BtnRightTxt;
        h.m_PanelHolder = holder; h.m_DisablePopupPanelButton = backBtn; h.m_PanelAnimator = anim;
        h.m_EnableAnimatorStateName = OpenState; h.m_DisableAnimatorStateName = CloseState;
        root.SetActive(wasActive);
        return h;
    }
}
