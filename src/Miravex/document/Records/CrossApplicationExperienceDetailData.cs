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
    public KeyedList<ExpMarker> ExpMarker;
    public List<string> ExpRelatedExperiences;
    public KeyedList<ExpAssetData> ExpAssets;
    public KeyedList<ExpObject> ExpObjects;
    public KeyedList<ExpPage> ExpPages;
    public ExperienceSettings ExperienceSettings;
    public string ExpModifiedDateTime;

    public void AddExperienceMarker(ExpMarker marker, bool replaceIfExist) =>
        AddRule.Add(ref ExpMarker, marker, replaceIfExist);

    public void AddExperienceAsset(ExpAssetData asset, bool replaceIfExist) =>
        AddRule.Add(ref ExpAssets, asset, replaceIfExist);

    public void AddExperienceObject(ExpObject obj, bool replaceIfExist) =>
        AddRule.Add(ref ExpObjects, obj, replaceIfExist);

    public void AddExperiencePage(ExpPage page, bool replaceIfExist) =>
        AddRule.Add(ref ExpPages, page, replaceIfExist);
}

/// <summary>
/// The keyed add of the document lists: records without a key are ignored; an existing key either stays
/// (first stored wins) or is removed so the new record goes to the end. The list is made on first use.
/// </summary>
internal static class AddRule
{
    public static void Add<T>(ref KeyedList<T> list, T item, bool replaceIfExist) where T : class, IKeyedRecord
    {
        if (item == null || string.IsNullOrEmpty(item.Key)) return;
        list ??= new KeyedList<T>();
        list.AddKeyed(item, replaceIfExist);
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

public class ExpMarker : IKeyedRecord
{
    public string ExpMarkerId;
    public string ExpMarkerName;
    public string ExpMarkerType;
    public string ExpMarkerUrl;
    public string ExpMarkerContent;
    public VectorParamDefinition ExpMarkerPositionOffset;
    public int ExpMarkerIndex;

    string IKeyedRecord.Key => ExpMarkerId;
}
