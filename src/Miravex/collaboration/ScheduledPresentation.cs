/*
 * Carries meetings between storage, links and the views, and turns a start time into text and
 * back. CustomDateTimeString writes the text kept in presentationTime, CustomDateTimeParse reads
 * it, and the views format the result through ToCustomDateTimeString. Text that cannot be read
 * becomes the current time instead of an exception, so a view has a date to show in any case.
 */
#nullable enable
using System.Globalization;
using Miravex.Platform;

namespace Miravex.Collaboration;

/// <summary>A meeting as the device stores it and as its invitation link carries it; JSON keys are the member names.</summary>
public class ScheduledPresentation
{
    public string? presentationUUID;
    public string? presentationId;
    public string? presentationPassword;
    public string? presentationName;
    public string? presentationDescription;
    public string? presentationTime;
    public string? presentationTimeZone;
    public string? presentationDuration;
    public string? presentationOwnerId;
    public string? presentationOwnerName;
    public string? presentationOwnerEmail;
    public string? presentationProductUUId;
    public string? presentationProductVersion;
    public string? presentationProductId;
    public string? presentationProductName;
    public string? presentationProductDescription;
    public string? presentationPhotonRoomName;
    public int presentationPasswordRequired;
    public string? presentationCategory;
    public bool is_my_meeting;
    public bool is_organisational_meeting;

    /// <summary>The room of a meeting: "Room" followed directly by its id.</summary>
    public static string RoomNameOf(string? id) => "Room" + id;
}

public class ScheduledPresentationData
{
    public string? message;
    public List<ScheduledPresentation>? ScheduledPresentations;
}

public class ScheduledPresentationRoot
{
    public ScheduledPresentationData? data;
    public object? error;
}

public enum PresentationType { Upcoming = 0, Previous = 1 }

/// <summary>A start time as six whole numbers in local time, stored as text joined by "#".</summary>
public readonly struct CustomDateTime
{
    /// <summary>
    /// Stores the numbers unchecked. An impossible date, or a default value with year 0, is noticed
    /// later, when ToSystemDateTime throws.
    /// </summary>
    public CustomDateTime(int dateYear, int dateMonth, int dateDay, int dateTimeHour, int dateTimeMinutes, int dateTimeSeconds)
    {
        DateYear = dateYear;
        DateMonth = dateMonth;
        DateDay = dateDay;
        DateTimeHour = dateTimeHour;
        DateTimeMinutes = dateTimeMinutes;
        DateTimeSeconds = dateTimeSeconds;
    }

    public int DateYear { get; }
    public int DateMonth { get; }
    public int DateDay { get; }
    public int DateTimeHour { get; }
    public int DateTimeMinutes { get; }
    public int DateTimeSeconds { get; }

    /// <summary>
    /// Drops fractions of a second and the DateTimeKind; ToSystemDateTime later marks the numbers
    /// as local time without converting them.
    /// </summary>
    public static CustomDateTime From(DateTime d) => new(d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second);

    /// <summary>
    /// Numbers are not padded: 5 March 2024, 14:30:00 becomes "2024#3#5#14#30#0". The order of the
    /// six must match the order in which CustomDateTimeParse reads them.
    /// </summary>
    public string CustomDateTimeString() =>
        string.Join("#", new[] { DateYear, DateMonth, DateDay, DateTimeHour, DateTimeMinutes, DateTimeSeconds }.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    public static CustomDateTime ToCustomDateTime(string? text) => CustomDateTimeParse(text);

    /// <summary>
    /// Six "#"-separated numbers that make a valid date and time; else the culture's general reading of the text
    /// (what earlier versions stored); else, logged, the current local time.
    /// </summary>
    public static CustomDateTime CustomDateTimeParse(string? text)
    {
        // A null text is accepted and ends at the current-time fallback.
        var parts = (text ?? "").Split('#');
        if (parts.Length == 6)
        {
            var n = new int[6];
            bool numbers = true;
            for (int i = 0; i < 6 && numbers; i++)
                numbers = int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]);
            // NumberStyles.None admits digits alone, so a sign or a space inside a part fails.
            // "2024#2#30#9#5#0" gives six numbers, but February 2024 has 29 days, so it goes
            // straight to the logged fallback; the culture's reading is tried just for text
            // without "#".
            if (numbers && Valid(n[0], n[1], n[2], n[3], n[4], n[5])) return new CustomDateTime(n[0], n[1], n[2], n[3], n[4], n[5]);
        }
        else if (parts.Length == 1 && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var old))
            return From(old);
        Log.Info("===Exception===CustomDateTimeParse===Old date formats===" + "The text '" + text + "' is not a date and time");
        return From(Clock.LocalNow);
    }

    /// <summary>
    /// Year and month are tested first because DaysInMonth throws when either is out of range.
    /// </summary>
    private static bool Valid(int y, int mo, int d, int h, int mi, int s) =>
        y is >= 1 and <= 9999 && mo is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, mo) && h is >= 0 and <= 23 && mi is >= 0 and <= 59 && s is >= 0 and <= 59;

    public DateTime ToSystemDateTime() => new(DateYear, DateMonth, DateDay, DateTimeHour, DateTimeMinutes, DateTimeSeconds, DateTimeKind.Local);

    public CustomDateTime ToCustomDateTime() => this;

    public string ToCustomDateTimeString(string format) => ToSystemDateTime().ToString(format, CultureInfo.CurrentCulture);
}
