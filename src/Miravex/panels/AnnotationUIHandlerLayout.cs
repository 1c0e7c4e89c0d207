using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The annotation factory of the editor scene: the container of the 2D labels, stretched over the canvas it is
/// built on, carrying the factory with its templates (the annotation object, the 2D label, one card per type).
/// </summary>
public static class AnnotationUIHandlerLayout
{
    /// <summary>The factory on a container of the 2D labels under the canvas.</summary>
    public static AnnotationUIHandler Build(Transform canvas)
    {
        var templates = Node.NewTemplate("Annotation Templates");
        // built apart and put in place when whole, so that the factory wakes with its templates set
        var container = UIBuilder.Node("Annotation Labels", templates.transform);
        RectTransform.Of(container).Stretch();
        var factory = container.AddComponent<AnnotationUIHandler>();
        factory.CanvasContainer = container.transform;
        factory.annotationPrefab = AnnotationTemplate(templates.transform);
        factory.labelPrefab = LabelUIHandlerLayout.Build(templates.transform).node;
        for (int type = 1; type <= LabelUIHandler3DLayout.TemplateCount; type++)
            factory.m_All3dLableGameobjects.Add(LabelUIHandler3DLayout.Build(templates.transform, type).node);
        factory.AllFonts = new List<AnnotationFontAsset>(BundledFonts.Value);
        container.transform.SetParent(canvas, false);
        return factory;
    }

    /// <summary>The annotation object: inactive until its object takes it into its list, with its own scene-object component.</summary>
    public static Node AnnotationTemplate(Transform parent)
    {
        var n = Node.NewTemplate("Annotation");
        n.transform.SetParent(parent, false);
        var handle = n.AddComponent<AllObjectData>();
        handle.mObjectDataType = CrossApplicationConstants.COMPONENT_TYPE_ANNOTATION;
        var annotation = n.AddComponent<Annotation>();
        annotation.handleObjData = handle;
        n.SetActive(false);
        return n;
    }

    private static readonly Lazy<List<AnnotationFontAsset>> BundledFonts = new(Fonts);

    /// <summary>The bundled fonts, each in its screen and its 3D form.</summary>
    private static List<AnnotationFontAsset> Fonts()
    {
        var list = new List<AnnotationFontAsset>();
        var folder = Platform.UI.Fonts.FindFontFolder();
        for (int i = 0; i < Text3DLibrary.FontFiles.Count; i++)
        {
            var (file, name) = Text3DLibrary.FontFiles[i];
            var face = folder == null ? FontFace.Fallback(name) : FontFace.Load(Path.Combine(folder, file));
            list.Add(new AnnotationFontAsset { Name = name, Face = new FontSet(face), Face3D = Text3DLibrary.Font(i) });
        }
        return list;
    }
}
