using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>A category row of the template catalogue: its title over a sideways list of template cards.</summary>
public static class ExperienceCategoryListLayout
{
    public static ExperienceCategoryList Build(Transform parent)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(parent, t.Spacing.Tight, default, "CategoryPanel");
        // as wide as its parent with the page's inset (the catalogue's column sizes it itself)
        var rt = RectTransform.Of(column.node);
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(-2 * HomeForms.PageInset, 0);
        UIBuilder.FitHeight(column.node);
        var title = UIBuilder.Label(column.transform, "", t.Text.Body with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        title.overflow = TextOverflow.Ellipsis;
        UIBuilder.Prefer(title.node, height: t.Text.Body.Size * 1.6f);
        HomeForms.CardRow(column.transform, "Templates", out var content);
        var template = ExperienceHandlerLayout.Build(content.transform);
        template.node.name = "TemplateItem";
        template.node.SetActive(false);

        var row = column.node.AddComponent<ExperienceCategoryList>();
        row.CatogaryText = title;
        row._ExperienceObject = template.node;
        row._ExperienceParent = content.transform;
        return row;
    }
}
