using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// The 3D view's pointer controls besides the transform tool: the orbit camera (a drag off the handles turns
/// the view, a right or middle drag pans, the wheel zooms along the view line) and the marquee of the
/// multi-selection mode, which the editor switches on and off with that mode.
/// </summary>
public static class EditorViewControls
{
    /// <summary>How near and how far the zoom takes the camera along its line of sight, in metres from where it starts.</summary>
    public const float ZoomIn = 2.5f, ZoomOut = 8f;

    public static void Attach(CreatorProduct_MainScene editor, Camera view, TransformGizmo tool)
    {
        var cam = view.transform;
        var line = new Node("ZoomLine").transform;
        var nearest = new Node("PointA").transform;
        nearest.SetParent(line, false);
        nearest.position = cam.position + cam.forward * ZoomIn;
        var farthest = new Node("PointB").transform;
        farthest.SetParent(line, false);
        farthest.position = cam.position - cam.forward * ZoomOut;
        var views = line.node.AddComponent<CameraViewDataHandler>();
        var e = cam.eulerAngles;
        float pitch = e.x > 180f ? e.x - 360f : e.x;
        views.cameraViews.Add(new CameraView { ViewType = Views.Front, xRot = 0f, yRot = pitch });
        views.cameraViews.Add(new CameraView { ViewType = Views.Top, xRot = 0f, yRot = 89f });

        var orbit = view.node.AddComponent<CameraRotationHandler>();
        orbit.myCamera = view;
        orbit.TransformManager = tool;
        orbit.cameraViewDataHandler = views;
        orbit.PointA = nearest;
        orbit.PointB = farthest;
        // the camera starts where it stands on the line, so the first zoom does not jump
        orbit.interpolateVal = ZoomIn / (ZoomIn + ZoomOut);
        // the view turns about the shown slide's content, and the preset views look at it from where the camera starts
        orbit.OrbitCentre = () => SlideContentCentre(editor);
        orbit.homeDistance = Vector3.Distance(cam.position, editor.ParentGrid ? editor.ParentGrid.position : Vector3.zero);
        tool.m_CameraRotationHandler = orbit;
        editor.cameraRotationHandler = orbit;

        var marquee = new Node("MarqueeSelection");
        marquee.SetActive(false);
        marquee.AddComponent<SC_SelectionManager>().m_TransfomGizmo = tool;
        editor._SelectionManager = marquee.GetComponent<SC_SelectionManager>();
    }

    /// <summary>The middle of what the shown slide shows (its objects' drawn bounds), else the grid's origin; null without either.</summary>
    public static Vector3? SlideContentCentre(CreatorProduct_MainScene editor)
    {
        if (!editor) return null;
        var slide = editor.CurrentWorkSpace;
        Bounds? all = null;
        if (slide && slide.Objects != null)
            foreach (var o in slide.Objects)
            {
                if (!o || !o.activeInHierarchy) continue;
                foreach (var r in o.GetComponentsInChildren<Renderer>())
                {
                    if (!r.enabled) continue;
                    var b = r.bounds;
                    if (all is { } sofar)
                    {
                        sofar.Encapsulate(b);
                        all = sofar;
                    }
                    else all = b;
                }
            }
        if (all is { } content) return content.center;
        return editor.ParentGrid ? editor.ParentGrid.position : null;
    }
}
