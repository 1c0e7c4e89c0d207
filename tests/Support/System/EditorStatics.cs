using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;

namespace Miravex.Tests.Editor;

/// <summary>The editor's statics and the cross-scene state, put back as a fresh process has them.</summary>
internal static class EditorStatics
{
    public static void Reset()
    {
        CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
        WorkspaceInteractionHandler.ResetForTests();
        ResourceManager.ResetForTests();
        AnnotationEditor.Current = null;
        SC_SelectionManager.selectables.Clear();
        TransformGizmo.isTransformingPivot = false;
    }
}
