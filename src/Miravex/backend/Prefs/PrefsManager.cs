/*
 * Gives named access to values in the static Preferences store: identity, volumes, editor and
 * camera switches, and help flags. Most switches are numbers where a value above 0 means on; the
 * voice-over mute is the exception and treats 0 as muted. Getters differ in what an absent key
 * does: those built on FloatWrittenOnFirstRead or IntWrittenOnFirstRead save the default, while
 * others only answer with it. The store is shared by all instances, but the random player name and
 * the experience counter belong to one, so callers use getInstance to see the same ones.
 */
using Miravex.Platform.Preferences;

namespace Miravex.Backend;

/// <summary>
/// Typed settings and identity values over the preference store. Several getters write their default
/// the first time they find the key absent. Setters answer false when the value was not saved
/// (<see cref="Preferences.LastError"/> says why). Holds two values in memory only: the run's random player
/// name and the counter for default experience names.
/// </summary>
public class PrefsManager
{
    /// <summary>
    /// These strings are the names under which values are saved. Changing one, even its spelling,
    /// makes the values already stored under it unreachable.
    /// </summary>
    public const string KeyUniquePlayerId = "MiravexUniquePlayerId";
    public const string KeyPlayerName = "MiravexLoggedInPlayerName";
    public const string KeyPlayerEmail = "MiravexPlayerEmail";
    public const string KeyIsUserSilentlyLoggedIn = "MiravexIsUserSilentlyLoggedIn";
    public const string KeyApplicationVersion = "MiravexApplicationVersion";
    public const string KeyVoiceOverVolume = "MiravexVoiceOverVolume";
    public const string KeyVoiceOverMuted = "MiravexVoiceOverMuted";
    // The sound-effect and background-music volumes live under these literal keys.
    public const string KeySFXVolume = "0.2";
    public const string KeyBGMusicVolume = "0.025";
    public const string KeyDuplicateSlideOnSlideAddition = "MiravexDuplicateSlideOnSlideAddition";
    public const string KeyOcclusionStatus = "OccluionStatus";
    public const string KeyResetCameraOnSlideChange = "ResetCameraOnSlideChange";
    public const string KeyAutoSaveScreenRecordings = "AudtoSaveScreenRecordings";
    public const string KeyAudioRecordPermission = "AmbriselAudioRecordPermission";
    public const string KeyPlayBackgroundMusicFlag = "AmbriselPlayBackgroundMusicFlag";
    public const string KeyLocationSearchTag = "AmbriselLocationSearchTag";
    public const string KeyHelpScanningAssist = "AmbriselHelpShowScanningAssist";
    public const string KeyHelpSelectShowOptions = "AmbriselHelpSelectShowOptions";
    public const string KeyHelpSelectObjectCategory = "AmbriselHelpSelectObjectCategory";
    public const string KeyHelpSelectObject = "AmbriselHelpSelectObject";
    public const string KeyHelpSelectEditObject = "AmbriselHelpSelectEditObject";
    public const string KeyHelpSelectShowObjectList = "AmbriselHelpSelectShowObjectList";
    public const string KeyHelpSelectResetZeroPlane = "AmbriselHelpSelectResetZeroPlane";
    public const string KeyHelpSelectRefreshGooglePOI = "AmbriselHelpSelectRefreshGooglePOI";

    // Declared for the sign-in screen's remember-me service, which uses them itself.
    public const string KeyLoginRemember = "MiravexPlayFabLoginRemember";
    public const string KeyIdPassGuid = "MiravexPlayFabIdPassGuid";
    public const string KeyAuthType = "MiravexPlayFabAuthType";

    // Kept by other components directly in the same store.
    public const string KeyDefaultExperienceListVersion = "MiravexDefaultExperienceListVersion";
    public const string KeyTestExperienceListVersion = "MiravexTestExperienceListVersion";
    public const string KeyDefaultAssetsListVersion = "MiravexDefaultAssetsListVersion";
    public const string KeySelectedTenantSlug = "MiravexUserSelectedCurrentTenantSlugCache";
    public const string KeySelectedProjectId = "MiravexUserSelectedCurrentProjectIdCache";
    public const string KeyServerBaseURL = "MiravexServerBaseURL";

