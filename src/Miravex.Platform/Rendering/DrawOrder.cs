#nullable enable
namespace Miravex.Platform.Rendering;

/// <summary>
/// Where one draw of a frame falls: render queue first, then the renderer's sorting order, then its squared
/// distance from the camera, then the order the draws were gathered in. Opaque draws go front to back, so
/// that hidden pixels fail the depth test early; blended ones back to front, so that each mixes over what lies
/// behind it.
/// </summary>
public readonly record struct DrawOrder(int Queue, int SortingOrder, float Distance, int Sequence)
{
    public static int Opaque(DrawOrder a, DrawOrder b) => Compare(a, b, a.Distance.CompareTo(b.Distance));

    public static int Blended(DrawOrder a, DrawOrder b) => Compare(a, b, b.Distance.CompareTo(a.Distance));

    private static int Compare(in DrawOrder a, in DrawOrder b, int byDistance) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Distance != b.Distance ? byDistance : a.Sequence.CompareTo(b.Sequence);
}
