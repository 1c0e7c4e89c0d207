#nullable enable
namespace Miravex.Platform.Gallery;

/// <summary>Lets the user choose a picture from the device's gallery; the answer comes later on the main thread.</summary>
public interface IGalleryPicker
{
    /// <summary>Shows the chooser for one image of the MIME type; <paramref name="picked"/> receives the file's
    /// path, or null or an empty text when the user chose nothing.</summary>
    void PickImage(string title, string mimeType, Action<string?> picked);
}

/// <summary>The device gallery as the application reaches it: the chooser that the window supplies.</summary>
public static class Gallery
{
    /// <summary>The chooser of this run; null where the window offers none.</summary>
    public static IGalleryPicker? Picker { get; set; }

    /// <summary>Opens the chooser for one image. Without one the request fails at once with an exception,
    /// which callers log.</summary>
    public static void GetImageFromGallery(Action<string?> picked, string title, string mimeType)
    {
        ArgumentNullException.ThrowIfNull(picked);
        var picker = Picker ?? throw new InvalidOperationException("No picture gallery is available.");
        picker.PickImage(title, mimeType, picked);
    }
}
