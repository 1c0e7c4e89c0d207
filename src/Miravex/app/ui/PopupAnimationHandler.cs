/*
 * Closes a popup from either of two optional buttons, both wired in Awake to DisablePopup, which
 * plays the named state and lets the delay run before the node is deactivated. Without an animator
 * or a state name the node is deactivated at once.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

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
        // An animator assigned beforehand wins; the lookup on this component's own node only fills
        // a gap.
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
