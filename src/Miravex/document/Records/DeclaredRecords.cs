using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Document;

// Records of the document family that no written document holds; kept so that older texts still map.

public class ExpCategory
{
    public string ExpCategoryId;
    public string ExpCategoryName;
    public string ExpCategoryDescription;
    public ExpCategoryType ExpCategoryType;
    public List<string> ExpCategorySearchtags;
}

public class ExpCategoryType
{
    public string ExpCategoryTypeNormal;
    public string ExpCategoryTypeFeatured;
}

public class ExpUser
{
    public string ExpUserOwnerId;
    public string ExpUserOwnerName;
    public List<string> ExpUserSharedwith;
}

public class ExpExperienceSettings
{
    public string ExpSettingsId;
}

public class ExpLabelAssetData
{
    public string LabelId;
    public string LabelName;
    public string LabelMimeType;
    public string LabelCategory;
    public string Label;
}

public class ExpObjectCatalogueProperty
{
    public string ExpCataloguePropertyId;
    public string ExpCataloguePropertyName;
    public List<int> ExpMaterialIndex;
    public List<ExpColor> ExpMaterialColor;
    public List<ExpTexture> ExpTextureData;
}

public class ExpAnimation
{
    public string ExpAnimationId;
    public string ExpAnimationName;
    public string ExpAnimationValue;
    public List<string> ExpAnimationStates;
    public int ExpAnimationIndex;
}

public class ExpItemCommonAttributeProperties
{
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale;
    public string clr;
    public int matIdx;
}

public class ExperienceDataClassEntity
{
}

public class CrossApplicationExperienceEntity
{
}

/// <summary>Run-time only: a marker image held beside its document marker.</summary>
public class ExpImageMarker
{
    public string RefMarkerName;
    public Texture2D RefMarkerTexture;
}

/// <summary>Run-time only: a material choice handed to the editor.</summary>
public class CustomCrossAppMaterial
{
    public int CrossAppMaterialIndex;
    public Material[] ItemMaterial;
}

/// <summary>An empty scene component.</summary>
public class CrossApplicationUtilityEntity : Component
{
}
