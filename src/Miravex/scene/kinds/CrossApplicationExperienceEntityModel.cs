using Miravex.Document;

namespace Miravex.ExperienceScene;

/// <summary>An imported 3D model (asset type "3D"): the look of its own mesh, when it has one; its parts carry their own.</summary>
public class CrossApplicationExperienceEntityModel : ExperienceEntityModelPartsMeshData
{
    public ExpObjectAssetData mExpModelAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }
}
