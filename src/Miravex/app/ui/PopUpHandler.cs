using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Modal message with a title, content and one or two buttons. The caller activates the popup object,
/// then calls <c>SetPopUp</c>; every button closes the popup before it runs the caller's action.</summary>
public class PopUpHandler : Component
{
    public Label Title;
    public Label Content;
    public Button Btn;
    public Label BtnTxt;
    public Button BtnLeft, BtnRight;
    public Label BtnLeftTxt, BtnRightTxt;

    /// <summary>One-button form.</summary>
    public void SetPopUp(string content, string title, Action action)
    {
        if (Title != null) Title.text = title;
        if (Content != null) Content.text = content;
        if (BtnLeft != null) BtnLeft.node.SetActive(false);
        if (BtnRight != null) BtnRight.node.SetActive(false);
        if (Btn != null)
        {
            Btn.node.SetActive(true);
            Bind(Btn, action);
        }
    }

    /// <summary>Two-button form: negative choice left, positive right.</summary>
    public void SetPopUp(string content, string title, Action action1, Action action2, string btnLeftTxt, string btnRightTxt)
    {
        if (Title != null) Title.text = title;
        if (Content != null) Content.text = content;
        if (Btn != null) Btn.node.SetActive(false);
        if (BtnLeft != null)
        {
            BtnLeft.node.SetActive(true);
            if (BtnLeftTxt != null) BtnLeftTxt.text = btnLeftTxt;
            Bind(BtnLeft, action1);
        }
        if (BtnRight != null)
        {
            BtnRight.node.SetActive(true);
            if (BtnRightTxt != null) BtnRightTxt.text = btnRightTxt;
            Bind(BtnRight, action2);
        }
    }

    // a popup reused for another message must never run an earlier caller's action
    private void Bind(Button b, Action action)
    {
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(DisablePanel);
        if (action != null) b.onClick.AddListener(action);
    }

    public void DisablePanel() => node.SetActive(false);
}
