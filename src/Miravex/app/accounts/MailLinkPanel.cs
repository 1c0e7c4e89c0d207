/*
 * Runs the page on which a user enters a mailed code. Open sets the page up for one mode and
 * address, the confirm button checks the fields and sends the request, and Answered either shows
 * the failure or closes the page and raises Confirmed. A busy flag spans the time between request
 * and answer. Controls are null-checked before use, so a layout may leave some out.
 */
using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// What the links in the identity provider's mails open, as a page in the window: the verification of an
/// address, or a new password, each with the code from the mail. Passwords are masked and emptied once sent.
/// </summary>
public class MailLinkPanel : Component
{
    public enum LinkMode { VerifyEmail, ResetPassword }

    public const string VerifyTitle = "Verify your e-mail";
    public const string ResetTitle = "Set a new password";
    public const string VerifyInstructions = "Enter the six-digit code from the verification mail.";
    public const string ResetInstructions = "Enter the six-digit code from the password-reset mail and your new password.";
    public const string EnterCodeText = "Please enter the code from the mail";
    public const string EnterNewPasswordText = "Please Enter a valid Password";
    public const string WrongCodeText = "Oops! The code is wrong or has expired. Please try again.";

    public Label Title, Instructions, MailFolderHint, Status;
    public InputField Email, Code, NewPassword, ConfirmPassword;
    /// <summary>The row of the two password fields (reset only).</summary>
    public Node PasswordRow;
    public Button ConfirmButton, ResendButton, CloseButton;

    /// <summary>The page's mail actions (the identity service's); null means the configured wrapper's.</summary>
    public IIdentityMailActions MailActions;

    /// <summary>Raised when a code was accepted, with the mode and the address.</summary>
    public event Action<LinkMode, string> Confirmed;

    /// <summary>
    /// m_Wired keeps the click listeners from being added twice; m_Busy is true while an answer is
    /// awaited and makes further confirm and resend clicks do nothing.
    /// </summary>
    private bool m_Wired, m_Busy;

    public LinkMode Mode { get; private set; }

    /// <summary>
    /// Looked up at each use, so a MailActions set later still counts. The result may be null: Open
    /// then shows no mail folder, and confirming sends nothing.
    /// </summary>
    private IIdentityMailActions Actions => MailActions ?? MiravexClientAuthService.Instance.Providers.MailActions;

    protected override void Start() => Wire();

    /// <summary>
    /// Reached from both Start and Open, because the page is built hidden and may be opened before
    /// Start has run. Without the flag each click would be handled twice.
    /// </summary>
    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        ConfirmButton?.onClick.AddListener(OnConfirmClicked);
        ResendButton?.onClick.AddListener(OnResendClicked);
        CloseButton?.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            Close();
        });
    }

    /// <summary>Shows the page for a mode, with the address filled in.</summary>
    public void Open(LinkMode mode, string email)
    {
        Wire();
        Mode = mode;
        m_Busy = false;
        node.SetActive(true);
        bool reset = mode == LinkMode.ResetPassword;
        if (Title != null) Title.text = reset ? ResetTitle : VerifyTitle;
        if (Instructions != null) Instructions.text = reset ? ResetInstructions : VerifyInstructions;
        // Only a provider that reports a mail folder gets the hint line; for an empty name the
        // line is hidden and takes no room.
        string folder = Actions?.MailFolder ?? "";
        if (MailFolderHint != null)
        {
            MailFolderHint.text = folder.Length > 0 ? "The mails of this computer are in " + folder : "";
            MailFolderHint.node.SetActive(folder.Length > 0);
        }
        if (PasswordRow != null) PasswordRow.SetActive(reset);
        if (ResendButton != null) ResendButton.node.SetActive(!reset);
        if (Email != null) Email.text = email ?? "";
        foreach (var f in new[] { Code, NewPassword, ConfirmPassword })
            if (f != null) f.text = "";
        SetStatus("");
        SetBusy(false);
    }

    public void Close()
    {
        // The address stays in its field; the code and both passwords do not outlive the page.
        foreach (var f in new[] { Code, NewPassword, ConfirmPassword })
            if (f != null) f.text = "";
        node.SetActive(false);
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.text = text ?? "";
    }

    private void SetBusy(bool busy)
    {
        m_Busy = busy;
        if (ConfirmButton != null) ConfirmButton.interactable = !busy;
        if (ResendButton != null) ResendButton.interactable = !busy;
    }

    private void OnConfirmClicked()
    {
        AudioManager.I?.PlayDefaultButtonSound();
        if (m_Busy) return;
        // Blanks around a pasted code are dropped, so " 123456 " is sent as "123456", and a code
        // of blanks alone counts as missing.
        string email = Email?.text ?? "", code = (Code?.text ?? "").Trim();
        if (email.Length == 0)
        {
            SetStatus(LoginManager.EnterEmailText);
            return;
        }
        if (code.Length == 0)
        {
            SetStatus(EnterCodeText);
            return;
        }
        var actions = Actions;
        if (actions == null) return;
        if (Mode == LinkMode.VerifyEmail)
        {
            // Busy goes on before the call, since an answer given at once would otherwise be
            // followed by SetBusy(true) and leave the buttons disabled.
            SetBusy(true);
            actions.ConfirmEmail(email, code, o => Answered(o, email));
            return;
        }
        // The passwords are copied and the fields emptied before the checks, so after an empty or
        // differing password the user types both again.
        string password = NewPassword?.text ?? "", confirm = ConfirmPassword?.text ?? "";
        if (NewPassword != null) NewPassword.text = "";
        if (ConfirmPassword != null) ConfirmPassword.text = "";
        if (password.Length == 0)
        {
            SetStatus(EnterNewPasswordText);
            return;
        }
        if (password != confirm)
        {
            SetStatus(LoginManager.PasswordsDoNotMatchText);
            return;
        }
        SetBusy(true);
        actions.ConfirmPasswordReset(email, code, password, o => Answered(o, email));
    }

    private void Answered(IdentityOutcome<bool> o, string email)
    {
        SetBusy(false);
        if (!o.IsSucceeded)
        {
            SetStatus(FailureText(o.Errors));
            return;
        }
        var mode = Mode;
        // The page closes before the event is raised; a handler that opens it again would
        // otherwise see it closed straight away.
        Close();
        // An exception in a handler is logged here and does not travel back into the provider's
        // callback.
        try { Confirmed?.Invoke(mode, email); }
        catch (Exception ex) { Log.Failure("MailLinkPanel.Confirmed", ex); }
    }

    private static string FailureText(IReadOnlyList<IdentityError> errors)
    {
        // The first match in list order decides. A weak-password error with an empty message is
        // passed over, and if nothing matches OopsMessage picks the text.
        foreach (var e in errors)
        {
            if (e.Code == IdentityErrorCode.InvalidCode) return WrongCodeText;
            if (e.Code == IdentityErrorCode.WeakPassword && e.Message.Length > 0) return "Oops! " + e.Message;
        }
        return MiravexClientAuthService.OopsMessage(errors);
    }

    /// <summary>A new verification mail for the user who last tried to sign in with this address.</summary>
    private void OnResendClicked()
    {
        AudioManager.I?.PlayDefaultButtonSound();
        if (m_Busy) return;
        SetBusy(true);
        MiravexClientAuthService.Instance.SendEmailVerificationMail(Email?.text, (sent, message) =>
        {
            SetBusy(false);
            // The message is shown whether or not the mail went out; it already says which.
            SetStatus(message);
        });
    }
}
