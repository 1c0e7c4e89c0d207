using Miravex.Platform;

namespace Miravex.Editor;

/// <summary>Small helpers for the editor's optional scene parts, any of which a scene may leave out.</summary>
internal static class EditorNodes
{
    /// <summary>Shows or hides a node; nothing when there is none.</summary>
    public static void Show(Node n, bool shown)
    {
        if (n) n.SetActive(shown);
    }
}
