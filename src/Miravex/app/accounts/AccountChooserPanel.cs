using Miravex.Platform;
using Miravex.Platform.Identity;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The in-window account chooser that stands in for the Google and Facebook sign-in pages: it lists the local
/// accounts the identity service offers for the provider, and lets the user type another address. A choice
/// signs in; a refusal shows beside the form and the chooser stays open; Cancel ends the sign-in.
/// </summary>
public class AccountChooserPanel : Component
{
    public const string EnterEmailText = "Please Enter a valid Email";

    public Label Title, Subtitle, EmptyText, Status;
    /// <summary>Where the account rows go.</summary>
    public Transform AccountList;
    /// <summary>An inactive row that each account's row is copied from.</summary>
    public Button AccountRowTemplate;
    public InputField NewEmail, NewName;
    public Button ContinueButton, CancelButton;

    private AccountChooserRequest m_Request;
    private readonly List<Node> m_Rows = new();
    private bool m_Wired;

    public AccountChooserRequest Request => m_Request;

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<Node> Rows => m_Rows;

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        ContinueButton?.onClick.AddListener(OnContinueClicked);
        CancelButton?.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            m_Request?.Cancel();
        });
    }

    /// <summary>Lists the request's accounts and waits for the user's choice.</summary>
    public void Show(AccountChooserRequest request)
    {
        Wire();
        m_Request = request;
        if (Title != null) Title.text = "Sign in with " + request.ProviderTitle;
        if (Subtitle != null) Subtitle.text = "Choose an account for Miravex Creator";
        for (int i = m_Rows.Count - 1; i >= 0; i--) EngineObject.Destroy(m_Rows[i]);
        m_Rows.Clear();
        foreach (var account in request.Accounts) m_Rows.Add(MakeRow(account));
        if (EmptyText != null) EmptyText.node.SetActive(request.Accounts.Count == 0);
        SetStatus("");
        node.SetActive(true);
    }

    private Node MakeRow(ChooserAccount account)
    {
        var row = EngineObject.Instantiate(AccountRowTemplate.node, AccountList);
        row.name = "Account " + m_Rows.Count;
        row.SetActive(true);
        var labels = row.GetComponentsInChildren<Label>(true);
        if (labels.Length > 0) labels[0].text = account.Name.Length > 0 ? account.Name : account.Email;
        if (labels.Length > 1) labels[1].text = account.Email;
        row.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            Answer(answered => m_Request.Choose(account, answered));
        });
        return row;
    }

    private void OnContinueClicked()
    {
        AudioManager.I?.PlayDefaultButtonSound();
        string email = (NewEmail?.text ?? "").Trim();
        if (email.Length == 0)
        {
            SetStatus(EnterEmailText);
            return;
        }
        string name = (NewName?.text ?? "").Trim();
        Answer(answered => m_Request.ChooseNew(email, name, answered));
    }

    private void Answer(Action<Action<string>> choose)
    {
        if (m_Request == null || m_Request.IsBusy || m_Request.IsFinished) return;
        SetBusy(true);
        SetStatus("Signing in...");
        choose(refusal =>
        {
            SetBusy(false);
            SetStatus(refusal ?? "");
        });
    }

    private void SetBusy(bool busy)
    {
        if (ContinueButton != null) ContinueButton.interactable = !busy;
        foreach (var r in m_Rows)
            if (r && r.GetComponent<Button>() is { } b) b.interactable = !busy;
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.text = text ?? "";
    }
}
