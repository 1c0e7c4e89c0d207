using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.AppFrame.Ui;

public class PopUpTests
{
    [Fact]
    public void One_button_popup_closes_before_the_callers_action_and_forgets_earlier_callers()
    {
        PopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildPopUp(c.transform));
        var log = new List<string>();
        p.node.SetActive(true);
        p.SetPopUp("First message", "Oops!", () => log.Add("first:" + p.node.activeSelf));
        p.node.SetActive(true);
        p.SetPopUp("Second message", "Notice", () => log.Add("second:" + p.node.activeSelf));
        Assert.Equal("Notice", p.Title.text);
        Assert.Equal("Second message", p.Content.text);
        kit.Host.Click(p.Btn);
        Assert.Equal(new[] { "second:False" }, log);
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void Forms_switch_which_buttons_show_and_label_the_pair()
    {
        PopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildPopUp(c.transform));
        p.node.SetActive(true);
        string chosen = null;
        p.SetPopUp("Retry the upload?", "Upload failed", () => chosen = "cancel", () => chosen = "retry", "Cancel", "Retry");
        Assert.False(p.Btn.node.activeSelf);
        Assert.True(p.BtnLeft.node.activeSelf && p.BtnRight.node.activeSelf);
        Assert.Equal("Cancel", p.BtnLeftTxt.text);
        Assert.Equal("Retry", p.BtnRightTxt.text);
        kit.Host.Click(p.BtnRight);
        Assert.Equal("retry", chosen);

        p.node.SetActive(true);
        p.SetPopUp("Done", "Saved", null);
        Assert.True(p.Btn.node.activeSelf);
        Assert.False(p.BtnLeft.node.activeSelf || p.BtnRight.node.activeSelf);
        kit.Host.Click(p.Btn); // no action given: only closes
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void The_backdrop_keeps_taps_from_the_screen_below()
    {
        PopUpHandler p = null;
        Button below = null;
        using var kit = new UiKit(c =>
        {
            below = UIBuilder.Button(c.transform, "Below");
            UIBuilder.Place(below.node, new Vector2(0.5f, 0.1f), new Vector2(600, 120));
            p = PopupLayouts.BuildPopUp(c.transform);
        });
        int taps = 0;
        below.onClick.AddListener(() => taps++);
        p.node.SetActive(true);
        p.SetPopUp("c", "t", null);
        kit.Host.Click(below);
        Assert.Equal(0, taps);
        Assert.True(p.node.activeSelf);
    }

    [Fact]
    public void A_popup_without_side_buttons_still_works_with_the_buttons_it_has()
    {
        PopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildPopUp(c.transform));
        EngineObject.DestroyImmediate(p.BtnLeft.node);
        p.BtnLeft = null;
        p.node.SetActive(true);
        bool ran = false;
        p.SetPopUp("c", "t", null, () => ran = true, "No", "Yes");
        kit.Host.Click(p.BtnRight);
        Assert.True(ran);
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void Animated_confirmation_opens_by_state_and_the_backdrop_acts_as_the_right_button()
    {
        AnimatedPopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildAnimatedPopUp(c.transform));
        var log = new List<string>();
        p.SetPopUp("CONFIRMATION!", "Do you want to Delete Behaviour?", "YES", () => log.Add("yes"), "NO", () => log.Add("no"));
        Assert.True(p.m_PanelAnimator.IsInState(PopupLayouts.OpenState));
        Assert.True(p.m_PanelHolder.activeSelf);
        kit.Host.StepSeconds(0.3f);
        Assert.Equal("YES", p.BtnLeftTxt.text);
        // tap beside the panel
        kit.Host.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "no" }, log);
        Assert.True(p.m_PanelAnimator.IsInState(PopupLayouts.CloseState));
        kit.Host.StepSeconds(0.3f);
        Assert.False(p.m_PanelHolder.activeSelf);
        Assert.False(p.m_DisablePopupPanelButton.node.activeSelf);

        // one-button form: the backdrop only closes
        p.SetPopUp("Info", "Saved", () => log.Add("ok"));
        kit.Host.StepSeconds(0.3f);
        kit.Host.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "no" }, log);
    }

    [Fact]
    public void Animated_two_button_form_keeps_layout_labels_for_empty_texts()
    {
        AnimatedPopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildAnimatedPopUp(c.transform));
        p.BtnLeftTxt.text = "Keep"; p.BtnRightTxt.text = "Drop";
        p.SetPopUp("T", "C", "", null, null, null);
        Assert.Equal("Keep", p.BtnLeftTxt.text);
        Assert.Equal("Drop", p.BtnRightTxt.text);
        Assert.False(p.Btn.node.activeSelf);
    }

    [Fact]
    public void Animated_popup_without_states_shows_and_hides_the_holder_directly()
    {
        AnimatedPopUpHandler p = null;
        using var kit = new UiKit(c => p = PopupLayouts.BuildAnimatedPopUp(c.transform));
        p.m_EnableAnimatorStateName = "";
        p.m_DisableAnimatorStateName = null;
        p.SetPopUp("T", "C", null);
        Assert.True(p.m_PanelHolder.activeSelf && p.m_DisablePopupPanelButton.node.activeSelf);
        p.DisablePanel();
        Assert.False(p.m_PanelHolder.activeSelf || p.m_DisablePopupPanelButton.node.activeSelf);
    }

    [Fact]
    public void Popup_animation_handler_hides_after_its_delay_or_at_once_without_a_state()
    {
        Node popup = null;
        PopupAnimationHandler h = null;
        using var kit = new UiKit(c =>
        {
            popup = UIBuilder.Node("Popup", c.transform);
            var close = UIBuilder.Button(popup.transform, "X");
            var anim = popup.AddComponent<PanelAnimator>();
            anim.AddState("Close", 0.5f);
            h = popup.AddComponent<PopupAnimationHandler>();
            h.AnimationName = "Close";
            h.m_CloseBtn = close;
        });
        kit.Host.Click(h.m_CloseBtn);
        Assert.True(popup.activeSelf);
        Assert.True(popup.GetComponent<PanelAnimator>().IsInState("Close"));
        kit.Host.StepSeconds(0.9f);
        Assert.True(popup.activeSelf);
        kit.Host.StepSeconds(0.2f);
        Assert.False(popup.activeSelf);

        popup.SetActive(true);
        h.AnimationName = "";
        h.DisablePopup();
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void Copies_of_a_code_built_popup_template_are_independent()
    {
        var template = Node.NewTemplate("PopupTemplate");
        RectTransform.Of(template);
        var proto = PopupLayouts.BuildPopUp(template.transform);
        using var kit = new UiKit();
        var a = EngineObject.Instantiate(proto, kit.Canvas.transform);
        var b = EngineObject.Instantiate(proto, kit.Canvas.transform);
        Assert.True(a.Btn.node.transform.IsChildOf(a.transform));
        a.node.SetActive(true);
        b.node.SetActive(true);
        int ranA = 0, ranB = 0;
        a.SetPopUp("A", "A", () => ranA++);
        b.SetPopUp("B", "B", () => ranB++);
        b.node.SetActive(false);
        kit.Host.Click(a.Btn);
        Assert.Equal((1, 0), (ranA, ranB));
        Assert.Equal("", proto.Title.text);
    }
}
