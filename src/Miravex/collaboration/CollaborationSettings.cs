#nullable enable
namespace Miravex.Collaboration;

/// <summary>Settings of the meeting features that the application sets at start (from preferences or its host).</summary>
public static class CollaborationSettings
{
    /// <summary>The voice service's application id; none is built in.</summary>
    public static string VoiceAppId = "";

    /// <summary>The ffmpeg program that encodes screen recordings: a name looked up on PATH, or a path.</summary>
    public static string FfmpegPath = "ffmpeg";
}
