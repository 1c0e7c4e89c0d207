using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>For the parts of a screen that its layout may leave out.</summary>
internal static class OptionalNodes
{
    /// <summary>Shows or hides the node; nothing for a missing or destroyed one.</summary>
    public static void SetActive(Node n, bool on)
    {
        if (n != null) n.SetActive(on);
    }
}
