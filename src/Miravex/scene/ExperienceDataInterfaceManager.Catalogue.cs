using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    // ---------------------------------------------------------------- the template catalogue

    /// <summary>
    /// The template list grouped by category name: categories in the order they first occur, each with its
    /// templates in list order. Templates without a category name are left out; the list itself is not changed.
    /// </summary>
    public void GetCreatorTemplateCategoryList(bool ForceUpdateList, Action<float> progress,
        Action<Dictionary<string, List<Experience>>> experienceCategoryList, Action<string> OnError) =>
        mExperienceDataManager.GetDefaultExperienceList(ForceUpdateList, progress,
            templates => experienceCategoryList?.Invoke(GroupByCategory(templates)), OnError);

    internal static Dictionary<string, List<Experience>> GroupByCategory(List<Experience> templates)
    {
        // Dictionary keeps insertion order while nothing is removed, which is the order the catalogue shows
        var groups = new Dictionary<string, List<Experience>>();
        if (templates == null) return groups;
        foreach (var item in templates)
        {
            string category = item?.Products?.Category?.Name;
            if (category == null) continue;
            if (groups.TryGetValue(category, out var list)) list.Add(item);
            else groups.Add(category, new List<Experience> { item });
        }
        return groups;
    }

    // ---------------------------------------------------------------- the built-in asset pages

    /// <summary>
    /// One page of the built-in asset list, from <paramref name="offsetIndex"/> (negative counts as 0) up to
    /// <paramref name="MaxLimitNumber"/> items; for a non-empty list the built-in paging position moves to the
    /// page's end. A missing list answers an empty page.
    /// </summary>
    public void getDefaultAssetDataList(bool ForceUpdate, int offsetIndex, int MaxLimitNumber, Action<float> progress,
        Action<List<ServerAssetMetaDataEntity>> ResultObjectList) =>
        mExperienceDataManager.GetDefaultAssetObjectList(ForceUpdate, progress, all =>
        {
            var page = new List<ServerAssetMetaDataEntity>();
            if (all != null && all.Count > 0)
            {
                int start = Math.Max(0, offsetIndex);
                // long: an offset and a limit near int.MaxValue must not wrap to a small end
                int end = (int)Math.Min(all.Count, (long)start + Math.Max(0, MaxLimitNumber));
                for (int i = start; i < end; i++) page.Add(all[i]);
                mExperienceDataManager.CurrentDefaultAssetFetchOffsetIndex = end;
            }
            ResultObjectList?.Invoke(page);
        });

    // ---------------------------------------------------------------- tags

    /// <summary>The tags joined with "," and nothing between them; empty for a missing or empty list.</summary>
    public static string GetStringFromList(List<string> tagStrinList) =>
        tagStrinList == null || tagStrinList.Count == 0 ? "" : string.Join(",", tagStrinList);

    /// <summary>The text cut at every separator; every piece is kept as it is, empty ones included.</summary>
    public static List<string> GetListFromString(string stringVal, char seprator) =>
        new((stringVal ?? "").Split(seprator));

    // ---------------------------------------------------------------- child look-up

    /// <summary>
    /// The first descendant, depth first in child order, whose name is <paramref name="childName"/> either as it
    /// stands or with its blanks removed; null when there is none.
    /// </summary>
    public static Node RecursiveFindChild(Transform parent, string childName)
    {
        if (parent == null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            string name = child.node.name ?? "";
            if (name == childName || name.Replace(" ", "") == childName) return child.node;
            var found = RecursiveFindChild(child, childName);
            if (found != null) return found;
        }
        return null;
    }
}
