#nullable enable
namespace Miravex.Platform.UI;

/// <summary>
/// A row of a reorderable list: the list lets the row be dragged to another place only while this element is
/// enabled, so a screen switches dragging on and off per row by enabling it.
/// </summary>
public sealed class ReorderableListElement : Component
{
}