    /// <summary>
    /// Comma-separated list, returned as one string; callers split it themselves.
    /// </summary>
    public const string DefaultLocationSearchTags = "bank,restaurants,atm,gym,police,hospital,bus_station";

    /// <summary>
    /// Drives resetAllHelp: a new help key has to be added here too, or the reset will pass over
    /// it.
    /// </summary>
    private static readonly string[] HelpKeys =
    {
        KeyHelpScanningAssist, KeyHelpSelectShowOptions, KeyHelpSelectObjectCategory, KeyHelpSelectObject,
        KeyHelpSelectEditObject, KeyHelpSelectShowObjectList, KeyHelpSelectResetZeroPlane, KeyHelpSelectRefreshGooglePOI,
    };

    private static PrefsManager m_Instance;
    private static readonly Random Rng = new();

    private readonly string m_RunPlayerName;
    private int ExperienceNum;

    public PrefsManager()
    {
        // The upper bound is exclusive, so names run from "User0" to "User999". Chosen once per
        // instance, so getPlayerName gives the same fallback at each call.
        m_RunPlayerName = "User" + Rng.Next(0, 1000);
        ExperienceNum = 1;
    }

    public static PrefsManager getInstance()
    {
        m_Instance ??= new PrefsManager();
        return m_Instance;
    }

    /// <summary>
    /// The next getInstance call builds a new object with a new random name and the counter back at
    /// 1; stored preferences are not touched.
    /// </summary>
    internal static void ResetInstance() => m_Instance = null;

    // ---- identity ----

    /// <summary>The stored player id, or "User" and a fresh random number (not stored) when absent.</summary>
    public string getUniquePlayerId()
    {
        string id = Preferences.GetString(KeyUniquePlayerId, null);
        // Without a stored id, each call draws again, from "User0" to "User99999999". A caller
        // that needs a stable id has to pass the result to setUniquePlayerId.
        return string.IsNullOrEmpty(id) ? "User" + Rng.Next(0, 100_000_000) : id;
    }

    /// <summary>
    /// Null or empty input leaves the stored id as it was; clearLoginPrefs is the way to remove it.
    /// The argument is returned unchanged, so the result does not tell whether anything was saved.
    /// </summary>
    public string setUniquePlayerId(string playerId)
    {
        if (!string.IsNullOrEmpty(playerId)) Preferences.SetString(KeyUniquePlayerId, playerId);
        return playerId;
    }

    /// <summary>
    /// With no stored name, true gives this run's random name and false gives an empty string. The
    /// fallback is not saved.
    /// </summary>
    public string getPlayerName(bool returnDefaultIfNullOrEmpty)
    {
        string name = Preferences.GetString(KeyPlayerName, "");
        if (string.IsNullOrEmpty(name) && returnDefaultIfNullOrEmpty) return m_RunPlayerName;
        return name ?? "";
    }

    /// <summary>
    /// Follows the same rule as setUniquePlayerId: empty input is ignored and the argument comes
    /// back.
    /// </summary>
    public string setPlayerName(string playerName)
    {
        if (!string.IsNullOrEmpty(playerName)) Preferences.SetString(KeyPlayerName, playerName);
        return playerName;
    }

    public string getPlayerEmail() => Preferences.GetString(KeyPlayerEmail, "") ?? "";

    public string setPlayerEmail(string EMailId)
    {
        if (!string.IsNullOrEmpty(EMailId)) Preferences.SetString(KeyPlayerEmail, EMailId);
        return EMailId;
    }

    public bool IsUserSilentlyLoggedIn
    {
        get => Preferences.GetInt(KeyIsUserSilentlyLoggedIn, 0) > 0;
        // Stored as 10 or 0; the getter tests only for above 0, so any positive number reads as
        // logged in.
        set => Preferences.SetInt(KeyIsUserSilentlyLoggedIn, value ? 10 : 0);
    }

    public string getApplicationVersion()
    {
        // The first read saves "0.0", so from then on the key exists even if no version was ever
        // set.
        if (!Preferences.HasKey(KeyApplicationVersion)) Preferences.SetString(KeyApplicationVersion, "0.0");
        return Preferences.GetString(KeyApplicationVersion, "0.0");
    }

    /// <summary>
    /// Unlike the identity setters, this has no check for empty input and passes the value straight
    /// to the store.
    /// </summary>
    public string setApplicationVersion(string appVersion)
    {
        Preferences.SetString(KeyApplicationVersion, appVersion);
        return appVersion;
    }

