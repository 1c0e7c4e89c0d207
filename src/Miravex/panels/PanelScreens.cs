using Miravex.AppFrame;

namespace Miravex.Panels;

/// <summary>The editor panels' screens and scene samples: one line each.</summary>
internal static class PanelScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, LabelUIHandlerLayout.Build, LabelUIHandlerLayout.ShowSample)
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
        .Add(ScreenCanvas.World, p => LabelUIHandler3DLayout.Build(p, 2), LabelUIHandler3DLayout.ShowSample);
}
