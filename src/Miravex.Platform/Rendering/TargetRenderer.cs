#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// A renderer that can draw one camera into its target texture at once, outside the frame's drawing (during
/// updates too): the scene, command buffers, image effects and post-render lines, as in a frame, leaving the
/// drawing state as it found it. Afterwards the target's <see cref="RenderTexture.Readback"/> reads the new
/// picture.
/// </summary>
public interface ITargetRenderer
{
    /// <summary>Draws the camera (which has a target texture) now; false when it cannot draw at all (no
    /// drawing context), which leaves the picture to the software rasterizer.</summary>
    bool DrawIntoTarget(Camera camera);
}
