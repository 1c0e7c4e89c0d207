/*
 * Fixed texts for experience kinds, asset types, mime types, component types and lookup keys, held
 * as compile-time constants without logic. Being const, a value is copied into the code that uses
 * it, so another assembly sees a change only once it is rebuilt.
 */
namespace Miravex.Document;

/// <summary>Type words shared by documents, backend records and the scene. Compared exactly, case-sensitive.</summary>
public static class CrossApplicationConstants
{
    /// <summary>
    /// The text does not follow the member name here, so search for both when tracing where this
    /// kind is used.
    /// </summary>
    public const string MIRAVEXEXPERIENCE = "simple";
    public const string MARKERBASEDEXPERIENCE = "marker";
    public const string SURFACEEXPERIENCE = "surface";
    public const string MYEXPERINCESTITLE = "My Experiences";
    public const string DYNAMICLINK_MEETINGRESOURCETYPE = "meeting";

    public const string USER_EXPERIENCECATEGORYNAME_KEY = "MiravexUserExperienceCategoryNameKey";
    public const string USERACCESS_EXPERIENCECATEGORIES_KEY = "MiravexUserAccessExperienceCategoriesKey";
    public const string USER_CREATENEWMEETINGACTIVATED_KEY = "MiravexUserCreateNewMeetingActivated";
    public const string USER_TESTERACTIVATED_KEY = "MiravexUserTesterActivated";

    public const string ASSET_TYPE_3D = "3D";
    public const string ASSET_TYPE_2DIMAGE = "2DImage";
    public const string ASSET_TYPE_AUDIO = "Audio";
    public const string ASSET_TYPE_VOICEOVER = "Voiceover";
    public const string ASSET_TYPE_VIDEO = "Video";
    public const string ASSET_TYPE_TEXTMESHOBJECT = "TextMesh";
    public const string ASSET_TYPE_SURFACEPOLYGON = "SurfacePlane";
    public const string ASSET_TYPE_LOCALPREFAB = "LocalPrefab";
    public const string ASSET_TYPE_WEBVIEW = "WebView";

    public const string ASSET_SUBTYPE_IMAGE = "TextureImage";

    public const string ASSET_MIMETYPE_DEFAULT = "DefaultShapes";
    /// <summary>
    /// Same text as ASSET_TYPE_TEXTMESHOBJECT, and the surface polygon pair matches likewise, so
    /// only the field holding the text tells type from mime type.
    /// </summary>
    public const string ASSET_MIMETYPE_TEXTMESHOBJECT = "TextMesh";
    public const string ASSET_MIMETYPE_SURFACEPOLYGON = "SurfacePlane";

    public const string COMPONENT_TYPE_ANNOTATION = "Annotation";
}
