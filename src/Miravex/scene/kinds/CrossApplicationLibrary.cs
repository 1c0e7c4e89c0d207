using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.ExperienceScene;

/// <summary>
/// The editor scene's library of materials, 3D-text letter templates and 3D fonts, picked by index by model
/// parts and 3D text. Index 14 of the materials is the default text material; 71 to 74 are the holograms.
/// </summary>
public class CrossApplicationLibrary : Component
{
    public const int DefaultTextMaterialIndex = 14;
    public const int FirstHologramMaterialIndex = 71, LastHologramMaterialIndex = 74;

    public List<Material> CrossApplicationMaterialShaderLibrary = new();
    public List<LetterTemplate> MiravexPlatformTextMeshFilterPrefabs = new();
    public List<Font3D> MiravexPlatformTextMeshFonts = new();

    public static bool IsHologramMaterialIndex(int index) => index >= FirstHologramMaterialIndex && index <= LastHologramMaterialIndex;

    /// <summary>The library's material at the index (callers copy it before use); null outside the list.</summary>
    public Material GetMaterial(int index) =>
        CrossApplicationMaterialShaderLibrary != null && index >= 0 && index < CrossApplicationMaterialShaderLibrary.Count
            ? CrossApplicationMaterialShaderLibrary[index]
            : null;

    /// <summary>The letter template at the index; entry 0 for an index outside the list.</summary>
    public LetterTemplate MiravexPlatformTextMeshFilter(int index) => EntryOrFirst(MiravexPlatformTextMeshFilterPrefabs, index);

    /// <summary>The 3D font at the index; entry 0 for an index outside the list.</summary>
    public Font3D MiravexPlatformTextMeshFont(int index) => EntryOrFirst(MiravexPlatformTextMeshFonts, index);

    private static T EntryOrFirst<T>(List<T> list, int index) where T : class
    {
        if (list == null || list.Count == 0) return null;
        return index >= 0 && index < list.Count ? list[index] : list[0];
    }
}
