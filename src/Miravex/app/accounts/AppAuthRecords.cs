namespace Miravex.AppFrame;

/// <summary>Failure kinds of the sign-in wrapper (stored as int); the wrapper fills only <see cref="Success"/>.</summary>
public enum AppAuthErrorCode
{
    Success = 0,
    Unknown = 1,
    ConnectionError = 2,
    UnkownError = 500,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidUsernameOrPassword = 1003,
    InvalidTitleId = 1004,
    InvalidEmailAddress = 1005,
    EmailAddressNotAvailable = 1006,
    InvalidUsername = 1007,
    InvalidPassword = 1008,
    UsernameNotAvailable = 1009,
    InvalidFacebookToken = 1013,
    InvalidEmailOrPassword = 1014,
}

/// <summary>A failed sign-in or registration: the message the user reads.</summary>
public class AppAuthError
{
    public int HttpCode;
    public string HttpStatus;
    public AppAuthErrorCode Error = AppAuthErrorCode.Success;
    public string ErrorMessage;

    public AppAuthError() { }

    public AppAuthError(string errorMessage) { ErrorMessage = errorMessage; }

    public override string ToString() => ErrorMessage ?? "";
}

/// <summary>What a registration gives: the new account's display name and e-mail.</summary>
public class AppAuthEntityUser
{
    public string authUserToken;
    public string authUserDisplayName;
    public string authUserDisplayEmail;

    public override string ToString() => authUserDisplayEmail ?? "";
}
