/*
 * Builds the mail-link page's controls and stores them in the fields of a new MailLinkPanel, which
 * does the rest of the work. The starting texts are those of the verification mode, and Open
 * replaces them for the mode it is given.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The mail-link page: a card over a shade with the address and code side by side, the new password
/// pair below (reset only), a status line and the buttons.</summary>
public static class MailLinkPanelLayout
{
    public const float CodeFieldWidth = 260;

    /// <summary>Returned hidden; <see cref="MailLinkPanel.Open"/> shows it.</summary>
    public static MailLinkPanel Build(Transform parent)
    {
        var t = AppTheme.Default;
        var card = AccountForms.HiddenCard(parent, "MailLinkPanel", t.Palette.Backdrop, MailLinkPanel.VerifyTitle, false, out var root, out var title);
        // The component sits on the outer node and not on the card, so its SetActive calls show
        // and hide shade and card together.
        var p = root.AddComponent<MailLinkPanel>();
        p.Title = title;
        p.Instructions = AccountForms.Message(card.transform, MailLinkPanel.VerifyInstructions, "Instructions");
        p.MailFolderHint = AccountForms.StatusLine(card.transform, "MailFolderHint");
        var codeRow = AccountForms.Row(card.transform, "CodeRow");
        p.Email = AccountForms.Field(codeRow.transform, "E-mail", "Email", ContentType.EmailAddress, flexible: 1);
        p.Code = AccountForms.Field(codeRow.transform, "Code", "Code", ContentType.Standard);
        // Leaves room for blanks pasted around a six-digit code, which the panel trims before
        // sending.
        p.Code.characterLimit = 12;
        UIBuilder.Prefer(p.Code.node, width: CodeFieldWidth, height: t.Spacing.Row);
        var passwords = AccountForms.Row(card.transform, "PasswordRow");
        // The whole row is stored so that Open can hide both password fields with one call in
        // verification mode.
        p.PasswordRow = passwords.node;
        p.NewPassword = AccountForms.Field(passwords.transform, "New password", "NewPassword", ContentType.Password, flexible: 1);
        p.ConfirmPassword = AccountForms.Field(passwords.transform, "Confirm password", "ConfirmPassword", ContentType.Password, flexible: 1);
        p.Status = AccountForms.StatusLine(card.transform, "Status");
        var buttons = AccountForms.Row(card.transform, "Buttons");
        p.CloseButton = AccountForms.RowButton(buttons.transform, "Close", "CloseButton", primary: false);
        p.ResendButton = AccountForms.RowButton(buttons.transform, "Resend", "ResendButton", primary: false);
        p.ConfirmButton = AccountForms.RowButton(buttons.transform, "Confirm", "ConfirmButton");
        // Enter presses Confirm, not Resend or Close.
        Form.Mark(card.node, p.ConfirmButton);
        return p;
    }
}
