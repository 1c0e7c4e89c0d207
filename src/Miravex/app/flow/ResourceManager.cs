namespace Miravex.AppFrame;

/// <summary>
/// What the editor scene is to open, carried from the home scene across scene loads. Lives from first use to
/// the end of the process; fields are read and written on the main thread only.
/// </summary>
public sealed class ResourceManager
{
    private static ResourceManager _instance;

    public static ResourceManager getInstance => _instance ??= new ResourceManager();

    /// <summary>Fresh state for tests; the application never resets it.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>false: 3D editor view; true: AR view.</summary>
    public bool cameraViewState;
    public bool IsMarkerBasedExperience;
    public bool IsSurfaceBasedExperience;
    public bool IsResetingARAnchorZero;
    public string SelectedExperienceID;
    /// <summary>null means the newest version.</summary>
    public string SelectedExperienceVersion;
    public string SelectedTemplateExperienceID;
    public bool isRoomExist;
    public bool ForceRoomCreationByUser;
    public string RoomName;
    public bool isMultiplayermeeting;

    private ResourceManager() { }

    /// <summary>Clears the new-experience kind flags when the editor leaves; nothing else.</summary>
    public void ResetExperience()
    {
        IsMarkerBasedExperience = false;
        IsSurfaceBasedExperience = false;
    }
}

/// <summary>What the editor opens, by the loader's precedence.</summary>
public enum EditorOpenKind { Experience, Template, NewExperience }

public static class EditorOpenRule
{
    /// <summary>
    /// A non-empty experience id wins, then a non-empty template id, else a new experience whose kind is
    /// "marker", "surface" or "simple" from the flags.
    /// </summary>
    public static (EditorOpenKind kind, string id, string version, string newKind) Decide(ResourceManager rm)
    {
        if (!string.IsNullOrEmpty(rm.SelectedExperienceID))
            return (EditorOpenKind.Experience, rm.SelectedExperienceID, rm.SelectedExperienceVersion, null);
        if (!string.IsNullOrEmpty(rm.SelectedTemplateExperienceID))
            return (EditorOpenKind.Template, rm.SelectedTemplateExperienceID, rm.SelectedExperienceVersion, null);
        string kind = rm.IsMarkerBasedExperience ? "marker" : rm.IsSurfaceBasedExperience ? "surface" : "simple";
        return (EditorOpenKind.NewExperience, null, null, kind);
    }
}
