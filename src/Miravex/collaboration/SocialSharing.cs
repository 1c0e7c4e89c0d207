#nullable enable
using Miravex.Platform;
using Miravex.Platform.Share;

namespace Miravex.Collaboration;

/// <summary>Opens the share sheet with a text or an image file; nothing happens without one.</summary>
public class SocialSharing : Component
{
    public IShareSheet? nativeShare;
    public string appStoreLink = "";

    private IShareSheet? Sheet => nativeShare ?? ShareSheet.Current;

    public void ShareMessage(string Message) => Sheet?.ShareText(Message);

    public void ShareText(string Message) => Sheet?.ShareText(Message + "\n " + appStoreLink);

    public void ShareImage(string imagePath, string Message) => Sheet?.ShareImage(imagePath, Message);

    public void SaveImage(string imagePath, string Message) { }
}
