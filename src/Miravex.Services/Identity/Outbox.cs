/*
 * Writes one-time codes as text files instead of sending mail, and reads such a folder back into
 * objects. Write and ReadAll share no data but the files, so the line labels and the name layout
 * form a contract between them: a change to either in one method must be matched in the other.
 */
using Miravex.Services.Security;

namespace Miravex.Services;

/// <summary>One mail of the outbox folder.</summary>
public sealed class OutboxMail
{
    public string FileName = "";
    public string To = "";
    public string Purpose = "";
    public string Code = "";
}

/// <summary>Stands in for sending mail: each message is a file in the outbox folder, readable only by the user.</summary>
internal static class Outbox
{
    public const string PurposeVerify = "verify-email";
    public const string PurposeReset = "reset-password";
    /// <summary>
    /// Shared by the whole process and raised with Interlocked, so parallel writers get different
    /// numbers; it starts again at 1 after a restart.
    /// </summary>
    private static long _sequence;

    public static void Write(ServiceState state, string to, string purpose, string code)
    {
        var stamp = state.Now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        // The sequence keeps mails of one run in order even when the clock stands still.
        var seq = Interlocked.Increment(ref _sequence).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        // Time comes first and the zero-padded sequence second (1 gives "00000001"), so sorting by
        // name sorts by time, then by order of writing. The random tail keeps names apart when a
        // restarted process repeats both.
        var name = stamp + "-" + seq + "-" + purpose + "-" + Guid.NewGuid().ToString("N").Substring(0, 8) + ".txt";
        var subject = purpose == PurposeVerify ? "Verify your e-mail address" : "Reset your password";
        var text = "To: " + to + "\n" +
                   "Purpose: " + purpose + "\n" +
                   "Subject: " + subject + "\n" +
                   "Code: " + code + "\n\n" +
                   "Enter this code in Miravex Creator. It can be used once.\n";
        KeyStore.WritePrivateText(Path.Combine(state.OutboxFolder, name), text);
    }

    public static List<OutboxMail> ReadAll(string folder)
    {
        var list = new List<OutboxMail>();
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "*.txt");
        // Ordinal order relies on the fixed-width stamp and sequence, and yields the oldest mail
        // first.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var mail = new OutboxMail { FileName = Path.GetFileName(f) };
            foreach (var line in File.ReadAllLines(f))
            {
                // Each Substring length is that of its label, so "Code: 012345" gives "012345"
                // with the leading zero kept. A label that is absent leaves its field empty.
                if (line.StartsWith("To: ", StringComparison.Ordinal)) mail.To = line.Substring(4);
                else if (line.StartsWith("Purpose: ", StringComparison.Ordinal)) mail.Purpose = line.Substring(9);
                else if (line.StartsWith("Code: ", StringComparison.Ordinal)) mail.Code = line.Substring(6);
            }
            list.Add(mail);
        }
        return list;
    }
}
