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

    protected override void Start()
    {
        if (!Preferences.HasKey(PrefsManager.KeyServerBaseURL))
            Preferences.SetString(PrefsManager.KeyServerBaseURL, BackendSettings.DefaultServerBaseUrl);
        m_ServerBaseUrlInputField?.SetTextWithoutNotify(Preferences.GetString(PrefsManager.KeyServerBaseURL));
        m_SaveServerBaseUrlButton?.onClick.AddListener(SaveServerBaseUrl);
    }

    /// <summary>Stores the field's text as it stands and loads the home scene.</summary>
    public void SaveServerBaseUrl()
    {
        Preferences.SetString(PrefsManager.KeyServerBaseURL, m_ServerBaseUrlInputField?.text ?? "");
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
