using Miravex.Editor;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>The editor scene's designers: the behaviour and interaction designers over the editor's screen, and the preview player they share above them.</summary>
public static class DesignerPanels
{
    public static EditorInteractionActionBehaviourPlayerUI Build(Transform canvas, CreatorProduct_MainScene editor)
    {
        var player = EditorInteractionActionBehaviourPlayerUILayout.Build(canvas);
        if (editor && editor.MainCanvasAnim) player.MainCanvas = editor.MainCanvasAnim.node;
        EditorObjectBehaviourDesignerUIHandlerLayout.Build(canvas, player);
        EditorInteractionDesignerUIHandlerLayout.Build(canvas, player);
        player.transform.SetAsLastSibling();
        return player;
    }
}
