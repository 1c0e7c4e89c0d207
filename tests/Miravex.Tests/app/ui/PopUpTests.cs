/*
 * Checks the plain popup, the animated popup and the handler that hides a popup after its closing
 * animation. Each test builds its widgets in a UiHarness, fills the popup through SetPopUp where
 * it has one, clicks, and then looks at what is active and which callbacks ran. The plain popup is
 * activated by the caller before SetPopUp, while the animated one opens itself and needs stepped
 * time for its transitions.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Ui;

public class PopUpTests
{
    /// <summary>
    /// Paths follow the node names given by PopUpHandlerLayout, so renaming a node there breaks
    /// these lookups.
    /// </summary>
    private const string Btn = "PopUp/Panel/Buttons/Btn", Left = "PopUp/Panel/Buttons/BtnLeft", Right = "PopUp/Panel/Buttons/BtnRight";

    [Fact]
    public void One_button_popup_closes_before_the_callers_action_and_forgets_earlier_callers()
    {
        PopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = PopUpHandlerLayout.Build(c.transform));
        var log = new List<string>();
        p.node.SetActive(true);
        // Each entry records whether the popup was still active when the callback ran. The single
        // entry "second:False" therefore proves two things: the popup closed first, and the first
        // caller's action was dropped.
        p.SetPopUp("First message", "Oops!", () => log.Add("first:" + p.node.activeSelf));
        p.node.SetActive(true);
        p.SetPopUp("Second message", "Notice", () => log.Add("second:" + p.node.activeSelf));
        Assert.Equal("Notice", ui.Text("PopUp/Panel/Title"));
        Assert.Equal("Second message", ui.Text("PopUp/Panel/Content"));
        ui.Click(Btn);
        Assert.Equal(new[] { "second:False" }, log);
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void Forms_switch_which_buttons_show_and_label_the_pair()
    {
        PopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = PopUpHandlerLayout.Build(c.transform));
        p.node.SetActive(true);
        string chosen = null;
        // Both actions come before both labels, left before right in each pair, so "retry" belongs
        // to the right button.
        p.SetPopUp("Retry the upload?", "Upload failed", () => chosen = "cancel", () => chosen = "retry", "Cancel", "Retry");
        Assert.False(p.Btn.node.activeSelf);
        Assert.True(ui.Shows(Left) && ui.Shows(Right));
        Assert.Equal("Cancel", ui.Text(Left));
        Assert.Equal("Retry", ui.Text(Right));
        ui.Click(Right);
        Assert.Equal("retry", chosen);

        p.node.SetActive(true);
        // The same popup is reused after its two-button form, so the one-button form has to bring
        // Btn back and hide the pair.
        p.SetPopUp("Done", "Saved", null);
        Assert.True(ui.Shows(Btn));
        Assert.False(p.BtnLeft.node.activeSelf || p.BtnRight.node.activeSelf);
        ui.Click(Btn); // no action given: only closes
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void The_backdrop_keeps_taps_from_the_screen_below()
    {
        PopUpHandler p = null;
        Button below = null;
        using var ui = new UiHarness(build: c =>
        {
            below = UIBuilder.Button(c.transform, "Below", AppTheme.Default, "Below");
            UIBuilder.Place(below.node, new Vector2(0.5f, 0.1f), new Vector2(600, 120));
            // Built after the button so that it lies on top of it; in the other order the backdrop
            // would cover nothing.
            p = PopUpHandlerLayout.Build(c.transform);
        });
        int taps = 0;
        below.onClick.AddListener(() => taps++);
        p.node.SetActive(true);
        p.SetPopUp("c", "t", null);
        // The harness refuses to click a covered widget and names what covers it. The host's click
        // further down does send the tap, which shows that the backdrop swallows it.
        var ex = Assert.Throws<UiHarnessException>(() => ui.Click("Below"));
        Assert.Contains("covered by 'Canvas/PopUp'", ex.Message);
        ui.Host.Click(below); // a tap where it lies
        Assert.Equal(0, taps);
        // Unlike the animated popup, this one stays open when its backdrop is tapped.
        Assert.True(ui.Shows("PopUp/Panel"));
    }

    [Fact]
    public void A_popup_without_side_buttons_still_works_with_the_buttons_it_has()
    {
        PopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = PopUpHandlerLayout.Build(c.transform));
        EngineObject.DestroyImmediate(p.BtnLeft.node);
        // The field is cleared along with the node, so SetPopUp meets a null left button and must
        // still wire the right one.
        p.BtnLeft = null;
        p.node.SetActive(true);
        bool ran = false;
        p.SetPopUp("c", "t", null, () => ran = true, "No", "Yes");
        ui.Click(Right);
        Assert.True(ran);
        Assert.False(p.node.activeSelf);
    }

    [Fact]
    public void Animated_confirmation_opens_by_state_and_the_backdrop_acts_as_the_right_button()
    {
        AnimatedPopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = AnimatedPopUpHandlerLayout.Build(c.transform));
        var log = new List<string>();
        // Here each label stands directly before its own action, unlike the plain popup's order of
        // both actions and then both labels.
        p.SetPopUp("CONFIRMATION!", "Do you want to Delete Behaviour?", "YES", () => log.Add("yes"), "NO", () => log.Add("no"));
        Assert.True(p.m_PanelAnimator.IsInState(AnimatedPopUpHandlerLayout.OpenState));
        Assert.True(p.m_PanelHolder.activeSelf);
        // The state is entered at once, but the panel needs time to finish opening before it is
        // read and clicked.
        ui.StepSeconds(0.3f);
        Assert.Equal("YES", ui.Text("PanelHolder/Panel/Buttons/BtnLeft"));
        Assert.True(ui.Shows("PanelHolder/Panel"));
        ui.Click("AnimatedPopUp/Backdrop"); // beside the panel
        Assert.Equal(new[] { "no" }, log);
        Assert.True(p.m_PanelAnimator.IsInState(AnimatedPopUpHandlerLayout.CloseState));
        // Closing also takes time: the callback and the state change come with the click, while
        // the holder is checked only once the closing has had time to run.
        ui.StepSeconds(0.3f);
        Assert.False(p.m_PanelHolder.activeSelf);
        Assert.False(p.m_DisablePopupPanelButton.node.activeSelf);

        // one-button form: the backdrop only closes
        p.SetPopUp("Info", "Saved", () => log.Add("ok"));
        ui.StepSeconds(0.3f);
        ui.Click("AnimatedPopUp/Backdrop");
        // The log still holds only the earlier "no", so dismissing by the backdrop does not run
        // the single button's action.
        Assert.Equal(new[] { "no" }, log);
    }

    [Fact]
    public void Animated_two_button_form_keeps_layout_labels_for_empty_texts()
    {
        AnimatedPopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = AnimatedPopUpHandlerLayout.Build(c.transform));
        p.BtnLeftTxt.text = "Keep"; p.BtnRightTxt.text = "Drop";
        // An empty and a null label both leave the layout's text standing, and null actions still
        // give the two-button form.
        p.SetPopUp("T", "C", "", null, null, null);
        ui.StepSeconds(0.3f);
        Assert.Equal("Keep", ui.Text("PanelHolder/Panel/Buttons/BtnLeft"));
        Assert.Equal("Drop", ui.Text("PanelHolder/Panel/Buttons/BtnRight"));
        Assert.False(p.Btn.node.activeSelf);
    }

    [Fact]
    public void Animated_popup_without_states_shows_and_hides_the_holder_directly()
    {
        AnimatedPopUpHandler p = null;
        using var ui = new UiHarness(build: c => p = AnimatedPopUpHandlerLayout.Build(c.transform));
        // One name is empty and the other null, so both count as having no state. No time is
        // stepped afterwards, because showing and hiding must then happen at once.
        p.m_EnableAnimatorStateName = "";
        p.m_DisableAnimatorStateName = null;
        p.SetPopUp("T", "C", null);
        Assert.True(ui.Shows("AnimatedPopUp/PanelHolder") && ui.Shows("AnimatedPopUp/Backdrop"));
        p.DisablePanel();
        Assert.False(p.m_PanelHolder.activeSelf || p.m_DisablePopupPanelButton.node.activeSelf);
    }

    [Fact]
    public void Popup_animation_handler_hides_after_its_delay_or_at_once_without_a_state()
    {
        Node popup = null;
        PopupAnimationHandler h = null;
        using var ui = new UiHarness(build: c =>
        {
            popup = UIBuilder.Node("Popup", c.transform);
            var close = UIBuilder.Button(popup.transform, "X", AppTheme.Default, "Close");
            var anim = popup.AddComponent<PanelAnimator>();
            anim.AddState("Close", 0.5f);
            h = popup.AddComponent<PopupAnimationHandler>();
            h.AnimationName = "Close";
            h.m_CloseBtn = close;
        });
        ui.Click("Popup/Close");
        Assert.True(popup.activeSelf);
        Assert.True(popup.GetComponent<PanelAnimator>().IsInState("Close"));
        // The popup is still there 0.9 seconds after the click and gone by 1.1, so the hiding
        // delay lies between the two and outlasts the 0.5 second closing state.
        ui.StepSeconds(0.9f);
        Assert.True(popup.activeSelf);
        ui.StepSeconds(0.2f);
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
        var proto = PopUpHandlerLayout.Build(template.transform);
        using var ui = new UiHarness();
        var a = EngineObject.Instantiate(proto, ui.Root);
        var b = EngineObject.Instantiate(proto, ui.Root);
        // The copy's button reference must point into the copy itself; if it still led to the
        // template, both popups would wire the same button.
        Assert.True(a.Btn.node.transform.IsChildOf(a.transform));
        a.node.SetActive(true);
        b.node.SetActive(true);
        int ranA = 0, ranB = 0;
        a.SetPopUp("A", "A", () => ranA++);
        b.SetPopUp("B", "B", () => ranB++);
        // The second copy lies above the first and would cover its button, so it is hidden before
        // the click.
        b.node.SetActive(false);
        ui.Click(a.Btn);
        Assert.Equal((1, 0), (ranA, ranB));
        // Filling in the copies must not write through to the template they came from.
        Assert.Equal("", proto.Title.text);
    }
}
