/*
 * Models one item of the experience list as plain nested records whose public fields double as the
 * JSON keys. Experience wraps Products, which holds the category, location, marker, tags and icon
 * bytes and leads into the older ProductDetail tree of models, slides and per-kind objects. Field
 * initialisers build most of the tree at once, while markers, slide states and transforms stay
 * null until assigned, so check those before following them. System.Text.Json sees public fields
 * only under options that include fields, and renaming a field changes the stored key.
 */
using Miravex.Platform;
using System.Text.Json.Serialization;
using Miravex.Platform.Rendering;

namespace Miravex.Document;

/// <summary>An in-memory experience-list item. Member names are also the JSON keys.</summary>
public class Experience
{
    /// <summary>
    /// Creating an Experience creates the nested defaults too: Products.Category.CategoryType can
    /// be followed at once on a new item, whereas Products.Marker is still null.
    /// </summary>
    public Products Products = new Products();
}

public class Products
{
    public string UUId;
    public string Name;
    public string Description;
    public string Icon;
    public string CustomIcon;
    public string ModifiedDate;
    public Category Category = new Category();
    public Location Location = new Location();
    public string expType;
    /// <summary>
    /// Has no initialiser, unlike the category and location around it, so null means that no marker
    /// was set.
    /// </summary>
    public Marker Marker;
    public List<string> Searchtag = new List<string>();
    public ProductDetail ProductDetail = new ProductDetail();
    public string Reserved;
    public bool Is_MyExperience;
    public string created_by_name;
    /// <summary>
    /// System.Text.Json writes a byte array as one Base64 string, so this key holds text in the
    /// JSON and takes about a third more room than the bytes.
    /// </summary>
    public byte[] expIcon;
    public string version;
    public string versionFingerprint;
}

public class Category
{
    public string Id;
    public string Name;
    public string Description;
    public CategoryType CategoryType = new CategoryType();
    public List<string> Searchtags = new List<string>();
    public string Reserved;
}

public class CategoryType
{
    public string Normal;
    public string Featured;
    public string Reserved;
}

/// <summary>
/// Holds whole numbers, while ExpLocation in the experience document holds doubles. Casting from
/// there drops the fraction: 51.5 becomes 51 and -0.1 becomes 0.
/// </summary>
public class Location
{
    public int Latitude;
    public int Longitude;
    public int Altitude;
}

public class Marker
{
    public string Url;
    public string Type;
    public int MarkerIndex;
    public string MarkerImageString;
    public string Reserved;
}

// The older nested description below ProductDetail: created empty, never filled.

public class ProductDetail
{
    public string id;
    public string name;
    public string description;
    public ProductProperties ProductProperties = new ProductProperties();
    public string Reserved;
}

public class ProductProperties
{
    public string Id;
    public string Name;
    public string Description;
    public string Icon;
    public ModelData ModelData = new ModelData();
    public DetailProperties DetailProperties = new DetailProperties();
    public List<SlideProperty> SlideProperties = new List<SlideProperty>();
    public string Reserved;
}

public class ModelData
{
    public string Url;
    public string Mesh;
    public string Texture;
    public string Materials;
    public string Animations;
    public string Reserved;
}

/// <summary>
/// One list per object kind, so the list an object stands in tells its kind; the records themselves
/// carry no common kind field. The lists start empty, not null.
/// </summary>
public class DetailProperties
{
    public List<ModelObject> ModelObjects = new List<ModelObject>();
    public List<ImageObject> ImageObjects = new List<ImageObject>();
    public List<LabelObject> LabelObjects = new List<LabelObject>();
    public List<AudioObject> AudioObjects = new List<AudioObject>();
    public List<VideoObject> VideoObjects = new List<VideoObject>();
    public List<WebviewObject> WebviewObjects = new List<WebviewObject>();
    public string Reserved;
}

public class SlideProperty
{
    public int index;
    public string name;
    public string title;
    public string description;
    /// <summary>
    /// Null until assigned, although the lists inside a new Active are ready for use.
    /// </summary>
    public Active Active;
}

