using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>The slide strip's reordering: a thumbnail dragged to another place moves its slide there.</summary>
public class WorkspaceListManager : Component
{
    public ReorderableList m_CustomReorderableList;

    protected override void Awake()
    {
        if (m_CustomReorderableList) m_CustomReorderableList.onReorder.AddListener(OnReordered);
    }

    private static void OnReordered(ListReorder move)
    {
        var editor = CreatorProduct_MainScene.m_CreatorProduct_MainScene;
        if (editor) editor.SwapWorkspaceSlides(move.FromIndex, move.ToIndex);
    }
}
