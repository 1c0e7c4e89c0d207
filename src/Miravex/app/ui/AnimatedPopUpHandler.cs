/*
 * Shows a message with one or two buttons and reports the choice by running the caller's action.
 * Each SetPopUp call fills the texts, shows the buttons its form needs, binds them anew and opens
 * the popup. Every bound button closes the popup through DisablePanel, and Show does the opening
 * and closing for both forms.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The popup opened and closed by animator states, with a full-screen backdrop button behind the panel.
/// The call itself opens it.</summary>
public class AnimatedPopUpHandler : Component
{
    public Label Title;
    public Label Content;
    public Button Btn;
    public Label BtnTxt;
    public Button BtnLeft, BtnRight;
    public Label BtnLeftTxt, BtnRightTxt;
    public Node m_PanelHolder;
    public Button m_DisablePopupPanelButton;
    public PanelAnimator m_PanelAnimator;
    public string m_EnableAnimatorStateName;
    public string m_DisableAnimatorStateName;

    public void SetPopUp(string title, string content, Action action)
    {
        if (Title != null) Title.text = title;
        if (Content != null) Content.text = content;
        if (BtnLeft != null) BtnLeft.node.SetActive(false);
        if (BtnRight != null) BtnRight.node.SetActive(false);
        if (Btn != null) { Btn.node.SetActive(true); Bind(Btn, action); }
        // In the one-button form a tap on the backdrop only closes the popup; the action does not
        // run.
        if (m_DisablePopupPanelButton != null) Bind(m_DisablePopupPanelButton, null);
        Open();
    }

    /// <summary>Two-button form; a tap on the backdrop has the right button's effect.</summary>
    public void SetPopUp(string title, string content, string btnLeftTxt, Action action1, string btnRightTxt, Action action2)
    {
        if (Title != null) Title.text = title;
        if (Content != null) Content.text = content;
        if (Btn != null) Btn.node.SetActive(false);
        if (BtnLeft != null)
        {
            // An empty caption leaves the label as it is, so a reused popup keeps the caption it
            // had before.
            if (BtnLeftTxt != null && !string.IsNullOrEmpty(btnLeftTxt)) BtnLeftTxt.text = btnLeftTxt;
            BtnLeft.node.SetActive(true);
            Bind(BtnLeft, action1);
        }
        if (BtnRight != null)
        {
            if (BtnRightTxt != null && !string.IsNullOrEmpty(btnRightTxt)) BtnRightTxt.text = btnRightTxt;
            BtnRight.node.SetActive(true);
            Bind(BtnRight, action2);
        }
        if (m_DisablePopupPanelButton != null) Bind(m_DisablePopupPanelButton, action2);
        Open();
    }

    /// <summary>
    /// Clears the old listeners first, or a reused popup would run the actions of earlier calls as
    /// well. Listeners added to these buttons elsewhere are lost too. Closing is added ahead of the
    /// action, so an action that opens the popup again is not undone by the close.
    /// </summary>
    private void Bind(Button b, Action action)
    {
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(DisablePanel);
        if (action != null) b.onClick.AddListener(action);
    }

    public void DisablePanel() => Show(false);

    private void Open() => Show(true);

    // The animator's state when there is one, else the holder and the backdrop button directly.
    private void Show(bool open)
    {
        string state = open ? m_EnableAnimatorStateName : m_DisableAnimatorStateName;
        if (m_PanelAnimator != null && !string.IsNullOrEmpty(state))
        {
            // Here the state itself must switch the holder and backdrop on or off, because the
            // lines below are skipped.
            m_PanelAnimator.Play(state);
            return;
        }
        if (m_PanelHolder != null) m_PanelHolder.SetActive(open);
        if (m_DisablePopupPanelButton != null) m_DisablePopupPanelButton.node.SetActive(open);
    }
}
