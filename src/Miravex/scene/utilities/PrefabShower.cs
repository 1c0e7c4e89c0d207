using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>Shows its templates in turn: each run makes an instance of the next one.</summary>
public class PrefabShower : Component
{
    public List<Node> PrefabObject = new();
    public int count;

    public void Run()
    {
        if (PrefabObject == null || PrefabObject.Count == 0) return;
        var template = PrefabObject[count % PrefabObject.Count];
        count++;
        if (template != null) Instantiate(template);
    }
}
