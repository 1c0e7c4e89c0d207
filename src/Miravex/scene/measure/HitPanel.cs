using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// A flat collider under the AR camera, lying in the plane of the camera's forward and right axes. While it
/// works, a ray from the base point straight up finds where that plane crosses the vertical through the base.
/// </summary>
public class HitPanel : Component
{
    public bool isWorking;
    public Vector3 targetPos;
    public Vector3 hitTopPos;
    public Camera arCamera;

    /// <summary>The last top point found; zero before the first hit of a measurement.</summary>
    public Vector3 hitPos => hitTopPos;

    protected override void Start()
    {
        arCamera = transform.parent != null ? transform.parent.GetComponent<Camera>() : null;
        if (arCamera == null) return;
        float far = arCamera.farClipPlane;
        transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        transform.localPosition = new Vector3(0f, 0f, far * 0.5f);
        transform.localScale = new Vector3(20f, far, 10f);
    }

    protected override void Update()
    {
        if (!isWorking) return;
        if (Physics.Raycast(new Ray(targetPos, Vector3.up), out var hit)) hitTopPos = hit.point;
    }

    public void StartWork() => isWorking = true;

    public void StopWork()
    {
        isWorking = false;
        hitTopPos = Vector3.zero;
    }

    public void setBottomPoint(Vector3 position) => targetPos = position;
}
