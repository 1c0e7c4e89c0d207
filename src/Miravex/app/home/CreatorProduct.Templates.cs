using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.AppFrame;

public partial class CreatorProduct
{
    /// <summary>
    /// The template catalogue: one category row per template category, one item per template, in the order of
    /// the template list. An icon already in the icon cache shows at once; one that has to be downloaded shows
    /// on its item as soon as it arrives.
    /// </summary>
    public void SetUpAllTemplate()
    {
        ClearSelection();
        if (mExperienceDataInterfaceManager == null) return;
        mExperienceDataInterfaceManager.GetCreatorTemplateCategoryList(true, null, BuildTemplateCatalogue,
            error => Log.Error("======error======GetCreatorTemplateCategoryList==================" + error));
    }

    /// <summary>One category row per category, in order, with one item per template.</summary>
    public void BuildTemplateCatalogue(Dictionary<string, List<Experience>> categories)
    {
        DestroyRows(m_TemplateRows);
        if (categories == null || CategoryPanel == null || TemplateParentScrollView == null) return;
        foreach (var (category, templates) in categories)
        {
            var rowNode = EngineObject.Instantiate(CategoryPanel, TemplateParentScrollView);
            rowNode.name = "Category " + category;
            rowNode.SetActive(true);
            m_TemplateRows.Add(rowNode);
            var row = rowNode.GetComponent<ExperienceCategoryList>();
            if (row == null || templates == null) continue;
            if (row.CatogaryText != null) row.CatogaryText.text = category;
            foreach (var template in templates)
            {
                if (row._ExperienceObject == null || row._ExperienceParent == null) break;
                var itemNode = EngineObject.Instantiate(row._ExperienceObject, row._ExperienceParent);
                itemNode.name = "Template " + (template?.Products?.Name ?? "");
                itemNode.SetActive(true);
                var item = itemNode.GetComponent<ExperienceHandler>();
                if (item == null) continue;
                item.isTemplate = true;
                item.IsActiveAndAvailable = ExperienceHandler.TemplateAvailable;
                if (!string.IsNullOrEmpty(template?.Products?.Icon)) setExperienceExpIcon(template, template.Products.Icon, item);
                item.Init(template);
            }
        }
    }

    /// <summary>Asks for the icon's bytes (from the icon cache when there) and keeps them on the record.</summary>
    public void setExperienceExpIcon(Experience experience, string iconId) => setExperienceExpIcon(experience, iconId, null);

    /// <summary>As above; bytes that arrive once <paramref name="item"/> shows the record show on it at once.</summary>
    private void setExperienceExpIcon(Experience experience, string iconId, ExperienceHandler item) =>
        mExperienceDataInterfaceManager?.GetMediaByteArray(iconId, false, bytes =>
        {
            if (bytes is not { Length: > 0 } || experience?.Products == null) return;
            experience.Products.expIcon = bytes;
            // an icon from the cache arrives before the item is initialised and shows through it
            if (item != null && item && ReferenceEquals(item.experience, experience)) item.RefreshIcon();
        });

    /// <summary>One experience per sub-template, read from its creator details, in sub-template order.</summary>
    public List<Experience> SetUpSubtemplates(Template template) =>
        template?.Sub_Templates?.Select(SetUpSubtemplates).ToList() ?? new List<Experience>();

    /// <summary>The experience of a sub-template's creator details; an empty one when they do not read.</summary>
    public Experience SetUpSubtemplates(SubTemplate subTemplate)
    {
        var parsed = JsonSetup.Parse<Experience>(subTemplate?.Creator_details ?? "");
        if (parsed.Success && parsed.Value != null) return parsed.Value;
        Log.Error("======Exception======SetUpSubtemplates==================" + parsed.Error);
        return new Experience();
    }
}
