namespace Miravex.Document;

/// <summary>Location labels of the content catalogue; each is followed by the asset id in lower case.</summary>
public static class ContentCatalogueLabels
{
    /// <summary>Built-in shapes that are not among the scene's templates.</summary>
    public const string GeneralAssets = "generalassets_assets_";

    /// <summary>Template objects ("LocalPrefab") that are not among the scene's templates.</summary>
    public const string TemplateExperienceAssets = "templateexperienceassets_assets_";

    /// <summary>The material and text library.</summary>
    public const string ReferencePackages = "referencepackages_assets_";

    public static string GeneralAssetsLabel(string assetId) => GeneralAssets + Lower(assetId);

    public static string TemplateExperienceAssetsLabel(string assetId) => TemplateExperienceAssets + Lower(assetId);

    public static string ReferencePackagesLabel(string id) => ReferencePackages + Lower(id);

    private static string Lower(string id) => (id ?? "").ToLowerInvariant();
}
