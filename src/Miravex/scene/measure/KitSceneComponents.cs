using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Turns its object to look at the main camera every frame.</summary>
public class followCamera : Component
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null) transform.LookAt(cam.transform.position);
    }
}

/// <summary>Loads a scene by its build index.</summary>
public class StarHandler : Component
{
    public void ShowNextScene(int sceneIndex) => SceneLoader.LoadScene(sceneIndex);
}

/// <summary>Hides its tip once the reticle finds a plane.</summary>
public class Test : Component
{
    public Node tipObj;

    [NotCloned] private AnchorPoint _reticle;

    protected override void Start()
    {
        _reticle = FindObjectOfType<AnchorPoint>(includeInactive: true);
        if (_reticle != null) _reticle.trackPlaneEvent += HideTip;
    }

    protected override void OnDestroy()
    {
        if (_reticle != null) _reticle.trackPlaneEvent -= HideTip;
    }

    private void HideTip()
    {
        if (tipObj != null) tipObj.SetActive(false);
    }
}

/// <summary>
/// Keeps a flat label lying on the floor with its letters' tops pointing away from the main camera, so that it
/// reads from whichever side it is seen. Runs after the frame's updates, once its parent has been turned.
/// </summary>
public class FlatLabelFacingCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var away = transform.position - cam.transform.position;
        away.y = 0f;
        if (away.sqrMagnitude < 1e-8f) return;
        away = away.normalized;
        transform.rotation = Quaternion.FromBasis(Vector3.Cross(Vector3.up, away), away, Vector3.down);
    }
}

/// <summary>
/// Lets flat text lie where its label puts it, but turns it half round about the vertical whenever the letters'
/// tops would point towards the main camera, so that it never reads upside down from where it is seen. It sits
/// between the label object and its text, and runs after the frame's updates, once the label has been placed.
/// </summary>
public class FlatTextReadableFromCamera : Component
{
    /// <summary>The direction of the letters' tops in this object's frame while it is not turned.</summary>
    public Vector3 localTop = Vector3.up;

    [NotCloned] private bool _turned;

    /// <summary>Whether the text is turned half round now.</summary>
    public bool IsTurned => _turned;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var parent = transform.parent;
        var rest = parent != null ? parent.rotation : Quaternion.identity;
        var top = rest * localTop;
        top.y = 0f;
        var away = transform.position - cam.transform.position;
        away.y = 0f;
        if (top.sqrMagnitude < 1e-8f || away.sqrMagnitude < 1e-8f) return;
        float facing = Vector3.Dot(top.normalized, away.normalized);
        // a small margin, so that a view straight along the text does not turn it to and fro
        if (_turned ? facing > 0.05f : facing < -0.05f) _turned = !_turned;
        transform.localRotation = _turned ? Quaternion.Inverse(rest) * Quaternion.AngleAxis(180f, Vector3.up) * rest : Quaternion.identity;
    }
}
