using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;

namespace Miravex.Resources;

/// <summary>
/// Templates of the experience objects that carry media: each holds its kind component wired to the platform
/// pieces it drives (sprite holder, audio source, video player, collider fitter) and a collider to pick it by.
/// </summary>
public static class ExperienceObjectTemplates
{
    /// <summary>Width and height of a video's screen; the picture is fitted into it by its material.</summary>
    public const float VideoScreenWidth = 1.6f, VideoScreenHeight = 0.9f;

    /// <summary>Size of the marker an audio object shows.</summary>
    public const float AudioMarkerSize = 0.25f;

    /// <summary>A 3D text object: the kind and its collider fitter; the text component comes with the settings.</summary>
    public static Node TextMesh()
    {
        var template = Node.NewTemplate("TextMeshObject");
        template.AddComponent<BoxCollider>().size = Vector3.zero;
        var fitter = template.AddComponent<CustomColliderUtil>();
        template.AddComponent<CrossApplicationExperienceEntityTextMesh>().m_AutoTextMeshColliderSizeHandler = fitter;
        return template;
    }

    /// <summary>An image object: the kind and the sprite holder on a child (the box collider comes with the picture).</summary>
    public static Node Image()
    {
        var template = Node.NewTemplate("ImageObject");
        var kind = template.AddComponent<CrossApplicationExperienceEntityImage>();
        var holder = Node.NewTemplate("SpriteHolder");
        holder.transform.SetParent(template.transform, false);
        kind.m_ImageSpriteHolder = holder.AddComponent<SpriteRenderer>();
        kind.m_ImageSpriteHolderRectTransform = holder.transform;
        return template;
    }

    /// <summary>An audio object: the kind on an audio source, shown as a small speaker marker.</summary>
    public static Node Audio()
    {
        var template = Node.NewTemplate("AudioObject");
        var source = template.AddComponent<AudioSource>();
        template.AddComponent<CrossApplicationExperienceEntityAudio>().m_AudioSource = source;
        var box = template.AddComponent<BoxCollider>();
        box.size = Vector3.one * AudioMarkerSize;
        box.center = Vector3.up * (AudioMarkerSize / 2f);
        var marker = Node.NewTemplate("SpeakerMarker");
        marker.transform.SetParent(template.transform, false);
        marker.transform.localPosition = Vector3.up * (AudioMarkerSize / 2f);
        marker.transform.localScale = Vector3.one * AudioMarkerSize;
        marker.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Sphere();
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = "SpeakerMarker", color = new Color(1f, 0.6f, 0.15f) };
        return template;
    }

    /// <summary>A surface plane: the kind with the polygon and edge templates that rebuild a stored plane.</summary>
    public static Node SurfacePlane()
    {
        var template = Node.NewTemplate("SurfacePlaneObject");
        var kind = template.AddComponent<CrossApplicationExperienceEntitySurfacePlane>();
        kind.linePerfab = MeasureTemplates.Line(MeasureTemplates.CornerMarker());
        kind.polygonPerfab = MeasureTemplates.Polygon();
        return template;
    }

    /// <summary>A video object: the kind and its player, which shows the frames on a screen standing on the origin.</summary>
    public static Node Video()
    {
        var template = Node.NewTemplate("VideoObject");
        var screen = Node.NewTemplate("Screen");
        screen.transform.SetParent(template.transform, false);
        screen.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Quad(VideoScreenWidth, VideoScreenHeight);
        var screenRenderer = screen.AddComponent<MeshRenderer>();
        screenRenderer.sharedMaterial = new Material(ShaderNames.Unlit) { name = "VideoScreen" };
        var player = template.AddComponent<VideoPlayer>();
        player.targetMaterialRenderer = screenRenderer;
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector3(VideoScreenWidth, VideoScreenHeight, 0f);
        box.center = Vector3.up * (VideoScreenHeight / 2f);
        template.AddComponent<CrossApplicationExperienceEntityVideo>().m_VideoPlayer = player;
        return template;
    }
}
