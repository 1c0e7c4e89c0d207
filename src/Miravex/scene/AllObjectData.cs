using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The component on every experience scene object. Only its identity lives here so far; the per-slide
/// state, grouping and playback parts join this partial class.
/// </summary>
public partial class AllObjectData : Component
{
    public string mObjectId;
    public string mObjectName;
    public string mObjectDataType;
    public string mObjectMimeType;
}
