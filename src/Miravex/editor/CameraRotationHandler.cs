using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Tweening;

namespace Miravex.Editor;

public enum Views
{
    Front = 0, Front_Perpestive = 1, Left = 2, Left_Perpestive = 3, Back = 4, Back_Perpestive = 5,
    Right = 6, Right_Perpestive = 7, Top = 8, None = 9,
}

/// <summary>One preset view of the editor camera: pitch <see cref="yRot"/> and yaw <see cref="xRot"/> in degrees.</summary>
public sealed class CameraView
{
    public Views ViewType;
    public float xRot;
    public float yRot;
}

/// <summary>The preset views the editor camera steps through.</summary>
public class CameraViewDataHandler : Component
{
    public List<CameraView> cameraViews = new();
}

/// <summary>
/// Moves the 3D editor view's camera: one finger turns it, two fingers pinch it along the line from
/// <see cref="PointA"/> to <see cref="PointB"/> or pan it, and it steps through preset views. On the desktop the
/// left drag is the finger, a right or middle drag pans and the wheel pinches. It tells the transform tool when a
/// one-finger drag has started, so that lifting that finger is no selection tap.
/// </summary>
public class CameraRotationHandler : Component
{
    public float rotateSpeed = 20f;
    public float rotateRatio = 1f;
    public float MoveSpeed = 0.09f;
    public float interpolateVal = 0.105f;
    public float dragTolerance = 5f;
    public float defaultFOV = 45f;
    public float pinchTurnRatio = 1.5707964f;
    public float yMinLimit = -89f, yMaxLimit = 89f;
    public float xMinLimit = -89f, xMaxLimit = 89f;
    public float TouchZoomSpeed = 0.1f;
    public float pinchRatio = 1f;
    public float minPinchDistance = 7f;
    public float minTurnAngle;
    /// <summary>The pinch (in pixels of finger spread) that one notch of the mouse wheel stands for.</summary>
    public float wheelPinchValue = 0.5f;

    public CameraViewDataHandler cameraViewDataHandler;
    /// <summary>
    /// Where the view's content is (the shown slide's objects), or null for none. When set, a one-finger drag
    /// orbits the camera about it, the pinch moves the camera along its own line of sight (never past it), and a
    /// preset view looks at it from <see cref="homeDistance"/>; without it the camera turns where it stands.
    /// </summary>
    public Func<Vector3?> OrbitCentre;
    /// <summary>How far from the content a preset view stands.</summary>
    public float homeDistance = 3f;
    /// <summary>The closest the pinch comes to the content, in metres along the line of sight.</summary>
    public float nearestToContent = 0.3f;
    public Camera myCamera;
    public TransformGizmo TransformManager;
    public Transform PointA, PointB;

    private bool m_HasDragStarted;
    public float x, y;
    public Quaternion myRotation = Quaternion.identity;
    public Vector2 PrevPos, CurPos;
    public Vector3 prevRot;
    public Views CurrentViews = Views.None;
    public int camViewIdx;
    public float turnAngleDelta, turnAngle, pinchDistanceDelta, pinchDistance;
    public bool Rotate, zoom, move, blockUI;

    private bool m_MousePanning;
    private Vector2 m_MousePanFrom;
    private Vector3? m_OrbitPivot;
    private float m_HomeZoom = -1f;

    /// <summary>A one-finger drag went beyond the tolerance; the transform tool clears it on the lift that ends it.</summary>
    public bool HasDragStarted { get => m_HasDragStarted; set => m_HasDragStarted = value; }

    private Transform Cam => myCamera != null ? myCamera.transform : transform;

    protected override void Awake()
    {
        if (myCamera == null) myCamera = GetComponent<Camera>();
    }

    protected override void Start()
    {
        var e = Cam.eulerAngles;
        x = Signed(e.y);
        y = Signed(e.x);
        if (myCamera != null) defaultFOV = myCamera.fieldOfView;
        m_HomeZoom = interpolateVal;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void Update()
    {
        bool toolBusy = TransformManager != null && (TransformManager.isTransforming || TransformManager.isSelectionAdding);
        if (!toolBusy && !Tweens.IsTweening(Cam))
        {
            TwoFingerGestures();
            OneFingerOrbit();
            MousePanAndWheel();
        }
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended && blockUI) blockUI = false;
    }

