using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.Editor;

/// <summary>
/// The operations of placing content in the AR view of a surface experience and of drawing custom surface
/// planes. They do nothing yet; the AR part fills them in.
/// </summary>
public partial class CreatorProduct_MainScene
{
    /// <summary>Adds a drawn surface plane to the shown slide; the result hears the object, or null.</summary>
    public void AddNewSurfacePlaneInWorkSpace(NewObjectData asset, Vector3 position, List<Node> children, Action<Node> result) { }

    /// <summary>A drawn surface plane was added: it becomes the selection.</summary>
    public void SurfacePlaneAdded(Node plane) { }

    /// <summary>Starts (true) or ends (false) drawing a custom surface plane.</summary>
    public void OnAddSurfaceButtonState(bool active) { }

    /// <summary>Moves the object waiting for AR placement as a preview.</summary>
    public void UpdateNewObjectPreview(bool show, Vector3 position, Vector3 eulerAngles) { }

    /// <summary>The AR controls of a surface experience.</summary>
    public void InitiateSurfaceExperience() { }

    /// <summary>The placement event: the object waiting for AR placement goes where the user tapped.</summary>
    public void SurfaceObjectPlaced(Vector3 position, Vector3 eulerAngles) { }
}
