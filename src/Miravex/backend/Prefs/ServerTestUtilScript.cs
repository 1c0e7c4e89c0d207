using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;

namespace Miravex.Backend;

/// <summary>
/// Developer screen: shows the backend address stored under "MiravexServerBaseURL" (writing the default address
/// first when none is stored), and its button stores the typed address and opens the home scene. The API client
/// never reads the key; the desktop reads it once at start (see <see cref="ChosenServerBaseUrl"/>).
/// </summary>
public class ServerTestUtilScript : Component
{
    public InputField m_ServerBaseUrlInputField;
    public Button m_SaveServerBaseUrlButton;
    /// <summary>Says why the address was not saved; hidden otherwise.</summary>
    public Label m_SaveErrorText;

    protected override void Start()
    {
        if (!Preferences.HasKey(PrefsManager.KeyServerBaseURL))
            Preferences.SetString(PrefsManager.KeyServerBaseURL, BackendSettings.DefaultServerBaseUrl);
        m_ServerBaseUrlInputField?.SetTextWithoutNotify(Preferences.GetString(PrefsManager.KeyServerBaseURL));
        m_SaveServerBaseUrlButton?.onClick.AddListener(SaveServerBaseUrl);
    }

    /// <summary>
    /// Stores the field's text as it stands and loads the home scene; an address that could not be saved keeps the
    /// screen open with the reason under the button.
    /// </summary>
    public void SaveServerBaseUrl()
    {
        if (!Preferences.SetString(PrefsManager.KeyServerBaseURL, m_ServerBaseUrlInputField?.text ?? ""))
        {
            string reason = Preferences.LastError ?? "The address could not be saved.";
            Log.Error("ServerTestUtilScript: the backend address was not saved: " + reason);
            if (m_SaveErrorText != null)
            {
                m_SaveErrorText.text = reason;
                m_SaveErrorText.node.SetActive(true);
            }
            return;
        }
        if (m_SaveErrorText != null) m_SaveErrorText.node.SetActive(false);
        SceneLoader.LoadScene(SceneIndices.Home);
    }

    /// <summary>
    /// The address a developer chose on this screen: an absolute http or https address other than the default,
    /// which the screen writes by itself on first show and which stands for the embedded services. Null otherwise.
    /// </summary>
    public static string ChosenServerBaseUrl()
    {
        var text = Preferences.GetString(PrefsManager.KeyServerBaseURL, "").Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return string.Equals(text.TrimEnd('/'), BackendSettings.DefaultServerBaseUrl.TrimEnd('/'), StringComparison.OrdinalIgnoreCase) ? null : text;
    }
}
