using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The slide strip's edit mode and delete confirmation: holding a slide thumbnail for
/// <see cref="ClickDuration"/> seconds turns edit mode on for every slide, a release elsewhere turns it off,
/// and a slide's delete button asks here before the editor deletes it.
/// </summary>
public class WorkspaceInteractionHandler : Component
{
    public const string DeleteConfirmationText = "Do you want to delete this slide ?";
    public const string DeleteConfirmationTitle = "Confirmation";

    public delegate void SetEditOption(bool on);

    /// <summary>Edit mode on (true) or off (false); every enabled slide listens while enabled.</summary>
    public static event SetEditOption SetEditOptionEvent;

    public static WorkspaceInteractionHandler Instance;

    /// <summary>The tag of the slide thumbnails.</summary>
    public string tagName = "Denotation";
    /// <summary>Seconds a thumbnail is held before edit mode starts.</summary>
    public float ClickDuration = 2f;
    public float totalDownTime;
    public bool clicking;
    /// <summary>The next release outside a thumbnail does not end edit mode (set by a confirmed delete).</summary>
    public bool ignoreNullOnce;
    public PopUpHandler PopUpHandler;

    /// <summary>Clears the static reference and the listeners that scenes of earlier tests left behind.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        SetEditOptionEvent = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // after the UI has taken this frame's press, so that the thumbnail pressed is already the selected object
    protected override void LateUpdate()
    {
        var selected = UISystem.Current?.selected;
        if (selected && selected.tag == tagName)
        {
            if (Input.GetMouseButtonDown(0))
            {
                totalDownTime = 0f;
                clicking = true;
            }
            else if (!clicking) return;

            if (Input.GetMouseButton(0))
            {
                totalDownTime += Time.deltaTime;
                if (totalDownTime >= ClickDuration)
                {
                    Log.Info("Long click");
                    clicking = false;
                    SetEditOptionEvent?.Invoke(true);
                }
            }
            if (Input.GetMouseButtonUp(0)) clicking = false;
            return;
        }

        if (!Input.GetMouseButtonUp(0)) return;
        if (ignoreNullOnce)
        {
            ignoreNullOnce = false;
            return;
        }
        SetEditOptionEvent?.Invoke(false);
    }

    /// <summary>Asks the user to confirm; "Yes" has the editor delete the slide at the 0-based position.</summary>
    public void DeleteSlide(int index)
    {
        if (PopUpHandler == null) return;
        PopUpHandler.node.SetActive(true);
        PopUpHandler.SetPopUp(DeleteConfirmationText, DeleteConfirmationTitle, null, () =>
        {
            var editor = CreatorProduct_MainScene.m_CreatorProduct_MainScene;
            if (editor) editor.DeleteSlide(index);
            ignoreNullOnce = true;
        }, "No", "Yes");
    }
}
