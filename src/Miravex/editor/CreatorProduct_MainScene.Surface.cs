using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// Placing content in the AR view of a surface experience: the waiting new object follows the scan as a
/// preview and goes where the user taps, the AR controls of a surface experience, and custom surface planes
/// drawn on the floor and added to the shown slide.
/// </summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>The view switch between the 3D editor view and AR.</summary>
    public CameraViewController m_CameraViewController;
    /// <summary>The panel for drawing a surface plane.</summary>
    public SurfaceUIHandler m_AddSurfacePanel;
    /// <summary>The 3D view's camera controls, hidden in a surface experience.</summary>
    public Node m_CameraControloption;

    /// <summary>
    /// Adds a drawn surface plane to the shown slide, standing at the position and holding the drawn polygons;
    /// the result hears the new object, or null when it could not be made.
    /// </summary>
    public void AddNewSurfacePlaneInWorkSpace(NewObjectData asset, Vector3 position, List<Node> children, Action<Node> result)
    {
        SetAssemblingScreen(true);
        string name = asset ? asset.assetName : "";
        try
        {
            if (!m_ExperienceDataInterfaceManager) throw new InvalidOperationException("The editor has no data interface.");
            m_ExperienceDataInterfaceManager.AddSurfacePlaneInWorkspaceNoThread(asset, position, children, plane =>
            {
                if (plane) AddNewProductInWorkSpace(CurrentWorkSpace, plane, false);
                result?.Invoke(plane);
                SetAssemblingScreen(false);
            }, ShowAssemblingProgress, error =>
            {
                Log.Error("======onError====AddNewAssetInWorkSpace==============" + error);
                result?.Invoke(null);
                ShowAssetPopup(CouldNotLoadText(name));
            });
        }
        catch (Exception ex)
        {
            Log.Error(AddAssetExceptionLog + ex.Message);
            result?.Invoke(null);
            ShowAssetPopup(CouldNotStartText(name, ex.Message));
        }
    }

    /// <summary>A drawn surface plane was added: it becomes the selection and the editor's controls come back.</summary>
    public void SurfacePlaneAdded(Node plane)
    {
        if (!plane) return;
        SetSelectedObj(plane.transform);
        if (m_CameraViewController) m_CameraViewController.MainCanvasState(true);
        var audio = AudioManager.I;
        if (audio) audio.PlayPlaceObjectSound();
    }

    /// <summary>Starts (true) or ends (false) drawing a custom surface plane; the transform tool rests meanwhile.</summary>
    public void OnAddSurfaceButtonState(bool active)
    {
        if (m_TransformGizmo) m_TransformGizmo.enabled = !active;
        if (m_AddSurfacePanel)
        {
            m_AddSurfacePanel.node.SetActive(active);
            m_AddSurfacePanel.SurfaceInitialiser(active);
        }
        if (!m_CameraViewController) return;
        if (active) m_CameraViewController.SetSurfaceCustomAreaDrawingMode(true);
        else
        {
            m_CameraViewController.isDrawAactive = false;
            m_CameraViewController.MainCanvasState(true);
        }
    }

    /// <summary>Moves the object waiting for AR placement as a preview.</summary>
    public void UpdateNewObjectPreview(bool show, Vector3 position, Vector3 eulerAngles)
    {
        if (!NewSurfaceGameobject) return;
        NewSurfaceGameobject.SetActive(show);
        NewSurfaceGameobject.transform.localPosition = position;
        NewSurfaceGameobject.transform.localEulerAngles = eulerAngles;
    }

    /// <summary>The AR controls of a surface experience, which stays in AR.</summary>
    public void InitiateSurfaceExperience()
    {
        if (m_AddSurfaceBtn) m_AddSurfaceBtn.node.SetActive(true);
        if (m_SwitchCameraView3D) m_SwitchCameraView3D.interactable = false;
        if (m_CameraControloption) m_CameraControloption.SetActive(false);
        SetupInteractionsInCurrentWorkspace();
    }

    /// <summary>The placement event: the object waiting for AR placement goes where the user tapped and is selected.</summary>
    public void SurfaceObjectPlaced(Vector3 position, Vector3 eulerAngles)
    {
        if (NewSurfaceGameobject)
        {
            NewSurfaceGameobject.SetActive(true);
            NewSurfaceGameobject.transform.localPosition = position;
            NewSurfaceGameobject.transform.localEulerAngles = eulerAngles;
            SetSelectedObj(NewSurfaceGameobject.transform);
        }
        InitiateSurfaceExperience();
    }
}
