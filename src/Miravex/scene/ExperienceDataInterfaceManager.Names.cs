using System.Globalization;
using Miravex.Backend;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    public const string InvalidNameMessage = "Invalid Name!!";
    public const string NameExistsMessage = "Name Already Exists!!";

    /// <summary>
    /// A name is valid when it is not blank and no other cached experience bears it, ignoring letter case; the
    /// experience with the given id may keep its own name.
    /// </summary>
    public MiravexRequestResultResponse IsValidExperienceName(string experienceUUId, string experienceName) =>
        CheckName(experienceUUId, experienceName, mExperienceDataManager.GetCachedExperienceList(), e => e.uuid, e => e.name);

    /// <summary>The same check against the cached asset list.</summary>
    public MiravexRequestResultResponse IsValidAssetName(string assetUUId, string assetName) =>
        CheckName(assetUUId, assetName, mExperienceDataManager.GetCachedAssetList(), a => a.uuid, a => a.name);

    private static MiravexRequestResultResponse CheckName<T>(string id, string name, List<T> cached, Func<T, string> idOf,
        Func<T, string> nameOf) where T : class
    {
        var result = new MiravexRequestResultResponse { IsSuccess = true };
        if (string.IsNullOrWhiteSpace(name))
        {
            result.IsSuccess = false;
            result.ResultMessage = InvalidNameMessage;
            return result;
        }
        string wanted = name.ToLowerInvariant();
        foreach (var entry in cached ?? new List<T>())
        {
            if (entry == null) continue;
            string other = nameOf(entry);
            if (string.IsNullOrEmpty(other) || other.ToLowerInvariant() != wanted || idOf(entry) == id) continue;
            result.IsSuccess = false;
            result.ResultMessage = NameExistsMessage;
            return result;
        }
        return result;
    }

    /// <summary>
    /// The prefix followed by the run's experience counter, moving the counter on until no cached experience
    /// bears the name (ignoring letter case).
    /// </summary>
    public string GetNewExperienceDefaultName(string namePrefix)
    {
        var prefs = PrefsManager.getInstance();
        string Candidate() => namePrefix + prefs.getCurrentExperiencenum().ToString(CultureInfo.InvariantCulture);
        string candidate = Candidate();
        while (IsCachedExperienceName(candidate))
        {
            prefs.ExperiencenoAdd();
            candidate = Candidate();
        }
        return candidate;
    }

    private bool IsCachedExperienceName(string candidate)
    {
        string wanted = candidate.ToLowerInvariant();
        foreach (var entry in mExperienceDataManager.GetCachedExperienceList())
            if (entry != null && !string.IsNullOrEmpty(entry.name) && entry.name.ToLowerInvariant() == wanted)
                return true;
        return false;
    }
}
