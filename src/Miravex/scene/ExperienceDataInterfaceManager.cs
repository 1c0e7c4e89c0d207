using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// The door through which the screens, panels, list rows and scene objects of a scene reach experience, asset,
/// template, tenant, project and meeting data. Every request goes to the data manager of the same scene, with
/// the tenant slug and project id that the user selected on the home screen (read from the preference store at
/// the moment of the call) and, for experience fetches, the current meeting's id. It also checks names, makes
/// the records of new experiences and answers the library look-ups.
///
/// The forwards live in the partial files by concern (lists, experiences, assets, meetings), beside the name
/// checks and the new-experience records; building scene objects from a document, adding and duplicating them,
/// and writing the slides back into a document have partial files of their own.
/// </summary>
public partial class ExperienceDataInterfaceManager : Component
{
    public const string m_CurrentTenantSlugCache = PrefsManager.KeySelectedTenantSlug;
    public const string m_CurrentProjectIdCache = PrefsManager.KeySelectedProjectId;

    /// <summary>Every layer except layer 2.</summary>
    public const int DefaultProductObjectLayerMask = -5;

    private static ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;

    /// <summary>The component of the scene created last; not cleared when that scene goes.</summary>
    public static ExperienceDataInterfaceManager instance => m_ExperienceDataInterfaceManager;

    /// <summary>When set, destroying the component aborts every live backend request.</summary>
    public bool m_EditorScene;

    // Set in the scene.
    public ApplicationMemoryHandler m_ApplicationMemoryHandler;
    public ExperienceDataManager mExperienceDataManager;
    public MarkerExperienceManager m_MarkerExperienceManager;
    public Node m_ExperienceImagePrefab;
    public Node m_ExperienceAudioPrefab;
    public Node m_ExperienceTextMeshPrefab;
    public Node m_ExperienceVideoPrefab;
    public Node surfacePlaneTemplatePrefab;
    public Node m_CrossApplicationLibraryPrefab;
    public Material DefaultMaterial;
    public LetterTemplate DefaultTextMeshFilter;
    public Font3D DefaultTextMeshFont;

    /// <summary>The library instance; made when the editor loads an experience.</summary>
    public CrossApplicationLibrary m_CrossApplicationLibrary;

    /// <summary>Which renderers belong to an experience object when a model is set up.</summary>
    public int ProductObjectLayerMask;

    public ExperienceDataInterfaceManager()
    {
        m_EditorScene = true;
        ProductObjectLayerMask = DefaultProductObjectLayerMask;
    }

    protected override void Awake() => m_ExperienceDataInterfaceManager = this;

    protected override void OnDestroy()
    {
        if (!m_EditorScene || mExperienceDataManager == null) return;
        try
        {
            mExperienceDataManager.ClearAllServerConnections();
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager.OnDestroy", ex);
        }
    }

    // ---------------------------------------------------------------- the selection

    /// <summary>
    /// A session of its own (the command-line player's guest) keeps its tenant and project choice in memory,
    /// starting with none: the choice stored for the remembered user is neither used by it (the guest is no
    /// member of that tenant) nor changed.
    /// </summary>
    private static (string tenant, string project)? s_SessionSelection;

    public static void BeginSessionOfItsOwn() => s_SessionSelection = (null, null);

    public static void EndSessionOfItsOwn() => s_SessionSelection = null;

    /// <summary>The selected tenant's slug as stored now; null when never selected.</summary>
    public string CurrentUserTenantSlugId
    {
        get => s_SessionSelection is { } own ? own.tenant : Preferences.GetString(m_CurrentTenantSlugCache, null);
        set
        {
            if (s_SessionSelection is { } own) s_SessionSelection = (value, own.project);
            else Preferences.SetString(m_CurrentTenantSlugCache, value);
        }
    }

    /// <summary>The selected project's id as stored now; null when never selected.</summary>
    public string CurrentUserProjectSlugId
    {
        get => s_SessionSelection is { } own ? own.project : Preferences.GetString(m_CurrentProjectIdCache, null);
        set
        {
            if (s_SessionSelection is { } own) s_SessionSelection = (own.tenant, value);
            else Preferences.SetString(m_CurrentProjectIdCache, value);
        }
    }

    /// <summary>The id of the meeting being presented, or null outside a meeting.</summary>
    private string CurrentMeetingId => mExperienceDataManager.CurrentServerMeetingDetailsDataEntity?.id;

    // ---------------------------------------------------------------- memory

    /// <summary>Releases every engine resource that nothing references any more (before an experience loads).</summary>
    public void UnloadUnusedMemory()
    {
        if (m_ApplicationMemoryHandler != null) m_ApplicationMemoryHandler.UnloadUnusedMemory();
    }

    // ---------------------------------------------------------------- library look-ups

    public Material GetMaterial(int materialIndex) =>
        (m_CrossApplicationLibrary != null ? m_CrossApplicationLibrary.GetMaterial(materialIndex) : null) ?? DefaultMaterial;

    public LetterTemplate MiravexPlatformTextMeshFilter(int meshFilterIndex) =>
        (m_CrossApplicationLibrary != null ? m_CrossApplicationLibrary.MiravexPlatformTextMeshFilter(meshFilterIndex) : null)
        ?? DefaultTextMeshFilter;

    public Font3D MiravexPlatformTextMeshFont(int fontIndex) =>
        (m_CrossApplicationLibrary != null ? m_CrossApplicationLibrary.MiravexPlatformTextMeshFont(fontIndex) : null)
        ?? DefaultTextMeshFont;
}
