#nullable enable
namespace Miravex.Platform.Identity;

/// <summary>One account the chooser offers.</summary>
public sealed class ChooserAccount
{
    public string Uid = "";
    public string Email = "";
    public string Name = "";

    public override string ToString() => Name.Length > 0 ? Name + " <" + Email + ">" : Email;
}

/// <summary>What a chooser sign-in gives: the identity service's ID token and the account.</summary>
public sealed class ChooserSignIn
{
    public string IdToken = "";
    public string Email = "";
    public string Name = "";

    public override string ToString() => "chooser sign-in " + Email;
}

/// <summary>
/// One showing of the account chooser: the accounts to offer, and the user's answer. A refused choice (an
/// address that is not one, the service out of reach) is handed back as a message and the chooser stays open;
/// a sign-in or a cancel ends it.
/// </summary>
public sealed class AccountChooserRequest
{
    private readonly string _baseUrl;
    private readonly Action<IdentityOutcome<ChooserSignIn>> _done;

    /// <param name="baseUrl">The identity service whose chooser signs the choice in.</param>
    public AccountChooserRequest(string baseUrl, string provider, IReadOnlyList<ChooserAccount> accounts,
        Action<IdentityOutcome<ChooserSignIn>> done)
    {
        _baseUrl = baseUrl;
        Provider = provider;
        Accounts = accounts;
        _done = done;
    }

    /// <summary>"google" or "facebook".</summary>
    public string Provider { get; }

    /// <summary>The provider's name as the user reads it.</summary>
    public string ProviderTitle => Provider.Length == 0 ? "" : char.ToUpperInvariant(Provider[0]) + Provider.Substring(1);

    public IReadOnlyList<ChooserAccount> Accounts { get; }

    /// <summary>A choice is being signed in; further choices wait for it.</summary>
    public bool IsBusy { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Raised once when the chooser's work is over (signed in or cancelled), so that it can close.</summary>
    public event Action? Finished;

    /// <param name="answered">null once signed in, else the refusal to show.</param>
    public void Choose(ChooserAccount account, Action<string?>? answered = null) =>
        SignIn(answered, ("uid", account?.Uid));

    /// <summary>Signs in with an address that is not in the list yet (the account is added).</summary>
    public void ChooseNew(string? email, string? name, Action<string?>? answered = null) =>
        SignIn(answered, ("email", email), ("name", name));

    public void Cancel() => Finish(IdentityOutcome<ChooserSignIn>.Cancelled());

    private void SignIn(Action<string?>? answered, params (string, string?)[] fields)
    {
        if (IsBusy || IsFinished) return;
        IsBusy = true;
        IdentityServiceRequests.Post(_baseUrl, "chooser/" + Provider + "/signin", a =>
        {
            IsBusy = false;
            if (IsFinished) return;
            if (!a.Ok)
            {
                answered?.Invoke(a.Error!.Message.Length > 0 ? a.Error.Message : "The sign-in did not work. Please try again.");
                return;
            }
            var signIn = new ChooserSignIn
            {
                IdToken = IdentityServiceRequests.Text(a.Data, "id_token"),
                Email = IdentityServiceRequests.Text(a.Data, "email"),
                Name = IdentityServiceRequests.Text(a.Data, "name"),
            };
            answered?.Invoke(null);
            Finish(IdentityOutcome<ChooserSignIn>.Succeeded(signIn));
        }, fields);
    }

    private void Finish(IdentityOutcome<ChooserSignIn> outcome)
    {
        if (IsFinished) return;
        IsFinished = true;
        try { Finished?.Invoke(); }
        catch (Exception ex) { Log.Failure("AccountChooserRequest.Finished", ex); }
        _done(outcome);
    }
}

/// <summary>
/// The identity service's local account chooser, standing in for the Google and Facebook sign-in pages: it
/// fetches the provider's local accounts and hands them to a presenter (an in-window screen), whose choice
/// signs in and gives the service's ID token.
/// </summary>
public sealed class LocalAccountChooser
{
    public LocalAccountChooser(string baseUrl, Action<AccountChooserRequest>? presenter = null)
    {
        BaseUrl = string.IsNullOrEmpty(baseUrl) || baseUrl.EndsWith('/') ? baseUrl ?? "" : baseUrl + "/";
        Presenter = presenter;
    }

