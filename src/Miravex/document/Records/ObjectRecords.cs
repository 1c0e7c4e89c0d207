/*
 * Describes an experience object together with what it looks like on each page. ExpObject holds
 * the identity, asset, parts and lists common to the object, and its
 * ExpObjectBehaviouralProperties pair a page id with an ExpObjectProperty holding the materials,
 * text, transform and visibility for that page. Annotations and behaviours appear on both levels
 * and may be the very same list instances, which the document writer uses to write their text
 * once.
 */
namespace Miravex.Document;

/// <summary>An object of the experience, stored once with one state per page that shows it.</summary>
public class ExpObject : IKeyedRecord
{
    public string ExpObjectId;
    public string ExpObjectName;
    public string ExpObjectType;
    public ExpObjectAssetData ExpObjectAssetData;
    public List<ExpAnnotationObjectData> ExpObjectAnnotationDetails;
    /// <summary>
    /// May be the same instance as ExpObjectInteractionObjects in the page states, so adding to it
    /// in place changes those pages too. Assign a new list to change only one side.
    /// </summary>
    public List<ExpObjectInteractionBehaviourData> ExpObjectInteractionDetails;
    public List<ExpObjectBehaviouralProperty> ExpObjectBehaviouralProperties;
    /// <summary>
    /// Parts are whole objects and can have parts of their own, so code that visits objects has to
    /// recurse. This is a plain list without the id index of the root's object list.
    /// </summary>
    public List<ExpObject> ExpObjectPartDetails;

    /// <summary>
    /// Implemented explicitly, so the id is reached through IKeyedRecord and Key does not become a
    /// JSON member beside ExpObjectId.
    /// </summary>
    string IKeyedRecord.Key => ExpObjectId;
}

/// <summary>The state of an object on one page, keyed by the page id.</summary>
public class ExpObjectBehaviouralProperty
{
    public string ExpObjectBehaviourId;
    public ExpObjectProperty ExpObjectProperty;
}

public class ExpObjectProperty
{
    public string ExpObjectImage;
    public string ExpObjectAudio;
    public string ExpObjectVideo;
    public List<ExpMaterial> ExpObjectMaterials;
    public bool ExpObjectIsUnGrouped;
    public ExpMeshText ExpObjectTextMeshProperties;
    public string ExpObjectViewURL;
    public List<ExpAnnotationObjectData> ExpObjectAnnotationObjects;
    public List<ExpObjectInteractionBehaviourData> ExpObjectInteractionObjects;
    public ObjectTransformPropertyDefinition ExpObjectTransformProperties;
    /// <summary>
    /// Starts true so that a text without this key reads as a visible object; only an explicit
    /// false hides it. With the usual bool default, a missing key would read as hidden.
    /// </summary>
    public bool ExpObjectIsActiveInHeirarchy = true;
}

public class ExpMaterial
{
    public string ExpMaterialId;
    public string ExpMaterialName;
    public int ExpMaterialIndex;
    public ExpColor ExpMaterialColor;
    public ExpTexture ExpTextureData_maintexture;
    public ExpTexture ExpTextureData_normaltexture;
}

public class ExpTexture
{
    public string ExpTextureId;
    public string ExpTextureName;
    public ExpObjectAssetData ExpTextureData;
}

/// <summary>3D text settings on a page.</summary>
public class ExpMeshText
{
    public string ExpMeshTextId;
    public string ExpMeshTextName;
    public string ExpMeshTextValue;
    public ExpColor ExpMeshTextColor;
    public int ExpMeshTextMaterialIndex;
    public int ExpMeshTextTextureIndex;
    public float ExpTextFontSize;
    public int ExpTextFontFilterIndex;
    public int ExpTextFontIndex;
    public int ExpTextAlignmentAnchorIndex;
    public float ExpTextSpaceMultipler;
}

public class ExpAnnotationObjectData
{
    public string ActiveAnnotationId;
    public string ActiveAnnotationName;
    public ExpText AnnotationTextContent;
    public ExpText AnnotationHeadingTextContent;
    public VectorParamDefinition AnnotationLabelOffest;
    public ObjectTransformPropertyDefinition ActiveAnnotationObjectTransformProperties;
    public ExpComponentDisplayOptions ActiveAnnotationDisplayOptions;
    public ExpAnnotationStyleData ActiveAnnotationStyleData;
}

public class ExpAnnotationStyleData
{
    public int LableType;
    public string LableTextureData;
    public ExpColor LableTextColor;
    public ExpColor LableBGColor;
    public ExpColor LableHeadingTextColor;
    public ExpColor LableHeadingBGColor;
    public float LableWidth;
    public float LableHeight;
    public float LableXPosition;
    public float LableYPosition;
    public float LableOperatorButtonWidth;
    public float LableOperatorButtonHeight;
}

public class ExpText
{
    public string ExpTextId;
    public string ExpTextName;
    public string ExpTextValue;
    public ExpColor ExpTextColor;
    public ExpMaterial ExpTextMaterial;
    public float ExpTextFontSize;
    public int ExpTextFontIndex;
    public int ExpTextAlignmentAnchorIndex;
}

public class ExpComponentDisplayOptions
{
    public int ExpDisplayOptionId;
    public float ExpStartDisplayTime;
    public float ExpDisplayTime;
}
