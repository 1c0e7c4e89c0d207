using Miravex.Document;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    /// <summary>
    /// The template list grouped by category name: categories in the order they first appear, each with its
    /// templates in list order; a template without a category is left out. The list itself is not changed.
    /// </summary>
    public void GetCreatorTemplateCategoryList(bool ForceUpdateList, Action<float> progress,
        Action<Dictionary<string, List<Experience>>> experienceCategoryList, Action<string> OnError) =>
        mExperienceDataManager.GetDefaultExperienceList(ForceUpdateList, progress, list =>
        {
            var grouped = new Dictionary<string, List<Experience>>();
            foreach (var item in list ?? new List<Experience>())
            {
                string name = item?.Products?.Category?.Name;
                if (name == null) continue;
                if (!grouped.TryGetValue(name, out var items)) grouped[name] = items = new List<Experience>();
                items.Add(item);
            }
            experienceCategoryList?.Invoke(grouped);
        }, OnError);
}
