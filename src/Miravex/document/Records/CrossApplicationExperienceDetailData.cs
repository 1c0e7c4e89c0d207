namespace Miravex.Document;

/// <summary>Root of the experience document. Member names are the JSON keys.</summary>
public class CrossApplicationExperienceDetailData
{
    public string ExpVersion;
    public string ExpUUID;
    public string ExpName;
    public string ExpDescription;
    public string ExpIcon;
    public List<string> ExpSearchtag;
    public string ExpCategory;
    public ExpLocation ExpLocation;
    public List<ExpMarker> ExpMarker;
    public List<string> ExpRelatedExperiences;
    public List<ExpAssetData> ExpAssets;
    public List<ExpObject> ExpObjects;
    public List<ExpPage> ExpPages;
    public ExperienceSettings ExperienceSettings;
    public string ExpModifiedDateTime;

    public void AddExperienceMarker(ExpMarker marker, bool replaceIfExist) =>
        AddRule.Add(ref ExpMarker, marker, m => m.ExpMarkerId, replaceIfExist);

    public void AddExperienceAsset(ExpAssetData asset, bool replaceIfExist) =>
        AddRule.Add(ref ExpAssets, asset, a => a.ExpAssetId, replaceIfExist);

    public void AddExperienceObject(ExpObject obj, bool replaceIfExist) =>
        AddRule.Add(ref ExpObjects, obj, o => o.ExpObjectId, replaceIfExist);

    public void AddExperiencePage(ExpPage page, bool replaceIfExist) =>
        AddRule.Add(ref ExpPages, page, p => p.ExpPageId, replaceIfExist);
}

/// <summary>
/// The keyed add of the document lists: records without a key are ignored; an existing key either stays
/// (first stored wins) or is removed so the new record goes to the end.
/// </summary>
internal static class AddRule
{
    public static void Add<T>(ref List<T> list, T item, Func<T, string> key, bool replaceIfExist) where T : class
    {
        if (item == null) return;
        string id = key(item);
        if (string.IsNullOrEmpty(id)) return;
        list ??= new List<T>();
        int at = list.FindIndex(e => e != null && string.Equals(key(e), id, StringComparison.Ordinal));
        if (at >= 0)
        {
            if (!replaceIfExist) return;
            list.RemoveAt(at);
        }
        list.Add(item);
    }
}

public class ExpLocation
{
    public double Latitude;
    public double Longitude;
    public double Altitude;
}

public class ExperienceSettings
{
    public string ExpSettingsId;
}

public class ExpMarker
{
    public string ExpMarkerId;
    public string ExpMarkerName;
    public string ExpMarkerType;
    public string ExpMarkerUrl;
    public string ExpMarkerContent;
    public VectorParamDefinition ExpMarkerPositionOffset;
    public int ExpMarkerIndex;
}
