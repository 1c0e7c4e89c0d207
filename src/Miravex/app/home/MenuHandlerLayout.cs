/*
 * Builds the node tree of the experience menu and hands it to a MenuHandler, which then runs it.
 * Build creates the component first; each helper then puts its labels, buttons and panels into the
 * component's public fields and attaches the component's methods to the clicks. The order of the
 * calls is also the order of the siblings, from the shade at the bottom to the toast on top. Texts
 * start empty because MenuHandler writes them when a row is selected or a panel opens. The data
 * manager, creatorProduct and the meetings are not set here, so the caller has to supply them.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The experience detail menu: a detail card over a shade (the picture beside the name, owner, version and
/// date; the description; open in 3D or AR; edit, publish and share; delete this version or all), the edit card,
/// the delete confirmation and the menu's toast.
/// </summary>
public static class MenuHandlerLayout
{
    /// <summary>
    /// Side of the square picture in the detail card; the width of the texts beside it is computed
    /// from the same number.
    /// </summary>
    public const float IconSize = 220;

    public static MenuHandler Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("ExperienceMenu", parent);
        RectTransform.Of(root).Stretch();
        // Added before any panel exists because the helpers store into its fields and bind click
        // listeners to this instance.
        var m = root.AddComponent<MenuHandler>();

        // Created before the cards so that it lies behind them. A tap runs the same
        // CloseExpandView as the card's close button, which also clears the selection.
        m.m_ExpandPanelShade = HomeForms.Shade(root.transform, "m_ExpandPanelShade", m.CloseExpandView);
        BuildDetailCard(root.transform, m);
        BuildEditCard(root.transform, m);
        BuildDeletePopup(root.transform, m);
        // Built last to stay above the popups: a failed delete leaves the confirmation open and
        // reports through this toast.
        m.m_ExperienceUpdateStatusToastUI = UIToastLayout.Build(root.transform);
        m.m_ExperienceUpdateStatusToastUI.node.name = "m_ExperienceUpdateStatusToastUI";
        return m;
    }

    private static void BuildDetailCard(Transform root, MenuHandler m)
    {
        var t = AppTheme.Default;
        var card = AccountForms.Card(root, "ExpandPanel");
        // Stays hidden until MenuHandler slides it in for a selected experience; a selected
        // template does not open it.
        card.node.SetActive(false);
        m.ExpandPanel = card.node;

        var head = UIBuilder.Row(card.transform, t.Spacing.Gap, "Header", TextAnchor.UpperLeft, fillHeight: false);
        m.ExpIconImg = UIBuilder.Image(head.transform, t.Palette.Track, "ExpIconImg");
        m.ExpIconImg.cornerRadius = t.Radii.Button;
        m.ExpIconImg.preserveAspect = true;
        UIBuilder.Prefer(m.ExpIconImg.node, IconSize, IconSize);
        // The initial is a child of the picture and stretched over it, so it takes the picture's
        // place exactly; FillDetails shows it only while the picture has no sprite.
        m.ExpIconInitialTxt = UIBuilder.Label(m.ExpIconImg.transform, "", t.Text.Display with { Color = t.Palette.Surface }, TextAnchor.MiddleCenter, "Initial");
        RectTransform.Of(m.ExpIconInitialTxt.node).Stretch();
        // What the header row leaves for the texts: the card's inner width less the picture, the
        // close button and the two gaps between the three parts. With an inner width of 900, a gap
        // of 20 and a glyph of 80 it would be 900 - 220 - 20 - 80 - 20 = 560.
        float textWidth = AccountForms.InnerWidth - IconSize - t.Spacing.Gap - t.Sizes.Glyph - t.Spacing.Gap;
        var texts = UIBuilder.Column(head.transform, t.Spacing.Tight, default, "Texts", TextAnchor.UpperLeft);
        // Asking for no width and taking the remainder keeps a long name from pushing the close
        // button out of the row.
        UIBuilder.Prefer(texts.node, width: 0).flexibleWidth = 1;
        m.ExpNameTxt = HomeForms.Wrapped(texts.transform, "", t.Text.Title, "ExpNameTxt", textWidth);
        // Names, owner names and descriptions are typed by people, so markup characters in them
        // are shown as plain text.
        m.ExpNameTxt.richText = false;
        m.ExperienceOwnerNameText = HomeForms.Wrapped(texts.transform, "", t.Text.Caption with { Color = t.Palette.Accent }, "ExperienceOwnerNameText", textWidth);
        m.ExperienceOwnerNameText.richText = false;
        m.ExpVersionTxt = HomeForms.Wrapped(texts.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, "ExpVersionTxt", textWidth);
        m.ExpModifiedDate = HomeForms.Wrapped(texts.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, "ExpModifiedDate", textWidth);
        var close = AppWidgets.BarGlyphButton(head.transform, CreatorProductLayout.CloseGlyph, "CloseExpandView", t.Palette.Field, t.Palette.Ink);
        close.onClick.AddListener(m.CloseExpandView);

        m.ExpDescTxt = AccountForms.Text(card.transform, "", t.Text.Message, TextAnchor.MiddleLeft, "ExpDescTxt");
        m.ExpDescTxt.richText = false;

        var open = AccountForms.Row(card.transform, "OpenRow");
        var open3D = AccountForms.RowButton(open.transform, MenuHandler.EditExperienceLabel, "OpenButton");
        // The caption is kept because FillDetails switches it between editing and viewing,
        // depending on who owns the experience. The true argument includes inactive nodes, which
        // matters as the card is already hidden here.
        m.EditExperienceText = open3D.GetComponentInChildren<Label>(true);
        // The lambda reads creatorProduct at the click, so it may be assigned after Build; while
        // it is null the click does nothing.
        open3D.onClick.AddListener(() => m.creatorProduct?.hometomain());
        var openAR = AccountForms.RowButton(open.transform, "Open in AR", "OpenARButton");
        openAR.onClick.AddListener(() => m.creatorProduct?.HometoMainAR());

        var actions = AccountForms.Row(card.transform, "ActionRow");
        m.ExperienceEditDetailsButton = AccountForms.RowButton(actions.transform, "Edit details", "ExperienceEditDetailsButton", primary: false);
        m.ExperienceEditDetailsButton.onClick.AddListener(m.SetEditView);
        AccountForms.RowButton(actions.transform, "Publish", "PublishButton", primary: false).onClick.AddListener(m.PublishExperience);
        AccountForms.RowButton(actions.transform, "Share", "ShareButton", primary: false).onClick.AddListener(m.ShareExp);

        var delete = AccountForms.Row(card.transform, "DeleteRow");
        // The argument is kept in DeleteAllExperienceVersions, and SendDelete reads it only after
        // the user confirms, so the choice also survives the extra question about meetings.
        AccountForms.RowButton(delete.transform, "Delete this version", "DeleteVersionButton", primary: false)
            .onClick.AddListener(() => m.ConfirmDeletePopup(false));
        AccountForms.RowButton(delete.transform, "Delete all versions", "DeleteAllButton", primary: false)
            .onClick.AddListener(() => m.ConfirmDeletePopup(true));
    }

    private static void BuildEditCard(Transform root, MenuHandler m)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(root, "ExpandEditPanel", t.Palette.Backdrop, "Edit details", false, out var cover, out _);
        // The field holds the cover, not the card, so showing or hiding it takes the backdrop
        // along.
        m.ExpandEditPanel = cover;
        m.ExpEditNameTxt = AccountForms.Field(card.transform, "Name", "ExpEditNameTxt");
        m.ExpEditDescTxt = AccountForms.Field(card.transform, "Description", "ExpEditDescTxt");
        var tagsRow = UIBuilder.Row(card.transform, t.Spacing.Inset, "TagsRow");
        var caption = UIBuilder.Label(tagsRow.transform, "Tags", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Caption");
        caption.wordWrap = false;
        UIBuilder.Prefer(caption.node, width: 120);
        // A label rather than a field: SetEditView lists the tags joined with commas, and saving
        // sends only the name and description.
        m.ExpTagsTxt = UIBuilder.Label(tagsRow.transform, "", t.Text.Caption, TextAnchor.MiddleLeft, "ExpTagsTxt");
        m.ExpTagsTxt.richText = false;
        m.ExpTagsTxt.wordWrap = false;
        // The fixed height of 1.4 times the text size, 28 for a size of 20, keeps the row from
        // collapsing when there are no tags.
        UIBuilder.Prefer(m.ExpTagsTxt.node, width: 0, height: t.Text.Caption.Size * 1.4f).flexibleWidth = 1;
        var buttons = AccountForms.Row(card.transform, "Buttons");
        AccountForms.RowButton(buttons.transform, "Cancel", "CloseEditPanel", primary: false).onClick.AddListener(m.CloseEditPanel);
        var save = AccountForms.RowButton(buttons.transform, "Save", "UpdateExperienceEditPanel");
        save.onClick.AddListener(m.UpdateExperienceEditPanel);
        Form.Mark(card.node, save);
    }

    /// <summary>
    /// Both confirm buttons share one row, and MenuHandler shows one at a time: DeleteExp swaps the
    /// first for the second when a stored meeting presents the experience.
    /// </summary>
    private static void BuildDeletePopup(Transform root, MenuHandler m)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(root, "ConfirmExperienceDeletePopup", t.Palette.Backdrop, "Delete", false, out var cover, out _);
        m.ConfirmExperienceDeletePopup = cover;
        m.ConfirmExperienceDeleteText = AccountForms.Message(card.transform, "", "ConfirmExperienceDeleteText");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        AccountForms.RowButton(buttons.transform, "Cancel", "CancelDeleteButton", primary: false).onClick.AddListener(m.CloseDeletePopup);
        m.ConfirmDeleteExperienceButton = AccountForms.RowButton(buttons.transform, "Delete", "ConfirmDeleteExperienceButton");
        m.ConfirmDeleteExperienceButton.onClick.AddListener(m.DeleteExp);
        m.ConfirmDeleteExperienceWithMeetingButton = AccountForms.RowButton(buttons.transform, "Delete with meetings",
            "ConfirmDeleteExperienceWithMeetingButton");
        m.ConfirmDeleteExperienceWithMeetingButton.onClick.AddListener(m.DeleteMeetingWithExp);
        // Matches the state ConfirmDeletePopup restores on each opening, where the plain delete
        // comes first.
        m.ConfirmDeleteExperienceWithMeetingButton.node.SetActive(false);
    }
}
