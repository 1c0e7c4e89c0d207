using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.ExperienceScene;

/// <summary>
/// The scene's data interface: the door through which screens reach the scene's data manager, adding the
/// tenant and project the user selected. Only the selection and the clearing of the signed-in user's data
/// live here so far; the forwarding operations, assembly and look-ups join this partial class.
/// </summary>
public partial class ExperienceDataInterfaceManager : Component
{
    public const string m_CurrentTenantSlugCache = "MiravexUserSelectedCurrentTenantSlugCache";
    public const string m_CurrentProjectIdCache = "MiravexUserSelectedCurrentProjectIdCache";

    /// <summary>The component of the scene created last; never cleared.</summary>
    public static ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;

    public static ExperienceDataInterfaceManager instance => m_ExperienceDataInterfaceManager;

    /// <summary>The data manager of the same scene.</summary>
    public ExperienceDataManager mExperienceDataManager;

    protected override void Awake() => m_ExperienceDataInterfaceManager = this;

    /// <summary>The selected tenant's slug, read from the preferences on every use; null when never written.</summary>
    public string CurrentUserTenantSlugId
    {
        get => Preferences.GetString(m_CurrentTenantSlugCache, null);
        set => Preferences.SetString(m_CurrentTenantSlugCache, value ?? "");
    }

    /// <summary>The selected project's id, read from the preferences on every use; null when never written.</summary>
    public string CurrentUserProjectSlugId
    {
        get => Preferences.GetString(m_CurrentProjectIdCache, null);
        set => Preferences.SetString(m_CurrentProjectIdCache, value ?? "");
    }

    /// <summary>Forgets every list and item of the signed-in user in the cache, and the tenant and project selection.</summary>
    public void ClearAllUserDataCache()
    {
        if (mExperienceDataManager != null) mExperienceDataManager.ClearAllDataCache();
        CurrentUserTenantSlugId = "";
        CurrentUserProjectSlugId = "";
    }
}
