using Miravex.AppFrame;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>The editor panels' screens and scene samples: one line each, with the sample states they show.</summary>
internal static class PanelScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, LabelUIHandlerLayout.Build, ShowLabel)
        .Add(ScreenCanvas.Screen, MaterialUIManagerLayout.Build, m => m.m_CustomToggle.IsToggleOn = true)
        .Add(ScreenCanvas.World, p => LabelUIHandler3DLayout.Build(p, 2), ShowCard);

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
