using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>
/// The registry of code-built templates that the content catalogue serves: the built-in shapes of the default
/// asset list, each under its asset id and the label "generalassets_assets_" + the lower-case id, and the
/// material and text library under "referencepackages_assets_crossapplicationlibrary".
/// </summary>
public static class CatalogueTemplates
{
    /// <summary>Asset ids of the built-in shapes, as the default asset list names them.</summary>
    public static readonly IReadOnlyList<string> BuiltInShapeIds = new[] { "Cube", "Sphere", "Cylinder", "Capsule", "Cone", "Plane", "Torus" };

    /// <summary>Name of the object shown where a model cannot be loaded.</summary>
    public const string ModelPlaceholderName = "MissingModelPlaceholder";

    private static readonly Color ShapeColor = new(0.85f, 0.85f, 0.85f, 1f);
    private static readonly Color PlaceholderColor = new(1f, 0f, 1f, 1f);

    private static bool _sharedRegistered;

    /// <summary>The shared catalogue, with the built-in shapes and the library listed in it once.</summary>
    public static ContentCatalogue SharedCatalogue()
    {
        if (!_sharedRegistered)
        {
            RegisterBuiltInShapes(ContentCatalogue.Shared);
            RegisterReferencePackages(ContentCatalogue.Shared);
            _sharedRegistered = true;
        }
        return ContentCatalogue.Shared;
    }

    /// <summary>Lists the material and text library in the catalogue (the shared one when none is given).</summary>
    public static ContentCatalogue RegisterReferencePackages(ContentCatalogue catalogue = null)
    {
        catalogue ??= ContentCatalogue.Shared;
        string key = CrossApplicationLibraryTemplate.Name;
        catalogue.Register(key, CrossApplicationLibraryTemplate.Build, ContentCatalogueLabels.ReferencePackagesLabel(key));
        return catalogue;
    }

    /// <summary>Lists every built-in shape in the catalogue (the shared one when none is given).</summary>
    public static ContentCatalogue RegisterBuiltInShapes(ContentCatalogue catalogue = null)
    {
        catalogue ??= ContentCatalogue.Shared;
        foreach (string id in BuiltInShapeIds)
        {
            string key = id;
            catalogue.Register(key, () => BuildShapeTemplate(key), ContentCatalogueLabels.GeneralAssetsLabel(key));
        }
        return catalogue;
    }

    /// <summary>Asset id of a built-in texture: this prefix and the texture's name ("TextureBricks").</summary>
    public const string BuiltInTextureIdPrefix = "Texture";

    /// <summary>
    /// A template object of one built-in shape, named by its asset id, carrying the built-in textures that a
    /// document may put on it; null for an unknown id.
    /// </summary>
    public static Node BuildShapeTemplate(string shapeId)
    {
        var mesh = MeshOf(shapeId);
        if (mesh == null) return null;
        var template = MeshTemplate(shapeId, mesh, ShapeColor);
        template.AddComponent<CrossApplicationDefaultAssetEntity>().m_AssociatedTextureList = BuiltInTextureRecords();
        return template;
    }

    /// <summary>Asset records of the built-in textures, each with its texture.</summary>
    public static List<ServerAssetMetaDataEntityExtended> BuiltInTextureRecords() =>
        LibraryTextures.BuiltInAssetTextures.Select(t => new ServerAssetMetaDataEntityExtended
        {
            id = "default-texture-" + t.Name.ToLowerInvariant(),
            uuid = BuiltInTextureIdPrefix + t.Name,
            name = t.Name,
            category = "Textures",
            type = CrossApplicationConstants.ASSET_TYPE_2DIMAGE,
            mime_type = "image/png",
            isdefaultasset = true,
            ImageTexture = t.Texture,
        }).ToList();

    /// <summary>A visible stand-in for a model that could not be loaded: a small magenta cube.</summary>
    public static Node BuildModelPlaceholderTemplate()
    {
        var template = MeshTemplate(ModelPlaceholderName, ShapeMeshes.Cube(0.1f), PlaceholderColor);
        return template;
    }

    private static Mesh MeshOf(string shapeId) => shapeId switch
    {
        "Cube" => ShapeMeshes.Cube(),
        "Sphere" => ShapeMeshes.Sphere(),
        "Cylinder" => ShapeMeshes.Cylinder(),
        "Capsule" => ShapeMeshes.Capsule(),
        "Cone" => ShapeMeshes.Cone(),
        "Plane" => ShapeMeshes.Plane(),
        "Torus" => ShapeMeshes.Torus(),
        _ => null,
    };

    private static Node MeshTemplate(string name, Mesh mesh, Color color)
    {
        var node = Node.NewTemplate(name);
        node.AddComponent<MeshFilter>().sharedMesh = mesh;
        node.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { name = name + "Material", color = color };
        return node;
    }
}
