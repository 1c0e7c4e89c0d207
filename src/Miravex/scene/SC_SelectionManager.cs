using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>The editor's marquee selection: the selection markers enabled now (the rectangle itself is the editor's).</summary>
public partial class SC_SelectionManager : Component
{
    public static readonly List<SC_Selectable> selectables = new();
}
