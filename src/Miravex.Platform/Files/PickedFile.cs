#nullable enable
namespace Miravex.Platform.Files;

/// <summary>One item the file picker reports as picked; its name is the file's full path.</summary>
public sealed class PickedFileItem
{
    public PickedFileItem(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public string name { get; }
}