    /// <summary>
    /// Removes the four identity keys only. The application version, the settings and the
    /// remember-me keys stay.
    /// </summary>
    public void clearLoginPrefs()
    {
        Preferences.DeleteKey(KeyUniquePlayerId);
        Preferences.DeleteKey(KeyPlayerName);
        Preferences.DeleteKey(KeyPlayerEmail);
        Preferences.DeleteKey(KeyIsUserSilentlyLoggedIn);
    }

    // ---- audio ----

    private static float FloatWrittenOnFirstRead(string key, float defaultValue)
    {
        // Tests for the key and not for the value, so a saved 0 is kept and not replaced by the
        // default. If the write fails, the read below still falls back to the same default.
        if (!Preferences.HasKey(key)) Preferences.SetFloat(key, defaultValue);
        return Preferences.GetFloat(key, defaultValue);
    }

    private static int IntWrittenOnFirstRead(string key, int defaultValue)
    {
        if (!Preferences.HasKey(key)) Preferences.SetInt(key, defaultValue);
        return Preferences.GetInt(key, defaultValue);
    }

    public float GetVoiceOverVolume() => FloatWrittenOnFirstRead(KeyVoiceOverVolume, 0.5f);
    /// <summary>
    /// The volume is stored as given; no range is enforced here.
    /// </summary>
    public bool SetVoiceOverVolume(float vol) => Preferences.SetFloat(KeyVoiceOverVolume, vol);

    /// <summary>Muted when absent or stored as 0.0; nothing is written.</summary>
    public bool isProductVoiceOverMuted() =>
        !Preferences.HasKey(KeyVoiceOverMuted) || Preferences.GetFloat(KeyVoiceOverMuted, 0f) == 0f;

    /// <summary>
    /// The number is inverted against the name: muted is stored as 0 and audible as 1, which is
    /// what isProductVoiceOverMuted tests for. It is a float, so reader and writer have to change
    /// together.
    /// </summary>
    public bool SetProductVoiceOverMuted(bool muted) => Preferences.SetFloat(KeyVoiceOverMuted, muted ? 0f : 1f);

    public float GetSFXVolume() => FloatWrittenOnFirstRead(KeySFXVolume, 0.2f);
    public bool SetSFXVolume(float vol) => Preferences.SetFloat(KeySFXVolume, vol);

    /// <summary>
    /// The key's text only looks like a volume. The result is the saved value, or 0.02 on first
    /// read.
    /// </summary>
    public float GetBGMusicVolume() => FloatWrittenOnFirstRead(KeyBGMusicVolume, 0.02f);
    public bool SetBGMusicVolume(float vol) => Preferences.SetFloat(KeyBGMusicVolume, vol);

    // ---- editor and AR ----

    public bool GetEditorDuplicateSlideOnAddition() =>
        !Preferences.HasKey(KeyDuplicateSlideOnSlideAddition) || Preferences.GetFloat(KeyDuplicateSlideOnSlideAddition, 0f) > 0f;

    /// <summary>
    /// Above 0 switches duplication on; 0 or less switches it off. An absent key counts as on,
    /// because the getter checks for the key before it looks at the value.
    /// </summary>
    public bool SetEditorDuplicateSlideOnAddition(float val) => Preferences.SetFloat(KeyDuplicateSlideOnSlideAddition, val);

    /// <summary>
    /// On by default: the first read saves 1. The two camera switches below save 0 and so start
    /// off.
    /// </summary>
    public bool GetOcclusionStatus() => IntWrittenOnFirstRead(KeyOcclusionStatus, 1) > 0;
    public bool SetOcclusionStatus(int val) => Preferences.SetInt(KeyOcclusionStatus, val);

    public bool GetCameraChangeStatus() => IntWrittenOnFirstRead(KeyResetCameraOnSlideChange, 0) > 0;
    public bool SetCameraChangeStatus(int val) => Preferences.SetInt(KeyResetCameraOnSlideChange, val);

    public bool GetCameraRecordingsAutoSaveStatus() => IntWrittenOnFirstRead(KeyAutoSaveScreenRecordings, 0) > 0;
    public bool SetCameraRecordingsAutoSaveStatus(int val) => Preferences.SetInt(KeyAutoSaveScreenRecordings, val);

