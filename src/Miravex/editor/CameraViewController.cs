using Miravex.AppFrame;
using Miravex.Platform;
using static Miravex.Editor.EditorNodes;

namespace Miravex.Editor;

/// <summary>
/// Switches between the 3D editor view and the AR view: the AR session on or off, the 3D view's camera, floor
/// and light shown or hidden, the transform tool of the view's camera made the editor's, and the AR overlay put
/// in the state each mode needs. It places the experience root where the AR placement events say.
/// </summary>
public class CameraViewController : Component
{
    public CustomARModeManager m_CustomARModeManager;
    public CreatorEditorSceneARUI m_EditorSceneARUI;
    public Node arSessionGameObject, arSessionOriginGameObject;
    public Node sceneCameraGameObject;
    public Node ParentGridGameObject;
    public Node MainScreenGameObject;
    public SurfaceUIHandler m_SurfaceUIHanler;
    public Node RoundGameObject, GridGameObject;
    public TransformGizmo camera3dGizmo, cameraARGizmo;
    public CreatorProduct_MainScene creatorProduct_MainScene;
    public Node EditorDirectionalLightElement, ARDirectionalLightElement;

    public bool isDrawAactive;
    public bool m_IsARView;

    [NotCloned] private bool m_TogglesHandedOver;

    public bool IsARView => m_IsARView;

    protected override void OnEnable()
    {
        TesorinEventHandler.OnParentGridPlacedNotify += ParentGridEnable;
        TesorinEventHandler.OnNewObjectPlacedOnSurfaceNotify += NewObjectPlacedOnSurface;
    }

    protected override void OnDisable()
    {
        TesorinEventHandler.OnParentGridPlacedNotify -= ParentGridEnable;
        TesorinEventHandler.OnNewObjectPlacedOnSurfaceNotify -= NewObjectPlacedOnSurface;
    }

    public void StartARCameraSession()
    {
        if (m_CustomARModeManager) m_CustomARModeManager.StartARCameraSession();
    }

    public void StopARCameraSession()
    {
        if (m_CustomARModeManager) m_CustomARModeManager.StopARCameraSession();
    }

    public void RestartARCameraSession()
    {
        if (m_CustomARModeManager) m_CustomARModeManager.RestartARCameraSession();
    }

    /// <summary>The 3D editor view (false) or the AR view (true).</summary>
    public void switchCameraView(bool ar)
    {
        m_IsARView = ar;
        ResourceManager.getInstance.cameraViewState = ar;
        if (ar) RestartARCameraSession();
        else StopARCameraSession();

        Show(sceneCameraGameObject, !ar);
        Show(ParentGridGameObject, !ar);
        Show(GridGameObject, !ar);
        Show(RoundGameObject, !ar);
        Show(MainScreenGameObject, !ar);
        Show(EditorDirectionalLightElement, !ar);
        Show(ARDirectionalLightElement, ar);

        if (ar)
        {
            if (m_EditorSceneARUI) m_EditorSceneARUI.setARView();
            HandToolOver(camera3dGizmo, cameraARGizmo);
        }
        else
        {
            if (ParentGridGameObject) ParentGridGameObject.transform.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
            if (m_EditorSceneARUI) m_EditorSceneARUI.set3DView();
            HandToolOver(cameraARGizmo, camera3dGizmo);
        }
    }

    /// <summary>The tool of the view now shown becomes the editor's, with the tool type the other one had.</summary>
    private void HandToolOver(TransformGizmo from, TransformGizmo to)
    {
        if (!to) return;
        if (from) to.transformType = to.translatingType = from.transformType;
        if (creatorProduct_MainScene) creatorProduct_MainScene.transformGizmo = to;
    }

