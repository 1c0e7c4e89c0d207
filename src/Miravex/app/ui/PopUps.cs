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
            m_PanelAnimator.Play(state);
            return;
        }
        if (m_PanelHolder != null) m_PanelHolder.SetActive(open);
        if (m_DisablePopupPanelButton != null) m_DisablePopupPanelButton.node.SetActive(open);
    }
}

/// <summary>Plays a popup's closing state, then hides the popup after <see cref="delay"/> seconds.</summary>
public class PopupAnimationHandler : Component
{
    public PanelAnimator _PopmAnimator;
    public string AnimationName;
    public Button m_CloseBtn, m_ClosePanel;
    public float delay = 1f;

    protected override void Awake()
    {
        if (m_CloseBtn != null) m_CloseBtn.onClick.AddListener(DisablePopup);
        if (m_ClosePanel != null) m_ClosePanel.onClick.AddListener(DisablePopup);
    }

    protected override void Start()
    {
        if (_PopmAnimator == null) _PopmAnimator = GetComponent<PanelAnimator>();
    }

    public void DisablePopup()
    {
        if (_PopmAnimator != null && !string.IsNullOrEmpty(AnimationName))
        {
            _PopmAnimator.Play(AnimationName);
            Invoke(popupStateDisable, delay);
        }
        else popupStateDisable();
    }

    public void popupStateDisable() => node.SetActive(false);
}

/// <summary>A timed message strip. Set the text and time, then activate it; the time that holds at activation
/// applies to that showing.</summary>
public class UIToast : Component
{
    public float toastTime = 5f;
    public bool destroyObjectOnToast = true;
    public Label informationText;
    public float timeLeft = 10f;
    public event Action OnToastDisplayEnded;

    public void setInformationText(string information, float toastTiming)
    {
        if (informationText == null) return;
        informationText.text = information;
        toastTime = toastTiming;
    }

    public void SetNotificationMessage(string information, float time)
    {
        CancelInvoke();
        if (informationText != null) informationText.text = information;
        Invoke(DisableToast, time);
    }

    public void DisableToast() => node.SetActive(false);

    protected override void OnEnable() => timeLeft = toastTime;

    protected override void Update()
    {
        timeLeft -= Time.deltaTime;
        if (timeLeft < 0f) EndShowing();
    }

    private void EndShowing()
    {
        try { OnToastDisplayEnded?.Invoke(); } catch (Exception ex) { Log.Error("====== UIToast.OnToastDisplayEnded ====== " + ex.Message); }
        if (destroyObjectOnToast) EngineObject.Destroy(node);
        else node.SetActive(false);
    }

    protected override void OnDisable()
    {
        timeLeft = 0f;
        // hidden with a parent: stay hidden when the parent comes back
        if (node.activeSelf) node.SetActive(false);
    }
}
