#nullable enable
using Miravex.Platform.UI;

namespace Miravex.Platform.AR;

/// <summary>
/// Gives the AR camera the phone's tracked pose; the simulated phone moves through the room the way a person
/// carries one. When it starts it puts its object at the room's start pose; then, each frame while enabled:
/// W / S walk forward and back and A / D step left and right (along the view's heading), Q / E lower and raise
/// the phone, the arrow keys turn and tilt it, dragging with the right mouse button looks around, and Shift
/// moves three times as fast. The left mouse button stays a touch. Keys are ignored while a text field has
/// the focus. The camera stays inside the room's walls. Disabled, it leaves the camera where it is.
/// </summary>
public sealed class TrackedPoseDriver : Component
{
    public float walkSpeed = 1.2f;
    public float turnSpeed = 75f;
    /// <summary>Degrees per pixel of a right-button drag.</summary>
    public float mouseLookSpeed = 0.2f;
    public const float FastFactor = 3f;
    private const float MaxTilt = 85f;
    private const float WallMargin = 0.15f;

    [NotCloned] private float _yaw, _pitch;
    [NotCloned] private Vector3? _dragFrom;

    protected internal override void Start()
    {
        var room = ARDevice.Current?.Room;
        if (room != null) transform.SetPositionAndRotation(room.StartPosition, room.StartRotation);
        ReadAngles();
    }

    /// <summary>Puts the camera at a pose; later input moves on from there.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        ReadAngles();
    }

    private void ReadAngles()
    {
        var e = transform.eulerAngles;
        _yaw = e.y;
        _pitch = e.x > 180f ? e.x - 360f : e.x;
    }

    protected internal override void Update()
    {
        var input = Engine.Current?.Input;
        if (input == null) return;
        float dt = Time.deltaTime;
        bool typing = UISystem.Current?.selected?.GetComponent<InputField>() is { isFocused: true };

        float look = 0f, tilt = 0f;
        var move = Vector3.zero;
        if (!typing)
        {
            if (input.GetKey(Key.LeftArrow)) look -= 1f;
            if (input.GetKey(Key.RightArrow)) look += 1f;
            if (input.GetKey(Key.UpArrow)) tilt -= 1f;
            if (input.GetKey(Key.DownArrow)) tilt += 1f;
            if (input.GetKey(Key.W)) move.z += 1f;
            if (input.GetKey(Key.S)) move.z -= 1f;
            if (input.GetKey(Key.D)) move.x += 1f;
            if (input.GetKey(Key.A)) move.x -= 1f;
            if (input.GetKey(Key.E)) move.y += 1f;
            if (input.GetKey(Key.Q)) move.y -= 1f;
        }
        _yaw += look * turnSpeed * dt;
        _pitch += tilt * turnSpeed * dt;

        if (input.GetMouseButton(1))
        {
            var at = input.mousePosition;
            if (_dragFrom is { } from)
            {
                _yaw += (at.x - from.x) * mouseLookSpeed;
                _pitch -= (at.y - from.y) * mouseLookSpeed;
            }
            _dragFrom = at;
        }
        else _dragFrom = null;

        _pitch = Math.Clamp(_pitch, -MaxTilt, MaxTilt);
        _yaw = ((_yaw % 360f) + 360f) % 360f;
        var heading = Quaternion.Euler(0f, _yaw, 0f);
        bool fast = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var step = (heading * new Vector3(move.x, 0f, move.z) + new Vector3(0f, move.y, 0f)) * (walkSpeed * dt * (fast ? FastFactor : 1f));
        var position = transform.position;
        if (step != Vector3.zero) position = Inside(position + step);
        transform.SetPositionAndRotation(position, Quaternion.Euler(_pitch, _yaw, 0f));
    }

    private static Vector3 Inside(Vector3 p)
    {
        var room = ARDevice.Current?.Room;
        if (room == null) return p;
        float hx = room.Size.x * 0.5f - WallMargin, hz = room.Size.z * 0.5f - WallMargin;
        return new Vector3(Math.Clamp(p.x, -hx, hx), Math.Clamp(p.y, 0.1f, room.Size.y - 0.1f), Math.Clamp(p.z, -hz, hz));
    }
}
