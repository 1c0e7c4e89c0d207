using System.Text.Json.Serialization;

namespace Miravex.Document;

/// <summary>
/// An asset reference. Written with the members of its actual record, so the object asset records listed
/// in the root's asset list keep their polygon key; read back as this base record there.
/// </summary>
[JsonDerivedType(typeof(ExpObjectAssetData))]
public class ExpAssetData : IKeyedRecord
{
    public string ExpAssetId;
    public string ExpAssetName;
    public string ExpAssetMimeType;
    public string ExpAssetCategory;
    public string ExpAssetType;
    public string ExpAssetSubType;
    public string ExpAssetResolution;
    public double ExpAssetSize;
    public bool ExpAssetIsDefault;

    string IKeyedRecord.Key => ExpAssetId;
}

public class ExpObjectAssetData : ExpAssetData
{
    // After the base members, as the record is declared.
    [JsonPropertyOrder(1)]
    public List<VectorParamDefinition> ExpObjectPolygonVertices;
}