    public string BaseUrl { get; }

    /// <summary>Shows a request to the user; without one, every sign-in fails.</summary>
    public Action<AccountChooserRequest>? Presenter { get; set; }

    public void Choose(string provider, Action<IdentityOutcome<ChooserSignIn>> done)
    {
        IdentityServiceRequests.Get(BaseUrl, "chooser/" + provider, a =>
        {
            if (!a.Ok)
            {
                done(IdentityOutcome<ChooserSignIn>.Failed(a.Error!));
                return;
            }
            var accounts = new List<ChooserAccount>();
            if (a.Data.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var e in a.Data.EnumerateArray())
                    accounts.Add(new ChooserAccount
                    {
                        Uid = IdentityServiceRequests.Text(e, "uid"),
                        Email = IdentityServiceRequests.Text(e, "email"),
                        Name = IdentityServiceRequests.Text(e, "name"),
                    });
            var presenter = Presenter;
            if (presenter == null)
            {
                done(IdentityOutcome<ChooserSignIn>.Failed(IdentityError.Coded(IdentityErrorCode.ProviderNotOffered, "No account chooser can be shown")));
                return;
            }
            var request = new AccountChooserRequest(BaseUrl, provider, accounts, done);
            try { presenter(request); }
            catch (Exception ex)
            {
                Log.Failure("LocalAccountChooser.Present", ex);
                if (!request.IsFinished) request.Cancel();
            }
        });
    }
}

/// <summary>Google Sign-In through the local account chooser. There is no server authorisation code.</summary>
public sealed class ChooserGoogleSignIn : IGoogleSignIn
{
    public const string Provider = "google";
    private readonly LocalAccountChooser _chooser;

    public ChooserGoogleSignIn(LocalAccountChooser chooser) => _chooser = chooser;

    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>The account of the last sign-in, until sign-out.</summary>
    public GoogleSignInAccount? SignedIn { get; private set; }

    public void SignIn(Action<IdentityOutcome<GoogleSignInAccount>> done)
    {
        _chooser.Choose(Provider, o =>
        {
            if (o.IsCancelled) done(IdentityOutcome<GoogleSignInAccount>.Cancelled());
            else if (o.IsFailed) done(IdentityOutcome<GoogleSignInAccount>.Failed(o.Errors));
            else
            {
                SignedIn = new GoogleSignInAccount { IdToken = o.Value!.IdToken, Email = o.Value.Email, DisplayName = o.Value.Name };
                done(IdentityOutcome<GoogleSignInAccount>.Succeeded(SignedIn));
            }
        });
    }

    public void SignOut() => SignedIn = null;
    public void Disconnect() => SignedIn = null;
}

/// <summary>Facebook Login through the local account chooser; the access token is the service's ID token.</summary>
public sealed class ChooserFacebookLogin : IFacebookLogin
{
    public const string Provider = "facebook";
    private readonly LocalAccountChooser _chooser;

    public ChooserFacebookLogin(LocalAccountChooser chooser) => _chooser = chooser;

    public bool IsInitialized { get; private set; }

    public void Init(Action done)
    {
        IsInitialized = true;
        done();
    }

    public bool IsLoggedIn => CurrentAccessToken != null;

    public string? CurrentAccessToken { get; private set; }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> done)
    {
        _chooser.Choose(Provider, o =>
        {
            if (o.IsCancelled) done(new FacebookLoginResult { Cancelled = true });
            else if (o.IsFailed) done(new FacebookLoginResult { Error = o.Errors.Count > 0 ? o.Errors[0].Message : "Login failed" });
            else
            {
                CurrentAccessToken = o.Value!.IdToken;
                done(new FacebookLoginResult { AccessToken = CurrentAccessToken });
            }
        });
    }

    public void LogOut() => CurrentAccessToken = null;
}
