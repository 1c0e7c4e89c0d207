using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The editor panels' screens and scene samples: one line each, with the sample states they show.</summary>
internal static class PanelScreens
{
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, LabelUIHandlerLayout.Build, ShowLabel)
        .Add(ScreenCanvas.Screen, MaterialUIManagerLayout.Build, m => m.m_CustomToggle.IsToggleOn = true)
        .Add(ScreenCanvas.Popups, FileOpenDialogLayout.Build, FileOpenDialogLayout.ShowSample)
        .Add(ScreenCanvas.Screen, ExperienceDataAssetManagerUILayout.Build, ExperienceDataAssetManagerUILayout.ShowSample)
        .Add(ScreenCanvas.Screen, ExperienceDataAssetManagerUILayout.Build, ExperienceDataAssetManagerUILayout.ShowUploadSample, "AssetUploadPanel")
        .Add(ScreenCanvas.Screen, NewObjectDataLayout.Build, NewObjectDataLayout.ShowSample)
        .Add(ScreenCanvas.Popups, NewObjectDataDetailUILayout.Build, NewObjectDataDetailUILayout.ShowSample)
        .Add(ScreenCanvas.Popups, ProductLoadingUILayout.Build, ProductLoadingUILayout.ShowSample)
        .Add(ScreenCanvas.Screen, VoiceOverListItemLayout.Build, VoiceOverListItemLayout.ShowSample)
        .Add(ScreenCanvas.Screen, VoiceOverListItemLayout.BuildSoundRow, VoiceOverListItemLayout.ShowSoundSample)
        .Add(ScreenCanvas.Screen, AllObjectDataCustomisationUILayout.Build, AllObjectDataCustomisationUILayout.ShowSample)
        .Add(ScreenCanvas.Screen, ExpandUILayout.Build, ExpandUILayout.ShowSample)
        .Add(ScreenCanvas.Screen, AllObjectDataCustomisationUILayout.BuildChoice, AllObjectDataCustomisationUILayout.ShowChoiceSample)
        .Add(ScreenCanvas.World, p => LabelUIHandler3DLayout.Build(p, 2), ShowCard)
        .Add(ScreenCanvas.Screen, AnnotationEditorPanelLayout.Build, ShowAnnotationEditor)
        .Add(ScreenCanvas.Screen, ObjectPropertiesUIHandlerLayout.Build, ShowInspector);
        DesignerScreens.Register(r);
    }

    /// <summary>The inspector open on a turned, stretched cube, with the read-out of a drag beside it.</summary>
    private static void ShowInspector(ObjectPropertiesUIHandler inspector)
    {
        var cube = PanelSamples.Cube("Crate", new Vector3(-0.6f, 0.25f, 0f), 1f);
        var data = cube.AddComponent<ExperienceScene.AllObjectData>();
        data.mObjectName = "Crate";
        cube.transform.localScale = new Vector3(1.5f, 1f, 1f);
        cube.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        data.ObjectRotationVector = new Vector3(0f, 30f, 0f);
        inspector.TargetGameObject = new List<Transform> { cube.transform };
        inspector.InspectorUIState(true);
        inspector.ShowLocalDisplacementValuePositon("3.0 cm");
        inspector.m_DisplacementUI.SetActive(true);
        RectTransform.Of(inspector.m_DisplacementUI).anchoredPosition = new Vector2(120f, 420f);
        var cam = PanelSamples.MainCamera();
        if (cam)
        {
            cam.transform.position = new Vector3(0f, 1.2f, -5f);
            cam.transform.LookAt(new Vector3(0f, 0.5f, 0f));
        }
    }

    /// <summary>The panel editing an open card with a heading above a cube, the card's colours in the swatches.</summary>
    private static void ShowAnnotationEditor(AnnotationEditorPanel panel)
    {
        var handler = AnnotationUIHandlerLayout.Build(panel.transform.parent);
        // the scene is still being made: the factory has not woken to publish itself
        AnnotationUIHandler.Instance = handler;
        panel.Attach(handler);
        var cube = PanelSamples.Cube("Annotated Cube", new Vector3(0f, 1.2f, 0f), 1f);
        var annotation = handler.GenerateNewAnnoatationObj(cube.transform, "MiravexAnnotation_Sample", "Sample");
        annotation.node.transform.localPosition = new Vector3(0.5f, 0.5f, -0.5f);
        annotation.Init3DAnnotation("Lift here to reach the filter", 2);
        annotation.node.SetActive(true);
        annotation.UpdateHeadingData("Service panel");
        handler.EnableAnnotation3DEditor(2, annotation.transform);
        handler.SetSelectedObj(annotation);
        var card = annotation.LabelReference3D;
        if (card)
        {
            card.Offset = new Vector3(0.6f, 0.2f, 0f);
            card.SetPosition(annotation.transform.localPosition);
            card.SetLableState();
            card.ExpandingCard.ToggleCard();
            card.ExpandingCard.setAnimation(false);
        }
        var cam = PanelSamples.MainCamera();
        if (cam)
        {
            cam.transform.position = new Vector3(1.6f, 0.5f, -12f);
            cam.transform.LookAt(new Vector3(1.6f, 0.5f, 0f));
        }
    }

    /// <summary>A cube in front of the camera with an annotation whose label points at its top corner.</summary>
    private static void ShowLabel(LabelUIHandler label)
    {
        var cube = PanelSamples.Cube("Annotated Cube", new Vector3(0f, 0.5f, 0f), 0.8f);
        var annotation = PanelSamples.Annotation(cube.transform, new Vector3(0.4f, 0.4f, -0.4f));
        annotation.LabelReference = label;
        annotation.AnnottaionName = "Front corner";
        annotation.offset = new Vector3(110f, 170f, 0f);
        label.SetData(annotation.AnnottaionName);
        label.SetAnnoatationHandle(annotation.transform);
    }

    /// <summary>A cube with an open card of this template above it, the camera stepped back to see both.</summary>
    private static void ShowCard(LabelUIHandler3D card)
    {
        var cube = PanelSamples.Cube("Annotated Cube", new Vector3(0f, 0.5f, 0f), 1f);
        var annotation = PanelSamples.Annotation(cube.transform, new Vector3(0.5f, 0.5f, -0.5f));
        annotation.AnnotationType = card.AnnotationType;
        annotation.LabelReference3D = card;
        card.transform.SetParent(annotation.transform, false);
        card.transform.localScale = Vector3.one * AnnotationUIHandler.CardScale;
        card.Offset = new Vector3(0.6f, 0.2f, 0f);
        card.SetPosition(annotation.transform.localPosition);
        card.AddNewMaterials();
        card.SetAnnoatationHandle(annotation.transform);
        card.SetHeadingData("Service panel");
        card.SetData("Lift here to reach the filter");
        // what a press of its button does (the scene is still being made, so the button takes no press yet)
        card.SetLableState();
        card.ExpandingCard.ToggleCard();
        card.ExpandingCard.setAnimation(false);
        var cam = PanelSamples.MainCamera();
        if (cam)
        {
            cam.transform.position = new Vector3(1.6f, 2.7f, -10f);
            cam.transform.LookAt(new Vector3(1.6f, 2.7f, 0f));
        }
    }
}
