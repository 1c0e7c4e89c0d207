using System.Collections;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The eight state names of the drawer's screens.</summary>
public class AnimationHandler : Component
{
    public string SettingScreensEnable = "SettingScreensEnable", SettingScreensDisable = "SettingScreensDisable";
    public string SupportScreenEnable = "SupportScreenEnable", SupportScreenDisable = "SupportScreenDisable";
    public string NotificationScreenEnable = "NotificationScreenEnable", NotificationScreenDisable = "NotificationScreenDisable";
    public string ProfileScreenEnable = "ProfileScreenEnable", ProfileScreenDisable = "ProfileScreenDisable";
}

/// <summary>
/// The side drawer of the home scene, from which the user reaches the settings, support, notifications and
/// profile screens, rates the application, changes the display name and deletes the account. A screen switches
/// while the scene transition covers the view.
/// </summary>
/// <remarks>A new display name that the backend refuses is taken back, and a toast says so.</remarks>
public class TesorinContactCanvasUI : Component
{
    public const string DrawerOpenState = "RightMenuDrawer_Open";
    public const string DrawerCloseState = "RightMenuDrawer_Close";
    public const string InvalidOsText = "Unable to open URL, invalid OS";
    public const string NameRefusedText = "Oops! Your name could not be changed. Please try again.";

    public LoginManager m_AppLoginManager;
    public MenuHandler m_MenuHandler;
    public PanelAnimator ContactcanvasUIAnimator;
    public AnimationHandler GetAnimationHandler;
    public ScreenTransition m_ScreenTransition;
    public PanelAnimator m_SanwitchAnim;
    public ScrollRect m_SandwitchScrollBar;
    public InputField Name;
    public Label ApplicationVersionText;
    public Color SelectedButtonColor = AppTheme.Default.Palette.Accent;
    public Color NonSelectedColor = AppTheme.Default.Palette.InkMuted;
    public Button SettingsButton, SettingsBackButton, SupportButton, SupportBackButton, NotificationButton, NotificationHomeScreenButton,
        NotificationBackButton, ProfileButton, ProfileBackButton, RateApplicationButton, UpdateButton, m_DeleteUserAccountButton;
    /// <summary>Where a refused name change is reported.</summary>
    public UIToast m_ProfileToast;
    public string url = "";

    private bool m_Wired;

    private AnimationHandler States => GetAnimationHandler;

    protected override void Start()
    {
        Wire();
        ShowStoredName();
        url = HomeSettings.StoreListingUrl ?? "";
        if (ApplicationVersionText != null) ApplicationVersionText.text = Engine.Current?.App.Version ?? "";
    }

    // buttons of other screens (the home screen's bell) are handed in after the drawer is made
    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        Bind(SettingsButton, () => Open(States?.SettingScreensEnable));
        Bind(SettingsBackButton, () => Close(States?.SettingScreensDisable));
        Bind(SupportButton, () => Open(States?.SupportScreenEnable));
        Bind(SupportBackButton, () => Close(States?.SupportScreenDisable));
        Bind(NotificationButton, () => Open(States?.NotificationScreenEnable));
        Bind(NotificationHomeScreenButton, () => Open(States?.NotificationScreenEnable));
        Bind(NotificationBackButton, () => Close(States?.NotificationScreenDisable));
        Bind(ProfileButton, () =>
        {
            ShowStoredName();
            PlayAnimation(States?.ProfileScreenEnable, true);
        });
        Bind(ProfileBackButton, () => Close(States?.ProfileScreenDisable));
        Bind(RateApplicationButton, RateApp);
        Bind(UpdateButton, UpdateDetails);
        m_DeleteUserAccountButton?.onClick.AddListener(OnDeleteUserAccountClicked);
    }

    private static void Bind(Button b, Action a) => b?.onClick.AddListener(() =>
    {
        AudioManager.I?.PlayDefaultButtonSound();
        a();
    });

    private void Open(string state) => PlayAnimation(state, true);
    private void Close(string state) => PlayAnimation(state, false);

    private void ShowStoredName()
    {
        if (Name != null) Name.text = PrefsManager.getInstance().getPlayerName(false);
    }

    /// <summary>Covers the view, switches the screen in (opening) or out (closing), and uncovers it after 1 s.</summary>
    public void PlayAnimation(string state, bool opening)
    {
        if (node.activeInHierarchy) StartRoutine(Switch(state, opening));
    }

    private IEnumerator Switch(string state, bool opening)
    {
        m_ScreenTransition?.Play(ScreenTransition.CloseState);
        if (!opening && state != null) ContactcanvasUIAnimator?.Play(state);
        yield return Wait.Seconds(ScreenTransition.SceneChangeWait);
        m_ScreenTransition?.Play(ScreenTransition.OpenState);
        if (opening && state != null) ContactcanvasUIAnimator?.Play(state);
    }

    /// <summary>Opens (true) or closes the drawer, scrolled to its top.</summary>
    public void SandwitchPanelInit(bool open)
    {
        m_SanwitchAnim?.Play(open ? DrawerOpenState : DrawerCloseState);
        if (m_SandwitchScrollBar != null) m_SandwitchScrollBar.verticalNormalizedPosition = 1;
    }

    public void ChangeButtonColor(Label selected, Label unselected)
    {
        if (selected != null) selected.color = SelectedButtonColor;
        if (unselected != null) unselected.color = NonSelectedColor;
    }

    public void RateApp()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning(InvalidOsText);
            return;
        }
        App.OpenUrl(url);
    }

    /// <summary>Stores and sends a new display name (an empty one changes nothing), then closes the profile screen.</summary>
    public void UpdateDetails()
    {
        string name = Name?.text ?? "";
        if (name.Length > 0)
        {
            var prefs = PrefsManager.getInstance();
            string previous = prefs.getPlayerName(false);
            prefs.setPlayerName(name);
            m_MenuHandler?.ShowPlayerData();
            m_AppLoginManager?.UpdateUserProfileData(null, name, null, null, null, error =>
            {
                Log.Error("=====UpdateUserProfileData===== the new name was refused");
                // a later change keeps its own name
                if (prefs.getPlayerName(false) != name) return;
                if (string.IsNullOrEmpty(previous)) Preferences.DeleteKey(PrefsManager.KeyPlayerName);
                else prefs.setPlayerName(previous);
                m_MenuHandler?.ShowPlayerData();
                ShowStoredName();
                if (m_ProfileToast == null) return;
                m_ProfileToast.setInformationText(NameRefusedText, 5f);
                m_ProfileToast.node.SetActive(true);
            });
        }
        PlayAnimation(States?.ProfileScreenDisable, false);
    }

    /// <summary>Closes the settings screens and starts the account deletion (which asks first).</summary>
    public void OnDeleteUserAccountClicked()
    {
        PlayAnimation(States?.SettingScreensDisable, false);
        m_AppLoginManager?.OnDeleteUserAccountClicked();
    }
}
