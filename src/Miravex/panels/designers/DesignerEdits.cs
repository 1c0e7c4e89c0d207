using Miravex.Editor;

namespace Miravex.Panels;

/// <summary>
/// The designers edit the experience's own records, so an edit there is an unsaved change like any other:
/// without it a save after designing would answer "already saved" and leaving would not ask.
/// </summary>
internal static class DesignerEdits
{
    public static void Changed()
    {
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.SaveNewEdits();
    }
}
