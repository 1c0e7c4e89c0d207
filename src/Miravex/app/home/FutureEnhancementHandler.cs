using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>Says "Coming Soon" for features that are not offered, and opens the contact mail.</summary>
public class FutureEnhancementHandler : Component
{
    public const string ComingSoonText = "Coming Soon";

    public Button m_LoginSignInWithTwitter;
    public Button m_ContactUsContactUs;
    /// <summary>Never wired.</summary>
    public Button m_ContactUsScheduling;
    public UIToast M_ComingSoonToast;

    private bool m_Wired;

    // the buttons sit on other screens and are handed in after this is made
    protected override void Start()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_LoginSignInWithTwitter?.onClick.AddListener(handleSignupWithTwitter);
        m_ContactUsContactUs?.onClick.AddListener(Contactus);
    }

    public void handleSignupWithSSO() => ShowToastMessage(ComingSoonText, 3f);
    public void handleSignupWithGoogle() => ShowToastMessage(ComingSoonText, 3f);
    public void handleSignupWithTwitter() => ShowToastMessage(ComingSoonText, 3f);

    public void ShowToastMessage(string text, float seconds)
    {
        if (M_ComingSoonToast == null) return;
        M_ComingSoonToast.setInformationText(text, seconds);
        M_ComingSoonToast.node.SetActive(true);
    }

    public void Contactus() => App.OpenUrl(HomeSettings.ContactMailUrl);
}

/// <summary>Shows the sign-in button of the platform's store account, where the layout has one.</summary>
public class PlatformHandler : Component
{
    public Node GooglePlayButton;
    /// <summary>Never shown by code.</summary>
    public Node AppleSigninButton;

    protected override void Start()
    {
        if (GooglePlayButton != null) GooglePlayButton.SetActive(true);
    }
}
