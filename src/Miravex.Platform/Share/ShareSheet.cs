#nullable enable
namespace Miravex.Platform.Share;

/// <summary>The device's share sheet: hands a text, or an image file with a text, to whatever the user picks.</summary>
public interface IShareSheet
{
    void ShareText(string text);

    void ShareImage(string imagePath, string text);
}

/// <summary>The share sheet of this run, which the window supplies; none where the window offers none.</summary>
public static class ShareSheet
{
    public static IShareSheet? Current { get; set; }
}
