using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The account chooser: a card over a shade with the provider's accounts in a scrolled list, a row to type
/// another address and name, a status line, and Cancel and Continue.
/// </summary>
public static class AccountChooserPanelLayout
{
    public const float ListHeight = 330;
    public const int SortingOrder = LoginManagerLayout.OverlaySortingOrder + 10;

    /// <summary>Returned hidden; <see cref="AccountChooserPanel.Show"/> fills and shows it.</summary>
    public static AccountChooserPanel Build(Transform parent)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(parent, "AccountChooser", t.Palette.Backdrop, "Sign in", false, out var root, out var title);
        var p = root.AddComponent<AccountChooserPanel>();
        p.Title = title;
        p.Subtitle = AccountForms.Message(card.transform, "", "Subtitle");

        var list = UIBuilder.ScrollView(card.transform, t, out var content, "Accounts");
        UIBuilder.Prefer(list.node, height: ListHeight);
        p.AccountList = content.transform;
        p.EmptyText = AccountForms.Text(content.transform, "No accounts yet: type an address below.", t.Text.Caption with { Color = t.Palette.InkMuted },
            TextAnchor.MiddleCenter, "EmptyText");
        RectTransform.Of(p.EmptyText.node).sizeDelta = new Vector2(0, t.Spacing.Row);
        p.AccountRowTemplate = AccountRow(content.transform);
        p.AccountRowTemplate.node.SetActive(false);

        AccountForms.Text(card.transform, "Or use another account", t.Text.Caption, TextAnchor.MiddleLeft, "Another");
        var row = AccountForms.Row(card.transform, "NewAccount");
        p.NewEmail = AccountForms.Field(row.transform, "E-mail", "NewEmail", ContentType.EmailAddress, flexible: 3);
        p.NewName = AccountForms.Field(row.transform, "Name", "NewName", flexible: 2);
        p.Status = AccountForms.StatusLine(card.transform, "Status");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        p.CancelButton = AccountForms.RowButton(buttons.transform, "Cancel", "CancelButton", primary: false);
        p.ContinueButton = AccountForms.RowButton(buttons.transform, "Continue", "ContinueButton");
        Form.Mark(card.node, p.ContinueButton);
        return p;
    }

    /// <summary>One account: its name over its address, on the field colour.</summary>
    private static Button AccountRow(Transform parent)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node("AccountRow", parent);
        var bg = n.AddComponent<Image>();
        bg.color = t.Palette.Field;
        bg.cornerRadius = t.Radii.Field;
        var b = n.AddComponent<Button>();
        b.targetGraphic = bg;
        var column = n.AddComponent<VerticalLayoutGroup>();
        column.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Tight, t.Spacing.Tight);
        column.childAlignment = TextAnchor.MiddleLeft;
        column.childControlWidth = column.childForceExpandWidth = column.childControlHeight = true;
        // the list's column keeps each row's own height
        RectTransform.Of(n).sizeDelta = new Vector2(0, t.Spacing.Row);
        var name = UIBuilder.Label(n.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "Name");
        name.wordWrap = false;
        name.overflow = TextOverflow.Ellipsis;
        var email = UIBuilder.Label(n.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Email");
        email.wordWrap = false;
        email.overflow = TextOverflow.Ellipsis;
        return b;
    }

    /// <summary>Shows a chooser request on a layer of its own in the active scene; the layer goes when the request ends.</summary>
    public static void Present(AccountChooserRequest request)
    {
        var canvas = UIBuilder.Canvas("Account Chooser Canvas", SortingOrder);
        var panel = Build(canvas.transform);
        request.Finished += () => EngineObject.Destroy(canvas.node);
        panel.Show(request);
    }
}
