using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The panel for drawing a flat area on a detected floor: it switches the drawing kit (reticle, measure manager,
/// polygon tool) on and off, adds the corner under the reticle, starts the drawing over, and hands the finished
/// polygon, as a double-sided, planar-mapped mesh, to the editor as a new surface-plane object.
/// </summary>
public class SurfaceUIHandler : Component
{
    public const string AddPointsText = "Please add points", AddMorePointsText = "Please add more points";

    public Button m_BackButton, AddSurface, ResetButton, AddPointbutton;
    public Node m_DrawPopup;
    public AnchorPoint AnchorPoint_;
    public ARMeasureManager ARMeasurementManager;
    public PolygonController PollygonController;
    public UIToast ScanInformationPanelUIToast;

    protected override void Awake()
    {
        if (m_BackButton) m_BackButton.onClick.AddListener(Back);
        if (AddSurface) AddSurface.onClick.AddListener(AddCustomPlaneAsNewObject);
        if (ResetButton) ResetButton.onClick.AddListener(DeletePoints);
        if (AddPointbutton) AddPointbutton.onClick.AddListener(AddPoints);
    }

    protected override void OnEnable() => AllowDrawing(true);
    protected override void OnDisable() => AllowDrawing(false);

    private void Back()
    {
        if (m_DrawPopup) m_DrawPopup.SetActive(false);
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.OnAddSurfaceButtonState(false);
        DeletePoints();
    }

    public void AllowDrawing(bool allow)
    {
        if (m_DrawPopup) m_DrawPopup.SetActive(allow);
    }

    /// <summary>The drawing kit's objects on or off.</summary>
    public void SurfaceInitialiser(bool on)
    {
        if (AnchorPoint_) AnchorPoint_.node.SetActive(on);
        if (ARMeasurementManager) ARMeasurementManager.node.SetActive(on);
        if (PollygonController) PollygonController.node.SetActive(on);
    }

    public void AddPoints()
    {
        if (AnchorPoint_ && AnchorPoint_.node.activeInHierarchy) AnchorPoint_.AddPoint();
    }

    public void DeletePoints()
    {
        if (ARMeasurementManager) ARMeasurementManager.deleteAllObjs();
        if (PollygonController) PollygonController.LockCurrentLine();
    }

    public void showScanInformationToast(string text, float seconds)
    {
        if (!ScanInformationPanelUIToast) return;
        ScanInformationPanelUIToast.setInformationText(text, seconds);
        ScanInformationPanelUIToast.node.SetActive(true);
    }

    public void SwitchPlaneScanner() { }

    /// <summary>The drawn polygon becomes a surface-plane object of the shown slide.</summary>
    public void AddCustomPlaneAsNewObject()
    {
        if (!PollygonController) return;
        var tool = PollygonController;
        var polygon = tool.getCurrentPointPolygon();
        var polygons = tool.sPolygonList.Where(p => p).ToList();
        if (polygons.Count == 0)
        {
            showScanInformationToast(AddPointsText, 2f);
            return;
        }
        if (polygon == null || !polygon.IsValidPolygon())
        {
            showScanInformationToast(AddMorePointsText, 2f);
            return;
        }
        // only a drawing that will be handed over stops following the reticle; too few corners leave it open
        tool.LockPolygonUpdating();
        polygons = tool.AddMesh();

        string id = UniqueIdUtility.getUniqueSurfacePlaneObjectUUID();
        const string kind = CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON;
        var descriptor = new NewObjectData
        {
            assetUUID = id, assetName = id, assetMimeType = kind, assetType = kind, assetCategory = kind, m_IsDefaultlAsset = true,
        };

        var start = polygon.getInitialPoint();
        var handed = polygons.ToList();
        foreach (var polygonObject in handed)
        {
            CustomMeshCustomiseUtil.OnMeshCustomise(polygonObject, true, start);
            var drawn = polygonObject.GetComponent<PointPolygon>();
            var label = drawn ? drawn.AreaTextPosition : Vector3.zero;
            polygonObject.transform.position = start;
            if (drawn) drawn.AreaTextPosition = label;
        }

        SetUpPlane(descriptor, start, handed, plane =>
        {
            if (plane == null)
            {
                Log.Error("=========UNABLE TO ADD PLANE ===========" + id);
                ReopenDrawing(tool, handed);
                return;
            }
            if (m_DrawPopup) m_DrawPopup.SetActive(false);
            tool.LockCurrentLine();
            tool.CloseSession();
            tool.ClosePolygonAddition();
            var editor = CreatorProduct_MainScene.instance;
            if (!editor) return;
            editor.OnAddSurfaceButtonState(false);
            editor.SurfacePlaneAdded(plane);
        });
    }

    /// <summary>
    /// After a plane that could not be made, the drawing as it was before the hand-over, to go on with: the polygons
    /// back where they were drawn with their plain meshes and no colliders, the open edge and the reticle following
    /// the floor again.
    /// </summary>
    private void ReopenDrawing(PolygonController tool, List<Node> polygons)
    {
        foreach (var polygonObject in polygons)
        {
            if (!polygonObject) continue;
            foreach (var collider in polygonObject.GetComponents<MeshCollider>()) DestroyImmediate(collider);
            var drawn = polygonObject.GetComponent<PointPolygon>();
            var label = drawn ? drawn.AreaTextPosition : Vector3.zero;
            polygonObject.transform.position = Vector3.zero;
            if (!drawn) continue;
            drawn.AreaTextPosition = label;
            drawn.updateMesh();
        }
        var current = tool.getCurrentPointPolygon();
        if (current) current.isUpdating = true;
        if (tool.mCurrentLineObj && tool.mCurrentLineObj.GetComponent<PointLine>() is { } line) line.isMoveing = true;
        if (AnchorPoint_) AnchorPoint_.UpdateAnchorPointPosition = true;
    }

    public Node OnMeshCustomise(Node obj, bool adjust, Vector3 offset) => CustomMeshCustomiseUtil.OnMeshCustomise(obj, adjust, offset);

    public void SetUpPlane(NewObjectData descriptor, Vector3 start, List<Node> polygons, Action<Node> result)
    {
        var editor = CreatorProduct_MainScene.instance;
        if (editor) editor.AddNewSurfacePlaneInWorkSpace(descriptor, start, polygons, result);
    }
}
