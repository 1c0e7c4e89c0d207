using Miravex.Document;

namespace Miravex.ExperienceScene;

/// <summary>A packaged template object (asset type "LocalPrefab"); its parts carry their own look.</summary>
public class CrossApplicationExperienceEntityLocalPrefab : ExperienceEntityModelPartsMeshData
{
    public ExpObjectAssetData mExpLocalPrefabAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }
}
