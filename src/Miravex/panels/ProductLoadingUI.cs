using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>A progress widget with an animated open and close, a text and a fill bar.</summary>
public class ProductLoadingUI : Component
{
    public const string OpenState = "LoadingPanel_Open", CloseState = "LoadingPanel_Close";

    public Label m_LoadingUIText;
    /// <summary>Its fill amount shows the progress.</summary>
    public Image LoadingImage;
    public PanelAnimator LoadingAnim;

    /// <summary>Plays the opening or closing state; without an animator nothing happens.</summary>
    public void LoadingPanelState(bool open)
    {
        if (LoadingAnim) LoadingAnim.Play(open ? OpenState : CloseState);
    }

    public void setLoadingText(string text)
    {
        if (m_LoadingUIText) m_LoadingUIText.text = text;
    }

    public void setLoadingFillAmount(float amount)
    {
        if (LoadingImage) LoadingImage.fillAmount = amount;
    }
}
