/*
 * Fills a screen registry with the editor's screens, pairing a layout builder with an optional
 * action that puts the built screen into the state to show. Panel and AR samples come from tables
 * of names and actions, so adding one takes a table row and no new registration call. A panel
 * action is wrapped so that it waits for the scene to start, gets the two-slide experience built,
 * and only then opens its panel over it. The AR actions do their own waiting and building, and the
 * debug tool's action works at once on whatever camera the scene holds.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>The editor's screens and panels: one line each, with the sample states they show.</summary>
internal static class EditorScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, DebugToolLayout.Build, ShowDebugTool)
         .Add(ScreenCanvas.Screen, CreateSettingsScreenUILayout.Build)
         .Add(ScreenCanvas.Screen, CreatorEditorSceneARUILayout.Build, ui => ui._SessionScanEnvironmentCanvas.SetActive(true))
         .Add(ScreenCanvas.Screen, ARSurfaceScanUILayout.Build, s => s.node.SetActive(true))
         .Add(ScreenCanvas.Screen, SurfaceUIHandlerLayout.Build, h => h.node.SetActive(true))
         .Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, EditorSample.Show);
        foreach (var (name, open) in PanelSamples)
            r.Add(ScreenCanvas.Screen, CreatorProduct_MainSceneLayout.Build, SampleWith(open), name);
        // Passed without the wrapper, since these actions already defer themselves and build the
        // two slides; wrapping them would build the slides twice.
        foreach (var (name, show) in EditorARSample.Samples)
            r.Add(ScreenCanvas.Screen, EditorARSample.Build, show, name);
    }

    /// <summary>The sample with something opened on top of it.</summary>
    private static Action<CreatorProduct_MainScene> SampleWith(Action<CreatorProduct_MainScene> open) => e =>
        EditorSample.AtStart(e, () =>
        {
            // Has to come before the panel opens: it resets the editor and hides the loading
            // screens and the error popup, so a loading sample opened earlier would be switched
            // off again. The slide samples also need the slides it makes.
            EditorSample.TwoSlides(e);
            open(e);
        });

    /// <summary>The name of each panel or popup sample and what opens it.</summary>
    private static readonly (string name, Action<CreatorProduct_MainScene> open)[] PanelSamples =
    {
        ("EditorStylePanel", e => e.EnablePaint(true)),
        ("EditorTextPanel", e => e.FontPanelState(true)),
        ("EditorSlideNotes", e => { e.DescriptionMoreState(true); e.DescriptionStatus(true); }),
        ("EditorNotesEditor", e => { e.EditDescriptionPanelState(true); e.SetUpDescInputFeild(); }),
        ("EditorMoreOptions", e => e.MoreOptionsPanelState(true)),
        ("EditorLabelPanel", e => e.AnnotationEditorObjState(true)),
        ("EditorAddLabelPanel", e => e.AnnotationPanelState(true)),
        ("EditorAddItemPanel", e => e.SetAddItemPanel(true)),
        ("EditorVoiceOverPopup", e => e.VoiceOverPanel.Play(CreatorProduct_MainScene.VoiceOverPopupOpen)),
        ("EditorSavePanel", e =>
        {
            e.SavedExperienceWarningText.text = "Do you want to save " + EditorSample.Name + "?";
            e.SavePanel.Play(CreatorProduct_MainScene.SaveQuitOpen);
        }),
        ("EditorSaveDetailsPanel", e =>
        {
            // Filled without notifying, so the field's change listeners don't take the sample name
            // for typing.
            e.ExpNameSavepanelIF.SetTextWithoutNotify(EditorSample.Name);
            e.SaveDetailsPanel.SetActive(true);
        }),
        ("EditorDeleteSlidePopup", e => e.m_WorkspaceInteractionHandler.DeleteSlide(1)),
        ("EditorSlideEditMode", e => { foreach (var s in e.AllWorkSpace) s.ToggleDeleteBtn(true); }),
        ("EditorLoadingScreen", e =>
        {
            // A fixed progress of 0.4 stands in the status line; no download runs behind it.
            e.m_ExperienceLoadingStatusText.text = CreatorProduct_MainScene.StatusLine(CreatorProduct_MainScene.DownloadingContentPrefix + "asset 2 3D", 0.4f);
            e.m_ExperienceLoadingScreen.SetActive(true);
        }),
        ("EditorSavingScreen", e =>
        {
            e.LoadingScreen.SetActive(true);
            e.m_SaveLoadingScreenStatusPanel.SetActive(true);
            e.m_SaveLoadingScreenStatusText.text = "(40%)";
        }),
        ("EditorLoadingErrorPopup", e =>
        {
            // Emptied so that no progress text shows on the loading screen that stays up with the
            // popup.
            e.m_ExperienceLoadingStatusText.text = "";
            e.m_ExperienceLoadingScreen.SetActive(true);
            var popup = e.m_ErrorLoadingExperiencePopupHandler;
            popup.node.SetActive(true);
            popup.SetPopUp(CreatorProduct_MainScene.DownloadFailureText, CreatorProduct_MainScene.ErrorTitle, null, null,
                CreatorProduct_MainScene.CancelLabel, CreatorProduct_MainScene.RetryLabel);
        }),
    };

    /// <summary>For a look at the panel alone: a tool on the view's camera with a cube selected below the panel.</summary>
    private static void ShowDebugTool(DebugTool panel)
    {
        var cam = EngineObject.FindObjectOfType<Camera>(); // the scene is still being built: no camera is enabled yet
        // With no camera there is nothing to carry the gizmo, so the panel stays as built, with no
        // gizmo and no cube.
        if (cam == null) return;
        var gizmo = cam.node.AddComponent<TransformGizmo>();
        var cube = new Node("Sample cube");
        cube.transform.position = new Vector3(0f, -0.2f, 0f);
        cube.AddComponent<MeshFilter>().sharedMesh = Miravex.Resources.ShapeMeshes.Cube(0.5f);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { color = AppTheme.Default.Palette.Neutral };
        // Selected before the panel gets the gizmo, so the panel is handed one that already has
        // its target.
        gizmo.AddTarget(cube.transform);
        panel.gizmo = gizmo;
    }
}
