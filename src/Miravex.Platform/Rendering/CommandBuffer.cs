#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>One recorded draw: a sub-mesh of a renderer (the whole picture of a sprite) with a material.</summary>
public readonly record struct RendererDraw(Renderer Renderer, Material Material, int SubMeshIndex);

/// <summary>
/// Draws recorded for cameras. A camera that carries the buffer (<see cref="Camera.AddCommandBuffer"/>) runs
/// its draws in order into its own target each time it renders, after its scene and before its image effects,
/// with its view, depth testing and the draw material's culling. The draws stay until <see cref="Clear"/>.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RendererDraw> _draws = new();

    public IReadOnlyList<RendererDraw> Draws => _draws;

    public void Clear() => _draws.Clear();

    /// <summary>Draws sub-mesh <paramref name="subMeshIndex"/> of the renderer where it stands now; a sub-mesh
    /// the renderer's mesh lacks draws nothing.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(subMeshIndex);
        _draws.Add(new RendererDraw(renderer, material, subMeshIndex));
    }
}
