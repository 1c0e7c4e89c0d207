#nullable enable
namespace Miravex.Platform.Identity;

/// <summary>How an identity operation ended.</summary>
public enum IdentityOutcomeStatus { Succeeded, Failed, Cancelled }

/// <summary>
/// The failure codes of the identity providers. A code's name is how the provider spells it; a code the
/// service sends that is not listed keeps the service's own spelling in <see cref="IdentityError.CodeName"/>.
/// </summary>
public enum IdentityErrorCode
{
    /// <summary>The failure carries no provider code (an unreadable answer, a refusal without a code).</summary>
    None = 0,
    /// <summary>A provider code not listed here.</summary>
    Other,
    InvalidEmail,
    WrongPassword,
    UserNotFound,
    NetworkRequestFailed,
    Cancelled,
    WeakPassword,
    EmailAlreadyInUse,
    EmailNotVerified,
    InvalidCode,
    InvalidCredential,
    MissingEmail,
    MissingPassword,
    UserTokenExpired,
    ProviderNotOffered,
    UnknownProvider,
}

/// <summary>One failure of an identity operation.</summary>
public sealed class IdentityError
{
    public IdentityError(IdentityErrorCode code, string? codeName, string? message)
    {
        Code = code;
        CodeName = code switch
        {
            IdentityErrorCode.None => "",
            IdentityErrorCode.Other => codeName ?? "",
            _ => code.ToString(),
        };
        Message = message ?? "";
    }

    public IdentityErrorCode Code { get; }

    /// <summary>The code as the provider spells it; empty without a code.</summary>
    public string CodeName { get; }

    /// <summary>The provider's description of the failure (never a secret).</summary>
    public string Message { get; }

    /// <summary>Whether this is a provider error that carries an error code.</summary>
    public bool HasCode => Code != IdentityErrorCode.None;

    public static IdentityError Coded(IdentityErrorCode code, string? message) => new(code, null, message);

    public override string ToString() => HasCode ? CodeName + ": " + Message : Message;
}

/// <summary>The result of an identity operation: a value on success, the errors on failure.</summary>
public sealed class IdentityOutcome<T>
{
    private IdentityOutcome(IdentityOutcomeStatus status, T? value, IReadOnlyList<IdentityError> errors)
    {
        Status = status;
        Value = value;
        Errors = errors;
    }

    public IdentityOutcomeStatus Status { get; }
    public T? Value { get; }
    public IReadOnlyList<IdentityError> Errors { get; }

    public bool IsSucceeded => Status == IdentityOutcomeStatus.Succeeded;
    public bool IsFailed => Status == IdentityOutcomeStatus.Failed;
    public bool IsCancelled => Status == IdentityOutcomeStatus.Cancelled;

    public static IdentityOutcome<T> Succeeded(T value) => new(IdentityOutcomeStatus.Succeeded, value, Array.Empty<IdentityError>());
    public static IdentityOutcome<T> Failed(params IdentityError[] errors) => new(IdentityOutcomeStatus.Failed, default, errors);
    public static IdentityOutcome<T> Failed(IReadOnlyList<IdentityError> errors) => new(IdentityOutcomeStatus.Failed, default, errors);
    public static IdentityOutcome<T> Cancelled() => new(IdentityOutcomeStatus.Cancelled, default, Array.Empty<IdentityError>());
}
