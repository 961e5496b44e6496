using System.Globalization;

namespace ZD;

/// <summary>The one counter behind every event key of the process, so keys never collide within a run.</summary>
public static class EventKey
{
    private static int _id;

    public static string CreateKey() => (_id++).ToString(CultureInfo.InvariantCulture);
}
