using Miravex.Document;

namespace Miravex.ExperienceScene;

public partial class WorkSpace
{
    /// <summary>
    /// The assembled objects a page lists, in the page's order; for each listed id every assembled object with
    /// that id, in assembly order (two objects with one id both land on the slide).
    /// </summary>
    public static IEnumerable<AllObjectData> ListedObjects(ExpPageContent content, IReadOnlyList<AllObjectData> assembled)
    {
        if (content?.ExpPageObjects == null || assembled == null) yield break;
        foreach (var listed in content.ExpPageObjects)
        {
            if (listed == null) continue;
            foreach (var o in assembled)
                if (o && o.mObjectId == listed.ExpPageObjectId) yield return o;
        }
    }

    /// <summary>The page's group records and interactions become the slide's.</summary>
    public void TakePageGroupsAndInteractions(ExpPageContent content)
    {
        WorkspaceObjectGroupProperty = content.ExpPageGroupObjectData;
        SetWorkspaceInteractionDefinitionData(content.ExpPageInteractionData);
    }
}