    protected override void LateUpdate()
    {
        if (!Rotate) return;
        var cam = Cam;
        var before = cam.rotation;
        cam.rotation = Quaternion.Slerp(before, myRotation, rotateRatio * Time.deltaTime);
        // about the content: the camera swings round it as it turns, so the content keeps its place in the view
        if (m_OrbitPivot is { } pivot) cam.position = pivot + cam.rotation * Quaternion.Inverse(before) * (cam.position - pivot);
        if (HasArrived(cam.rotation, myRotation)) Rotate = false;
    }

    /// <summary>The smoothing's stop rule: the x and y parts of both turns agree to two decimals (halves to even).</summary>
    public static bool HasArrived(Quaternion current, Quaternion target) =>
        Hundredths(current.x) == Hundredths(target.x) && Hundredths(current.y) == Hundredths(target.y);

    private static double Hundredths(float component) => Math.Round(Math.Abs(component * 100f), MidpointRounding.ToEven);

    private static bool PointerOverUI => EditorPointer.OverUI;

    private void OneFingerOrbit()
    {
        if (Input.touchCount > 0 && PointerOverUI)
        {
            var phase = Input.GetTouch(0).phase;
            if (phase == TouchPhase.Began) blockUI = true;
            else if (phase == TouchPhase.Ended) blockUI = false;
        }
        if (blockUI || Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            PrevPos = CurPos = touch.position;
            m_OrbitPivot = OrbitCentre?.Invoke();
            return;
        }
        if (touch.phase != TouchPhase.Moved) return;
        CurPos = touch.position;
        if ((PrevPos - CurPos).magnitude > dragTolerance) m_HasDragStarted = true;
        var cam = Cam;
        if (cam.eulerAngles != prevRot) CurrentViews = Views.None;
        x += touch.deltaPosition.x * Time.deltaTime * rotateSpeed;
        y -= touch.deltaPosition.y * Time.deltaTime * rotateSpeed;
        x = Mathf.Clamp(WrapOnce(x), xMinLimit, xMaxLimit);
        y = Mathf.Clamp(WrapOnce(y), yMinLimit, yMaxLimit);
        myRotation = Quaternion.Euler(y, x, 0f);
        prevRot = cam.eulerAngles;
        Rotate = true;
    }

    private static float WrapOnce(float degrees) => degrees <= -360f ? degrees + 360f : degrees >= 360f ? degrees - 360f : degrees;

    private void TwoFingerGestures()
    {
        turnAngleDelta = turnAngle = pinchDistanceDelta = pinchDistance = 0f;
        zoom = move = false;
        if (Input.touchCount != 2) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var last0 = t0.position - t0.deltaPosition;
        var last1 = t1.position - t1.deltaPosition;
        pinchDistance = (t0.position - t1.position).magnitude;
        float change = pinchDistance - (last0 - last1).magnitude;
        bool moving0 = t0.phase == TouchPhase.Moved, moving1 = t1.phase == TouchPhase.Moved;
        if (moving0 != moving1) Pinch(change);
        else if (moving0)
        {
            if (MathF.Abs(change) > minPinchDistance) Pinch(change);
            else
            {
                turnAngle = Mathf.Repeat(Angle(t0.position, t1.position) - Angle(last0, last1), 360f);
                if (turnAngle > 180f) turnAngle -= 360f;
                if (MathF.Abs(turnAngle) > minTurnAngle)
                {
                    turnAngleDelta = turnAngle * pinchTurnRatio;
                    Pan(t0.deltaPosition);
                }
            }
        }
        if (t0.phase == TouchPhase.Ended || t1.phase == TouchPhase.Ended) zoom = move = false;
    }

