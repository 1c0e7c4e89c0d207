using Miravex.Platform;
using Miravex.Platform.Share;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The in-window share sheet of a desktop, which has none of its own: it shows what is shared and puts it on the
/// clipboard, from where the user pastes it wherever it should go. An image is shared as its file's path.
/// </summary>
public class ShareSheetPanel : Component
{
    public const string CopiedText = "Copied to the clipboard. Paste it wherever you want to share it.";

    public Label Title, SharedText, Status;
    public Button CopyButton, CloseButton;

    private string m_Shared = "";
    private bool m_Wired;

    /// <summary>Raised when the user closes the sheet.</summary>
    public event Action Closed;

    public string Shared => m_Shared;

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        CopyButton?.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            Copy();
        });
        CloseButton?.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            node.SetActive(false);
            Closed?.Invoke();
        });
    }

    /// <summary>Shows the text and copies it.</summary>
    public void Show(string title, string text)
    {
        Wire();
        m_Shared = text ?? "";
        if (Title != null) Title.text = title;
        if (SharedText != null) SharedText.text = m_Shared;
        node.SetActive(true);
        Copy();
    }

    private void Copy()
    {
        var input = Engine.Current?.Input;
        if (input != null) input.Clipboard = m_Shared;
        if (Status != null) Status.text = CopiedText;
    }
}

/// <summary>The share sheet of the window: each share opens a <see cref="ShareSheetPanel"/> on a layer of its own.</summary>
public sealed class InWindowShareSheet : IShareSheet
{
    public void ShareText(string text) => ShareSheetPanelLayout.Present("Share", text);

    public void ShareImage(string imagePath, string text) =>
        ShareSheetPanelLayout.Present("Share picture", string.IsNullOrEmpty(text) ? imagePath : text + "\n" + imagePath);
}
