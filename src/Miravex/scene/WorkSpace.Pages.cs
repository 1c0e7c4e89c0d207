using Miravex.Document;

namespace Miravex.ExperienceScene;

public partial class WorkSpace
{
    /// <summary>
    /// The assembled objects a page lists, in the page's order; for each listed id every assembled object with
    /// that id, in assembly order (two objects with one id both land on the slide).
    /// </summary>
    public static IEnumerable<AllObjectData> ListedObjects(ExpPageContent content, IReadOnlyList<AllObjectData> assembled) =>
        ListedObjects(content, ById(assembled));

    /// <summary>The same with the assembled objects looked up by id (see <see cref="ById"/>), so that a page costs its own length.</summary>
    public static IEnumerable<AllObjectData> ListedObjects(ExpPageContent content, IReadOnlyDictionary<string, List<AllObjectData>> assembled)
    {
        if (content?.ExpPageObjects == null || assembled == null) yield break;
        foreach (var listed in content.ExpPageObjects)
        {
            if (listed?.ExpPageObjectId == null || !assembled.TryGetValue(listed.ExpPageObjectId, out var objects)) continue;
            foreach (var o in objects)
                if (o) yield return o;
        }
    }

    /// <summary>The assembled objects by id, each id's objects in assembly order; objects without an id are left out.</summary>
    public static Dictionary<string, List<AllObjectData>> ById(IReadOnlyList<AllObjectData> assembled)
    {
        var map = new Dictionary<string, List<AllObjectData>>(StringComparer.Ordinal);
        if (assembled == null) return map;
        foreach (var o in assembled)
        {
            if (!o || o.mObjectId == null) continue;
            if (!map.TryGetValue(o.mObjectId, out var list)) map[o.mObjectId] = list = new List<AllObjectData>(1);
            list.Add(o);
        }
        return map;
    }

    /// <summary>The page's group records and interactions become the slide's.</summary>
    public void TakePageGroupsAndInteractions(ExpPageContent content)
    {
        WorkspaceObjectGroupProperty = content.ExpPageGroupObjectData;
        m_GroupsAbsentWhenTaken = content.ExpPageGroupObjectData == null;
        SetWorkspaceInteractionDefinitionData(content.ExpPageInteractionData);
    }
}
