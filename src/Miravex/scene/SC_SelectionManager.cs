using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>The editor's marquee selection. So far only its list of the selection markers enabled now.</summary>
public class SC_SelectionManager : Component
{
    public static readonly List<SC_Selectable> selectables = new();
}
