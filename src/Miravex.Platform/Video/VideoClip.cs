#nullable enable
namespace Miravex.Platform.Video;

/// <summary>Where a player takes its video from.</summary>
public enum VideoSource { VideoClip, Url }

/// <summary>A video file known by its path: the clip form of a player's source, shared by the objects that show it.</summary>
public sealed class VideoClip : ISharedAsset
{
    public string name { get; set; }
    public string originalPath { get; }

    public VideoClip(string path, string? name = null)
    {
        originalPath = path ?? "";
        this.name = name ?? Path.GetFileNameWithoutExtension(originalPath);
    }

    public override string ToString() => name;
}
