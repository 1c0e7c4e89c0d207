/*
 * Checks PrefsManager against a real preference file: which getters store their default, what
 * setters answer when saving fails, what clearing the login removes and how a corrupt file is
 * handled. Each test has its own folder and headless host, with Preferences reloaded and the
 * PrefsManager singleton reset so that nothing carries over. Tests call the manager through P and
 * then look beneath it, through Preferences or at the file itself. Preferences.Reload discards
 * what is in memory, so a value seen after it came from the disk.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Backend.Prefs;

public class PrefsManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public PrefsManagerTests()
    {
        // The folder has to exist before the host uses it, and the reload has to follow the host
        // so that it reads from this folder.
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(dataPath: _dir);
        Preferences.Reload();
        PrefsManager.ResetInstance();
    }

    public void Dispose()
    {
        PrefsManager.ResetInstance();
        _host.Dispose();
        // Runs after the host is gone, so values from this test's folder do not stay in memory for
        // the next one.
        Preferences.Reload();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Fetched on each use, so the first call after ResetInstance already reaches the new instance.
    /// </summary>
    private static PrefsManager P => PrefsManager.getInstance();

    /// <summary>
    /// Each row holds a getter, its storage key, the answer expected from the getter and the value
    /// expected in the store. The last two differ for flags: true is stored as the integer 1 and
    /// false as 0. Keys are spelled exactly as stored; a changed spelling would no longer find
    /// values already saved.
    /// </summary>
    public static IEnumerable<object[]> WrittenOnFirstRead()
    {
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetVoiceOverVolume()), "MiravexVoiceOverVolume", 0.5f, 0.5f };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetSFXVolume()), "0.2", 0.2f, 0.2f };
        // The key is the text 0.025 but the default is 0.02. The key is only a label and does not
        // give the value.
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetBGMusicVolume()), "0.025", 0.02f, 0.02f };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetOcclusionStatus()), "OccluionStatus", true, 1 };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetCameraChangeStatus()), "ResetCameraOnSlideChange", false, 0 };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.GetCameraRecordingsAutoSaveStatus()), "AudtoSaveScreenRecordings", false, 0 };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.getPlayBGMusicFlag()), "AmbriselPlayBackgroundMusicFlag", true, 1 };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.getHelpSelectResetPlane()), "AmbriselHelpSelectResetZeroPlane", true, 1 };
        yield return new object[] { (Func<PrefsManager, object>)(p => p.getApplicationVersion()), "MiravexApplicationVersion", "0.0", "0.0" };
    }

    [Theory]
    [MemberData(nameof(WrittenOnFirstRead))]
    public void Getters_answer_their_default_and_write_it_on_first_read(Func<PrefsManager, object> getter, string key, object answer, object stored)
    {
        // Shows that the answer on the next line is the default and not something already stored.
        Assert.False(Preferences.HasKey(key));
        Assert.Equal(answer, getter(P));
        Assert.True(Preferences.HasKey(key));
        // The type of the expected value picks the typed read: 0.5f goes to GetFloat, 1 to GetInt
        // and "0.0" to GetString. Declaring the result as object keeps each value in its own type,
        // so an int is not compared as a float.
        object actual = stored switch
        {
            float => Preferences.GetFloat(key),
            int => Preferences.GetInt(key),
            _ => Preferences.GetString(key),
        };
        Assert.Equal(stored, actual);

        // The default is now in the file itself.
        Preferences.Reload();
        Assert.True(Preferences.HasKey(key));
    }

    [Fact]
    public void Getters_that_write_nothing_leave_the_store_untouched()
    {
        Assert.True(P.isProductVoiceOverMuted());
        Assert.True(P.GetEditorDuplicateSlideOnAddition());
        Assert.False(P.getAudioRecordPermission());
        Assert.Equal("bank,restaurants,atm,gym,police,hospital,bus_station", P.getLocationSearchTags());
        Assert.Equal("", P.getPlayerEmail());
        Assert.False(P.IsUserSilentlyLoggedIn);
        // No file exists even after six reads, so none of these getters stored its default.
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)));

        P.SetProductVoiceOverMuted(false);
        Assert.False(P.isProductVoiceOverMuted());
        // The stored number runs opposite to the name: not muted is stored as 1.
        Assert.Equal(1f, Preferences.GetFloat("MiravexVoiceOverMuted"));
        P.SetEditorDuplicateSlideOnAddition(0f);
        Assert.False(P.GetEditorDuplicateSlideOnAddition());
    }

    [Fact]
    public void Identity_values_ignore_empty_input_and_fall_back_to_run_values()
    {
        string a = P.getUniquePlayerId(), b = P.getUniquePlayerId();
        Assert.StartsWith("User", a);
        // The ids may coincide by chance, so one repeat is tolerated. The check fails only when
        // three reads in a row give the same id.
        Assert.True(a != b || P.getUniquePlayerId() != a);
        Assert.False(Preferences.HasKey("MiravexUniquePlayerId"));

        // With true, a missing name is replaced by a generated one that stays the same for the
        // run. With false, the answer is an empty string.
        string runName = P.getPlayerName(true);
        Assert.Matches("^User[0-9]{1,3}$", runName);
        Assert.Equal(runName, P.getPlayerName(true));
        Assert.Equal("", P.getPlayerName(false));

        P.setPlayerName("Una");
        // An empty name is answered with an empty string and does not overwrite the saved one; a
        // null id below is ignored in the same way.
        Assert.Equal("", P.setPlayerName(""));
        Assert.Equal("Una", P.getPlayerName(false));
        P.setUniquePlayerId("u1");
        P.setUniquePlayerId(null);
        Assert.Equal("u1", P.getUniquePlayerId());
    }

    [Fact]
    public void Clearing_login_prefs_keeps_volumes_and_editor_settings()
    {
        P.setUniquePlayerId("u1");
        P.setPlayerName("Una");
        P.setPlayerEmail("u@x.org");
        P.IsUserSilentlyLoggedIn = true;
        // The flag is stored as the integer 10 here, unlike the other flags, which use 1.
        Assert.Equal(10, Preferences.GetInt("MiravexIsUserSilentlyLoggedIn"));
        // Both values differ from their defaults, 0.2 and true, so the checks at the end can tell
        // a kept setting from one that was cleared and read anew.
        P.SetSFXVolume(0.7f);
        P.SetOcclusionStatus(0);

        P.clearLoginPrefs();
        // The keys must be gone, not merely set to empty values.
        foreach (var k in new[] { "MiravexUniquePlayerId", "MiravexLoggedInPlayerName", "MiravexPlayerEmail", "MiravexIsUserSilentlyLoggedIn" })
            Assert.False(Preferences.HasKey(k));
        Assert.Equal(0.7f, P.GetSFXVolume());
        Assert.False(P.GetOcclusionStatus());
    }

    [Fact]
    public void Setters_answer_false_when_the_value_did_not_reach_the_disk_and_the_old_value_stays()
    {
        // These two saves create the file that is deleted next and set the old values that must
        // survive.
        Assert.True(P.SetOcclusionStatus(1));
        Assert.True(P.setLocationSearchTags("bank"));
        // the store's place is taken by a folder: nothing can be written any more
        File.Delete(Path.Combine(_dir, Preferences.FileName));
        // A folder under the file's name blocks writing without depending on file permissions.
        Directory.CreateDirectory(Path.Combine(_dir, Preferences.FileName));

        Assert.False(P.SetOcclusionStatus(0));
        Assert.False(P.setLocationSearchTags("atm"));
        Assert.False(P.setHelpSelectObject(0));
        Assert.False(P.resetAllHelp());
        Assert.False(P.SetVoiceOverVolume(0.9f));
        Assert.StartsWith(KeyValueFileStore.ErrorNotSaved, Preferences.LastError);
        // Shows that a failed save does not linger in memory either: the getters answer 1 and
        // bank, not the refused 0 and atm.
        Assert.True(P.GetOcclusionStatus());
        Assert.Equal("bank", P.getLocationSearchTags());
    }

    [Fact]
    public void Help_flags_reset_together_and_the_experience_counter_lives_in_memory()
    {
        Assert.True(P.getHelpScanningAssist());
        Assert.True(P.resetAllHelp());
        Assert.False(P.getHelpScanningAssist());
        // This flag was not read before the reset, so the reset also reaches flags that have no
        // stored value yet.
        Assert.False(P.getHelpSelectRefreshGooglePOI());

        Assert.Equal(1, P.getCurrentExperiencenum());
        P.ExperiencenoAdd();
        Assert.Equal(2, P.getCurrentExperiencenum());
        // A new instance counts from 1 again although the preferences were not touched, so the
        // counter belongs to the instance.
        PrefsManager.ResetInstance();
        Assert.Equal(1, P.getCurrentExperiencenum());
    }

    [Fact]
    public void A_corrupt_preference_file_is_moved_aside_and_defaults_apply()
    {
        string file = Path.Combine(_dir, Preferences.FileName);
        // The entry for key 0.2 looks complete and only the text after it is broken. Reading 0.2
        // below instead of 0.9 shows that nothing is salvaged from a damaged file.
        File.WriteAllText(file, "{\"0.2\":{\"kind\":\"float\",\"value\":0.9}, broken");
        Preferences.Reload();

        Assert.Equal(0.2f, P.GetSFXVolume());
        var aside = Directory.GetFiles(_dir, Preferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged text is kept in the moved file, so it can still be examined.
        Assert.Contains("broken", File.ReadAllText(aside[0]));
        // The getter has stored its default by now, so this reload reads a new, valid file.
        Preferences.Reload();
        Assert.Equal(0.2f, P.GetSFXVolume());
    }
}
