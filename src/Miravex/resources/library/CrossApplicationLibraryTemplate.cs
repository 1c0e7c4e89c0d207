using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Text3D;

namespace Miravex.Resources;

/// <summary>The template of the scene's material, letter-template and font library.</summary>
public static class CrossApplicationLibraryTemplate
{
    /// <summary>The library's name as the content catalogue knows it.</summary>
    public const string Name = "CrossApplicationLibrary";

    public static Node Build()
    {
        var template = Node.NewTemplate(Name);
        var library = template.AddComponent<CrossApplicationLibrary>();
        library.CrossApplicationMaterialShaderLibrary = LibraryMaterials.Build();
        library.MiravexPlatformTextMeshFilterPrefabs = Text3DLibrary.LetterTemplates.ToList();
        library.MiravexPlatformTextMeshFonts = Text3DLibrary.Fonts.ToList();
        return template;
    }
}
