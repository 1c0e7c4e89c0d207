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
