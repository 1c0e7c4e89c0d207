using Miravex.AppFrame;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// The measuring panel: picks the tool (ruler, height, angle, polygon) and the unit of the length labels,
/// adds points, takes back the last measurement or clears them all, and shows a tip until a plane is found.
/// </summary>
public class UIController : Component
{
    public Node settingPanelObj;
    public Toggle rulerToggle;
    public Toggle heightToggle;
    public Toggle angleToggle;
    public Toggle polygonToggle;
    public Node selectImageObj;
    public Node cmBtnObj;
    public Node mBtnObj;
    public Node ftBtnObj;
    public Node inBtnObj;
    public Node ydBtnObj;
    public Node tipObj;

    public TrianglesController triangleCtr;
    public LinesController lineCtr;
    public HeightController heightCtr;
    public PolygonController polyCtr;
    public AnchorPoint anchortObj;

    private static ARMeasureManager Manager => ARMeasureManager.instance;

    protected override void Start()
    {
        triangleCtr = FindObjectOfType<TrianglesController>(includeInactive: true);
        lineCtr = FindObjectOfType<LinesController>(includeInactive: true);
        heightCtr = FindObjectOfType<HeightController>(includeInactive: true);
        polyCtr = FindObjectOfType<PolygonController>(includeInactive: true);
        anchortObj = FindObjectOfType<AnchorPoint>(includeInactive: true);

        WireTool(rulerToggle, MeasureMode.MeasureLength);
        WireTool(heightToggle, MeasureMode.MeasureHeight);
        WireTool(angleToggle, MeasureMode.MeasureAngle);
        WireTool(polygonToggle, MeasureMode.MeasurePolygon);
        WireUnit(cmBtnObj, MeasureUnit.CM);
        WireUnit(mBtnObj, MeasureUnit.M);
        WireUnit(ftBtnObj, MeasureUnit.FT);
        WireUnit(inBtnObj, MeasureUnit.IN);
        WireUnit(ydBtnObj, MeasureUnit.YD);
        if (anchortObj != null) anchortObj.trackPlaneEvent += hideMoveCameraTip;
    }

    protected override void OnDestroy()
    {
        if (anchortObj != null) anchortObj.trackPlaneEvent -= hideMoveCameraTip;
    }

    private void WireTool(Toggle toggle, MeasureMode mode)
    {
        if (toggle != null) toggle.onValueChanged.AddListener(on => selectMeasureMode(mode, on));
    }

    private void WireUnit(Node unitObj, MeasureUnit unit)
    {
        var button = unitObj != null ? unitObj.GetComponentInChildren<Button>(includeInactive: true) : null;
        if (button != null) button.onClick.AddListener(() => Pressed(() => selectUnitMode(unitObj, unit)));
    }

    /// <summary>A button's handler: the button sound, then the action.</summary>
    internal static void Pressed(Action action)
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
        action();
    }

    /// <summary>Switching to another tool clears what the active one drew; switching a tool off does no more.</summary>
    public void selectMeasureMode(MeasureMode mode, bool on)
    {
        var manager = Manager;
        if (manager == null || mode == manager.mMeasureMode) return;
        manager.deleteAllObjs();
        if (!on) return;
        measureLine tool;
        switch (mode)
        {
            case MeasureMode.MeasureLength: tool = lineCtr; break;
            case MeasureMode.MeasureAngle: tool = triangleCtr; break;
            case MeasureMode.MeasureHeight: tool = heightCtr; break;
            case MeasureMode.MeasurePolygon: tool = polyCtr; break;
            default: return;
        }
        manager.mMeasureMode = mode;
        manager.m_measureController = tool;
    }

    /// <summary>The unit of every length label from now on; labels already drawn keep their text.</summary>
    public void selectUnitMode(Node unitObj, MeasureUnit unit)
    {
        UnitConverter.mMeasureUnit = unit;
        if (selectImageObj == null || unitObj == null) return;
        // the marker sits behind the chosen unit's caption, wherever the layout puts that unit
        selectImageObj.transform.SetParent(unitObj.transform, false);
        selectImageObj.transform.SetAsFirstSibling();
        RectTransform.Of(selectImageObj).Stretch();
        selectImageObj.SetActive(true);
    }

    /// <summary>
    /// The add-point control: the reticle's point goes to the active tool. An open height line is ended even
    /// while the reticle is off every plane, since its end is where the camera aims, often above the floor.
    /// </summary>
    public void addPoint()
    {
        if (anchortObj == null) return;
        var manager = Manager;
        if (!anchortObj.isActive && manager != null && manager.mMeasureMode == MeasureMode.MeasureHeight
            && manager.m_measureController is HeightController height && height.pointCount % 2 == 1)
        {
            manager.AddPoint(anchortObj.hitPosition);
            return;
        }
        anchortObj.AddPoint();
    }

    public void deleteLastObj() => Manager?.deleteLastObj();

    public void deleteAllObjs() => Manager?.deleteAllObjs();

    public void showPanel()
    {
        if (settingPanelObj != null) settingPanelObj.SetActive(true);
    }

    public void closePanel()
    {
        if (settingPanelObj != null) settingPanelObj.SetActive(false);
    }

    public void showMoveCameraTip()
    {
        if (tipObj != null) tipObj.SetActive(true);
    }

    public void hideMoveCameraTip()
    {
        if (anchortObj != null && tipObj != null) tipObj.SetActive(false);
    }
}
