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