    /// <summary>Direction from the first point to the second, counter-clockwise from +x, in [0, 360).</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var d = to - from;
        if (d.magnitude < 1e-15f) return 0f;
        float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Moves the camera along the pinch line: spreading (a positive value) goes towards <see cref="PointA"/>.</summary>
    public void Pinch(float value)
    {
        zoom = true;
        pinchDistanceDelta = value * pinchRatio;
        float before = interpolateVal;
        interpolateVal = Mathf.Clamp01(interpolateVal - value * pinchRatio * TouchZoomSpeed);
        if (PointA == null || PointB == null) return;
        if (OrbitCentre == null)
        {
            Cam.position = Vector3.Lerp(PointA.position, PointB.position, interpolateVal);
            return;
        }
        // the same steps along the camera's own line of sight, wherever the orbit and the pan have taken it
        var cam = Cam;
        float step = (before - interpolateVal) * Vector3.Distance(PointA.position, PointB.position);
        if (step > 0f && OrbitCentre() is { } centre)
        {
            float ahead = Vector3.Dot(centre - cam.position, cam.forward);
            if (ahead > 0f) step = MathF.Min(step, MathF.Max(0f, ahead - nearestToContent));
        }
        cam.position += cam.forward * step;
    }

    /// <summary>Slides the camera in its own plane against the pointer's movement, so the view follows the finger.</summary>
    private void Pan(Vector2 delta)
    {
        move = true;
        Cam.Translate(new Vector3(-delta.x * Time.deltaTime * MoveSpeed, -delta.y * Time.deltaTime * MoveSpeed, 0f));
    }

    /// <summary>The desktop's stand-ins for two fingers: a right or middle drag pans, the wheel pinches.</summary>
    private void MousePanAndWheel()
    {
        var pointer = (Vector2)Input.mousePosition;
        if (Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2))
        {
            m_MousePanning = !PointerOverUI;
            m_MousePanFrom = pointer;
        }
        if (m_MousePanning && (Input.GetMouseButton(1) || Input.GetMouseButton(2)))
        {
            var delta = pointer - m_MousePanFrom;
            m_MousePanFrom = pointer;
            if (delta != Vector2.zero) Pan(delta);
        }
        else m_MousePanning = false;
        float wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && !PointerOverUI) Pinch(wheel * wheelPinchValue);
    }

    /// <summary>Turns to the next preset view in half a second.</summary>
    public void SwitchView()
    {
        Rotate = false;
        move = false;
        if (CurrentViews == Views.None)
        {
            CurrentViews = Views.Front;
            ResetCamera();
            return;
        }
        var views = cameraViewDataHandler?.cameraViews;
        if (Tweens.IsTweening(Cam) || views == null || views.Count == 0) return;
        if (camViewIdx < 0 || camViewIdx >= views.Count) camViewIdx = 0;
        var view = views[camViewIdx];
        x = view.xRot;
        y = view.yRot;
        Tweens.Rotate(Cam, new Vector3(y, x, 0f), 0.5f);
        // with content to look at, the preset looks at it from the home distance, wherever the camera was
        if (OrbitCentre?.Invoke() is { } centre)
        {
            Tweens.Move(Cam, centre - Quaternion.Euler(y, x, 0f) * Vector3.forward * homeDistance, 0.5f);
            if (m_HomeZoom >= 0f) interpolateVal = m_HomeZoom;
        }
        CurrentViews = view.ViewType;
        camViewIdx = (camViewIdx + 1) % views.Count;
    }

    public void ResetCamera()
    {
        if (OrbitCentre == null) Cam.position = Vector3.zero;
        camViewIdx = 0;
        SwitchView();
    }

    /// <summary>The first preset view again (a slide was shown).</summary>
    public void CamZoomOnSlideSelect()
    {
        camViewIdx = 0;
        SwitchView();
    }

    public void ResetAll()
    {
        Cam.eulerAngles = Vector3.zero;
        myRotation = Quaternion.identity;
        if (myCamera != null) myCamera.fieldOfView = defaultFOV;
    }

    public void ZoomReset(float fieldOfView)
    {
        if (myCamera != null) myCamera.fieldOfView = fieldOfView;
    }
}