    // ---- further stored values ----

    public bool getAudioRecordPermission() =>
        Preferences.HasKey(KeyAudioRecordPermission) && Preferences.GetInt(KeyAudioRecordPermission, 0) > 0;

    /// <summary>
    /// Above 0 means granted. The getter answers false for an absent key and does not write, so
    /// asking leaves the key absent until this is called.
    /// </summary>
    public bool SetAudioRecordPermission(int audioPermission) => Preferences.SetInt(KeyAudioRecordPermission, audioPermission);

    public bool getPlayBGMusicFlag() => IntWrittenOnFirstRead(KeyPlayBackgroundMusicFlag, 1) > 0;

    public bool setPlayBGMusicFlag(int showedOnce) => Preferences.SetInt(KeyPlayBackgroundMusicFlag, showedOnce);

    public string getDefaultLocationSearchTags() => DefaultLocationSearchTags;

    /// <summary>
    /// Answers the default list when nothing is stored, without saving it.
    /// </summary>
    public string getLocationSearchTags() => Preferences.GetString(KeyLocationSearchTag, DefaultLocationSearchTags);

    public bool setLocationSearchTags(string searchTags) => Preferences.SetString(KeyLocationSearchTag, searchTags);

    /// <summary>
    /// The first read saves 1 and answers true. After a value of 0 or less is set, it answers
    /// false.
    /// </summary>
    private static bool GetHelp(string key) => IntWrittenOnFirstRead(key, 1) > 0;

    private static bool SetHelp(string key, int showedOnce) => Preferences.SetInt(key, showedOnce);

    public bool getHelpScanningAssist() => GetHelp(KeyHelpScanningAssist);
    public bool setHelpScanningAssist(int showedOnce) => SetHelp(KeyHelpScanningAssist, showedOnce);
    public bool getHelpSelectShowOptions() => GetHelp(KeyHelpSelectShowOptions);
    public bool setHelpSelectShowOptions(int showedOnce) => SetHelp(KeyHelpSelectShowOptions, showedOnce);
    public bool getHelpSelectObjectCategory() => GetHelp(KeyHelpSelectObjectCategory);
    public bool setHelpSelectObjectCategory(int showedOnce) => SetHelp(KeyHelpSelectObjectCategory, showedOnce);
    public bool getHelpSelectObject() => GetHelp(KeyHelpSelectObject);
    public bool setHelpSelectObject(int showedOnce) => SetHelp(KeyHelpSelectObject, showedOnce);
    public bool getHelpSelectEditObject() => GetHelp(KeyHelpSelectEditObject);
    public bool setHelpSelectEditObject(int showedOnce) => SetHelp(KeyHelpSelectEditObject, showedOnce);
    public bool getHelpSelectShowObjectList() => GetHelp(KeyHelpSelectShowObjectList);
    public bool setHelpSelectShowObjectList(int showedOnce) => SetHelp(KeyHelpSelectShowObjectList, showedOnce);
    public bool getHelpSelectResetPlane() => GetHelp(KeyHelpSelectResetZeroPlane);
    public bool setHelpSelectResetPlane(int showedOnce) => SetHelp(KeyHelpSelectResetZeroPlane, showedOnce);
    public bool getHelpSelectRefreshGooglePOI() => GetHelp(KeyHelpSelectRefreshGooglePOI);
    public bool setHelpSelectRefreshGooglePOI(int showedOnce) => SetHelp(KeyHelpSelectRefreshGooglePOI, showedOnce);

    /// <summary>
    /// Stores 0 for each help key, so the help getters answer false afterwards, whereas a key that
    /// was never stored answers true.
    /// </summary>
    public bool resetAllHelp()
    {
        bool saved = true;
        // The &= operator always evaluates its right side, so one failed save does not stop the
        // remaining keys from being written; it only makes the result false.
        foreach (var k in HelpKeys) saved &= Preferences.SetInt(k, 0);
        return saved;
    }

    // ---- in memory ----

    public void ExperiencenoAdd() => ExperienceNum++;
    /// <summary>
    /// Starts at 1 and is raised only by ExperiencenoAdd. Reading does not advance it, so callers
    /// have to add after using a number.
    /// </summary>
    public int getCurrentExperiencenum() => ExperienceNum;
}
