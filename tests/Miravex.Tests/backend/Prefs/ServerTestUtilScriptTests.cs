/*
 * Operates the developer screen for the server address through the headless host, with clicks and
 * key presses, and checks what is stored and which scene is active. The constructor registers two
 * scenes: the screen itself, whose build callback puts it in _screen, and an empty home scene, so
 * leaving the screen shows in the active build index. Tests call Open before touching _screen. The
 * last test needs no screen, since it calls the static ChosenServerBaseUrl on a stored value.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;

namespace Miravex.Tests.Backend.Prefs;

public class ServerTestUtilScriptTests : IDisposable
{
    private const int DeveloperScene = 0;
    private const string StoredKey = "MiravexServerBaseURL";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-devscreen-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    /// <summary>
    /// Null until Open loads the scene; registering the scene does not build it.
    /// </summary>
    private ServerTestUtilScript _screen;

    public ServerTestUtilScriptTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(dataPath: _dir);
        Preferences.Reload();
        _host.Engine.Scenes.Register(DeveloperScene, "ServerTestUtil", _ => _screen = ServerTestUtilLayout.Build(UIBuilder.Canvas().transform));
        _host.Engine.Scenes.Register(SceneIndices.Home, SceneIndices.HomeSceneName, _ => { });
    }

    public void Dispose()
    {
        _host.Dispose();
        Preferences.Reload();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private void Open()
    {
        _host.LoadScene(DeveloperScene);
        // One step after loading lets the screen start up, so tests find the field filled in.
        _host.Step();
    }

    /// <summary>
    /// Replaces the text the way a user would, through focus and keys, so the field's own input
    /// handling is exercised.
    /// </summary>
    private void ReplaceFieldText(string text)
    {
        _host.Click(_screen.m_ServerBaseUrlInputField);
        // Backspace deletes to the left, so the caret must be at the end for the loop to empty the
        // field. The loop reads the length once, before the text starts to shrink.
        _host.PressKey(Key.End);
        for (int i = _screen.m_ServerBaseUrlInputField.text.Length; i > 0; i--) _host.PressKey(Key.Backspace);
        _host.TypeText(text);
    }

    [Fact]
    public void An_address_that_cannot_be_saved_keeps_the_screen_open_and_says_why()
    {
        Open();
        Assert.False(_screen.m_SaveErrorText.node.activeInHierarchy);
        // The 19 characters before the repeated letter push the value over the limit by that much.
        // The text is assigned directly rather than typed because of its length.
        _screen.m_ServerBaseUrlInputField.text = "http://example.org/" + new string('a', KeyValueFileStore.MaxValueLength);
        _host.Click(_screen.m_SaveServerBaseUrlButton);
        _host.Step();

        Assert.Equal(DeveloperScene, SceneLoader.GetActiveScene().buildIndex);
        Assert.True(_screen.m_SaveErrorText.node.activeInHierarchy);
        Assert.Equal(KeyValueFileStore.ErrorTooLong, _screen.m_SaveErrorText.text);
        // The screen stored the default when it opened, and the refused address did not replace
        // it.
        Assert.Equal(BackendSettings.DefaultServerBaseUrl, Preferences.GetString(StoredKey));

        // A second attempt on the same open screen shows that the earlier error does not block
        // saving.
        _screen.m_ServerBaseUrlInputField.text = "http://192.168.1.20:5080/v2/";
        _host.Click(_screen.m_SaveServerBaseUrlButton);
        _host.Step();
        Assert.Equal(SceneIndices.Home, SceneLoader.GetActiveScene().buildIndex);
        Assert.Equal("http://192.168.1.20:5080/v2/", Preferences.GetString(StoredKey));
    }

    [Fact]
    public void A_first_start_shows_the_default_address_and_the_button_stores_the_typed_one_and_opens_home()
    {
        Open();
        Assert.Equal(BackendSettings.DefaultServerBaseUrl, _screen.m_ServerBaseUrlInputField.text);
        Assert.Equal(BackendSettings.DefaultServerBaseUrl, Preferences.GetString(StoredKey));

        ReplaceFieldText("http://192.168.1.20:5080/v2/");
        // Typing alone does not leave the screen; only the button does.
        Assert.Equal(DeveloperScene, SceneLoader.GetActiveScene().buildIndex);
        _host.Click(_screen.m_SaveServerBaseUrlButton);
        _host.Step();

        Assert.Equal("http://192.168.1.20:5080/v2/", Preferences.GetString(StoredKey));
        Assert.Equal(SceneIndices.Home, SceneLoader.GetActiveScene().buildIndex);
        Assert.Equal("http://192.168.1.20:5080/v2/", ServerTestUtilScript.ChosenServerBaseUrl());
    }

    [Fact]
    public void A_stored_address_is_shown_as_it_is_and_kept_until_the_button_is_pressed()
    {
        // Stored before the screen opens, so the screen finds a value and does not write the
        // default over it.
        Preferences.SetString(StoredKey, "https://dev.example.org/v2/");
        Open();
        Assert.Equal("https://dev.example.org/v2/", _screen.m_ServerBaseUrlInputField.text);
        ReplaceFieldText("https://other.example.org/v2/");
        Assert.Equal("https://dev.example.org/v2/", Preferences.GetString(StoredKey));
    }

    /// <summary>
    /// A null result means that no usable choice was made. The default counts as no choice even in
    /// another form: HTTP in capitals and a missing final slash still match it. Blank text, text
    /// that is no address and an ftp address are ignored. Spaces around a good address are trimmed,
    /// and a different port, 6000 instead of 5080, is enough to make it a choice.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("http://127.0.0.1:5080/v2/", null)]     // the default the screen writes by itself
    [InlineData("HTTP://127.0.0.1:5080/v2", null)]
    [InlineData("  ", null)]
    [InlineData("not an address", null)]
    [InlineData("ftp://files.example.org/v2/", null)]
    [InlineData(" https://dev.example.org/v2/ ", "https://dev.example.org/v2/")]
    [InlineData("http://127.0.0.1:6000/v2/", "http://127.0.0.1:6000/v2/")]
    public void Only_an_address_a_developer_chose_counts_for_the_next_start(string stored, string chosen)
    {
        // Null stands for a key that was never written, as on a first start.
        if (stored != null) Preferences.SetString(StoredKey, stored);
        Assert.Equal(chosen, ServerTestUtilScript.ChosenServerBaseUrl());
    }
}