    /// <summary>A surface experience opens straight into AR (once it has loaded).</summary>
    public void initSurfaceExperience()
    {
        var state = ResourceManager.getInstance;
        m_IsARView = true;
        state.cameraViewState = true;
        StartARCameraSession();
        Show(sceneCameraGameObject, false);

        if (ParentGridGameObject)
        {
            ParentGridGameObject.SetActive(true);
            ParentGridGameObject.transform.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        }
        Show(GridGameObject, false);
        Show(RoundGameObject, false);
        Show(EditorDirectionalLightElement, false);
        Show(ARDirectionalLightElement, true);
        // the detected planes show in AR, also when a 3D view (the loading's first) hid them before
        if (m_EditorSceneARUI) Show(m_EditorSceneARUI.m_ARPlaneObject, true);

        HandToolOver(camera3dGizmo, cameraARGizmo);
        TakeOverToggles();

        if (state.IsResetingARAnchorZero)
        {
            MainCanvasState(false);
            if (m_EditorSceneARUI) m_EditorSceneARUI.setSessionScanEnvironmentState();
        }
        else
        {
            if (creatorProduct_MainScene) creatorProduct_MainScene.InitiateSurfaceExperience();
            if (m_EditorSceneARUI) m_EditorSceneARUI.setProductSurfaceExpState();
        }
    }

    /// <summary>The AR tool follows the 3D tool's move, rotate and scale toggles from now on.</summary>
    private void TakeOverToggles()
    {
        if (m_TogglesHandedOver || !camera3dGizmo || !cameraARGizmo) return;
        m_TogglesHandedOver = true;
        var ar = cameraARGizmo;
        ar.m_Move = camera3dGizmo.m_Move;
        ar.m_Rotate = camera3dGizmo.m_Rotate;
        ar.m_Scale = camera3dGizmo.m_Scale;
        foreach (var toggle in new[] { ar.m_Move, ar.m_Rotate, ar.m_Scale })
            if (toggle) toggle.onValueChanged.AddListener(_ => ar.CustomSetSpaceAndType());
    }

    /// <summary>The reference-grid-placed event: the experience root goes to the pose.</summary>
    public void ParentGridEnable(Vector3 position, Vector3 eulerAngles)
    {
        if (ParentGridGameObject)
        {
            ParentGridGameObject.SetActive(true);
            ParentGridGameObject.transform.SetPositionAndRotation(position, Quaternion.Euler(eulerAngles));
            if (creatorProduct_MainScene) creatorProduct_MainScene.SetupInteractionsInCurrentWorkspace();
        }
        if (ResourceManager.getInstance.IsSurfaceBasedExperience)
        {
            if (isDrawAactive)
            {
                if (m_SurfaceUIHanler) m_SurfaceUIHanler.AllowDrawing(true);
            }
            else MainCanvasState(true);
            if (creatorProduct_MainScene) creatorProduct_MainScene.InitiateSurfaceExperience();
            if (m_EditorSceneARUI) m_EditorSceneARUI.setProductSurfaceExpState();
        }
        else if (m_EditorSceneARUI) m_EditorSceneARUI.setProductUIMainScreenState();
    }

    public void NewObjectPlacedOnSurface(Vector3 position, Vector3 eulerAngles)
    {
        MainCanvasState(true);
        if (m_EditorSceneARUI) m_EditorSceneARUI.setProductSurfaceExpState();
    }

    public void MainCanvasState(bool shown) => Show(MainScreenGameObject, shown);

    public void setArView(bool on)
    {
        isDrawAactive = on;
        MainCanvasState(false);
        if (!on) Show(ParentGridGameObject, false);
        if (m_EditorSceneARUI) m_EditorSceneARUI.setARView();
    }

    public void SetSurfaceObjectSpawningView(bool on)
    {
        isDrawAactive = on;
        MainCanvasState(false);
        if (m_EditorSceneARUI) m_EditorSceneARUI.setSurfaceObjectAdditionMode(on);
    }

    public void SetSurfaceCustomAreaDrawingMode(bool on)
    {
        isDrawAactive = on;
        MainCanvasState(false);
        Show(ParentGridGameObject, true);
        if (m_EditorSceneARUI) m_EditorSceneARUI.setSurfaceDrawingMode(on);
    }
}
