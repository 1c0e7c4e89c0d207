using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.Platform;

namespace Miravex.Desktop.Tests;

/// <summary>The editor scene in the test window with the two-slide sample built in code.</summary>
internal static class SampleEditor
{
    /// <summary>Loads the editor, builds the sample and steps until the transition overlay has gone.</summary>
    public static CreatorProduct_MainScene Load(WindowFixture window) => Load(window, out _);

    /// <summary>As <see cref="Load(WindowFixture)"/>, with the transition overlay, which a search no longer finds once hidden.</summary>
    public static CreatorProduct_MainScene Load(WindowFixture window, out Node overlay)
    {
        var host = window.Host;
        host.Engine.Scenes.LoadNow(SceneIndices.Editor);
        host.Step();
        var editor = CreatorProduct_MainScene.instance;
        EditorSample.TwoSlides(editor);
        var shown = overlay = Node.Find("Transition Overlay");
        window.StepUntil(() => !shown.activeSelf, () => "the transition overlay is still up", 10);
        return editor;
    }
}
