#nullable enable
using System.Net.Mail;

namespace Miravex.Platform.Identity;

/// <summary>
/// Whether a typed text is a well-formed e-mail address: one address with a local part and a dotted domain, no
/// blanks, at most 254 characters. The identity service accepts exactly these for sign-in and registration, so
/// every form that checks an address before sending it uses this one rule.
/// </summary>
public static class EmailAddress
{
    public static bool IsWellFormed(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Contains(' ')) return false;
        try
        {
            var a = new MailAddress(email);
            return a.Address == email && email.IndexOf('@') > 0 && email.LastIndexOf('.') > email.IndexOf('@');
        }
        catch (FormatException) { return false; }
    }
}
