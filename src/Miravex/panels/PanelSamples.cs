using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Panels;

/// <summary>The small scenes the annotation samples stand in.</summary>
internal static class PanelSamples
{
    public static Node Cube(string name, Vector3 position, float size)
    {
        var cube = new Node(name);
        cube.transform.position = position;
        cube.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(size);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit) { name = "Sample", color = AppTheme.Default.Palette.Neutral };
        return cube;
    }

    /// <summary>The scene's main camera, also while the scene is still being made (before cameras are enabled).</summary>
    public static Camera MainCamera() =>
        EngineObject.FindObjectsOfType<Camera>(true).FirstOrDefault(c => c.node.tag == "MainCamera");

    /// <summary>An annotation object (without a label) at a local position under an object.</summary>
    public static Annotation Annotation(Transform parent, Vector3 localPosition)
    {
        var n = new Node("Annotation");
        n.transform.SetParent(parent, false);
        n.transform.localPosition = localPosition;
        return n.AddComponent<Annotation>();
    }
}
