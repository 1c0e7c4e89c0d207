using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// Keeps at most one of its detectors highlighted: the one touched last (in the colour before
/// <see cref="clrIndx"/>), or the one under a screen point (in colour 0).
/// </summary>
public class OutlineHandler : Component
{
    public Camera cam;
    public List<OutlineDetector> outlines = new();
    /// <summary>The layers a screen-point look-up hits.</summary>
    public int AnnotationLayer = Layers.AllLayers;
    public int clrIndx = 1;
    /// <summary>Player colours; kept for the scene, not read.</summary>
    public List<OutLineData> AllPlayerData = new();
    public RaycastHit hit;

    protected override void Start()
    {
        cam = Camera.main;
        ClearAll();
        clrIndx = 1;
    }

    /// <summary>Makes the detector the only highlighted one.</summary>
    public void SetUpEvent(OutlineDetector detector)
    {
        foreach (var d in outlines)
        {
            if (!d) continue;
            d.DisableOutline();
            d.localState = 0;
        }
        if (!detector) return;
        detector.EnableOutLine(clrIndx - 1, "");
        detector.localState = 1;
    }

    /// <summary>Highlights the detector whose collider lies under the screen point, when there is one.</summary>
    public void DetectObj(Vector3 screenPosition)
    {
        if (!cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screenPosition), out hit, float.PositiveInfinity, AnnotationLayer)) return;
        var detector = hit.node ? hit.node.GetComponent<OutlineDetector>() : null;
        if (!detector) return;
        ClearAll();
        detector.EnableOutLine(0, "");
    }

    private void ClearAll()
    {
        foreach (var d in outlines)
            if (d) d.DisableOutline();
    }
}

/// <summary>A player and the outline colour index that player highlights with.</summary>
public class OutLineData
{
    public string playerName;
    public int colorIdx;
}