/// <summary>
/// Models are listed as PrefabData, which adds a transform, material and colour to the object
/// reference; the other lists hold bare strings.
/// </summary>
public class Active
{
    public List<PrefabData> ModelObjects = new List<PrefabData>();
    public List<string> ImageObjects = new List<string>();
    public List<string> LabelObjects = new List<string>();
    public List<string> AudioObjects = new List<string>();
    public List<string> WebviewObjects = new List<string>();
    public string Reserved;
    public string ImgIconPath;
}

public class PrefabData
{
    public string ObjIdx;
    public TransformProperties TransformProperties;
    /// <summary>
    /// An unset index is 0 and cannot be told from a chosen index 0.
    /// </summary>
    public int matIdx;
    public string colorIdx;
}

public class TransformProperties
{
    public ObjPosition ObjPosition;
    public ObjRotation ObjRotation;
    public ObjScale ObjScale;
}

public class ObjPosition
{
    public float x, y, z;

    /// <summary>
    /// Without the attribute the reader would pick the public constructor. With it the record
    /// starts at zero and its keys are filled in, so a missing key leaves 0.
    /// </summary>
    [JsonConstructor]
    private ObjPosition() { }

    public ObjPosition(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}

public class ObjRotation
{
    public float x, y, z;

    [JsonConstructor]
    private ObjRotation() { }

    public ObjRotation(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}

/// <summary>
/// A scale read from JSON without its keys is 0, 0, 0 and not 1, 1, 1.
/// </summary>
public class ObjScale
{
    public float x, y, z;

    [JsonConstructor]
    private ObjScale() { }

    public ObjScale(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}

/// <summary>Members every old object record has.</summary>
public abstract class ListObjectBase
{
    // Written before the members of each object kind.
    [JsonPropertyOrder(-1)] public string Id;
    /// <summary>
    /// The attribute is repeated on each inherited member because the default order is 0; a base
    /// member without the -1 would lose its place ahead of the derived record's members.
    /// </summary>
    [JsonPropertyOrder(-1)] public string Name;
    [JsonPropertyOrder(-1)] public string Description;
    [JsonPropertyOrder(-1)] public TransformProperties m_TransformProperties;
    [JsonPropertyOrder(-1)] public Interact m_Interact = new Interact();
    [JsonPropertyOrder(-1)] public string Reserved;
}

public class ModelObject : ListObjectBase
{
    public string ModelData;
}

public class ImageObject : ListObjectBase
{
    /// <summary>
    /// Image sizes are integers, while label and web view sizes are strings, so the kinds cannot
    /// share size handling without conversion.
    /// </summary>
    public int ImageHeight;
    public int ImageWidth;
    public string ImageSource;
    public string ImageContent;
    public string ImagePath;
    public string ImagePreserveAspectRatio;
}

public class LabelObject : ListObjectBase
{
    public string LabelHeight;
    public string LabelWidth;
    public string LabelFontType;
    public string LabelFontSize;
    public string LabelFontColour;
    public string LabelBackgroundColour;
    public string LabelAlignment;
    public string LabelImage;
    public string LabelWrapContent;
    public string LabelBorders;
    public string LabelMargin;
}

public class AudioObject : ListObjectBase
{
    public string AudioSource;
    public string AudioPath;
    public string AudioLength;
}

public class VideoObject : ListObjectBase
{
    public string VideoSource;
    public string VideoPath;
    public string VideoLength;
}

public class WebviewObject : ListObjectBase
{
    public string WebviewURL;
    public string WebviewHeight;
    public string WebviewWidth;
}

public class Interact
{
    public bool IsInteractable;
    public string Type;
    /// <summary>
    /// Made together with its owner, so Action and ObjectId can be set without a null check even
    /// while IsInteractable is still false.
    /// </summary>
    public Interaction Interaction = new Interaction();
}

public class Interaction
{
    public string Action;
    public string ObjectId;
}

/// <summary>Declared beside the list records; unused.</summary>
public class ExperienceData
{
    public string ExpID;
    public string ExpName;
    public string ExpDescription;
    public string ExpCreatedDate;
    public string ExpModifiedDate;
    public Texture2D ExpIcon;
    public List<string> ExpTags = new List<string>();
}
