using System.Globalization;

namespace ZD;

/// <summary>Conversions between dates, date texts and millisecond stamps of the game server (which counts in UTC+8).</summary>
public static class TimeUtil
{
    private static readonly DateTime ServerEpoch = new(1970, 1, 1, 8, 0, 0);
    private static readonly char[] DateSeparators = ['-', ' ', ':', '.'];

    /// <summary>Milliseconds from 1970-01-01 08:00:00 to <paramref name="dateTime"/>, both read on the same clock.</summary>
    public static long GetTimeStamp(DateTime dateTime) => (long)(DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - ServerEpoch).TotalMilliseconds;

    /// <summary>Now (local) for a stamp of 0 or less; otherwise the local time of a milliseconds-since-epoch stamp.</summary>
    public static DateTime GetDateTime(long stamp) => stamp <= 0 ? DateTime.Now : DateTime.UnixEpoch.ToLocalTime().AddMilliseconds(stamp);

    public static DateTime GetDateTime(string stamp) => GetDateTime(long.Parse(stamp, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>"yyyy-MM-dd HH:mm:ss" with optional ".fff"; "0000-00-00 00:00:00" means now.</summary>
    public static DateTime GetDateByDateString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text == "0000-00-00 00:00:00")
            return DateTime.Now;
        var parts = text.Split(DateSeparators);
        if (parts.Length < 6)
            throw new FormatException($"\"{text}\" is not a date of the form yyyy-MM-dd HH:mm:ss");
        int Part(int i) => int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new DateTime(Part(0), Part(1), Part(2), Part(3), Part(4), Part(5), parts.Length > 6 ? Part(6) : 0);
    }

    public static long DateString2Stamp(string text) => GetTimeStamp(GetDateByDateString(text));
}
