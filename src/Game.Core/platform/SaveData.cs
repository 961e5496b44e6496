using System.Globalization;

namespace ZD;

/// <summary>A time-limited record of the player data: an expiry in seconds since the Unix epoch and a payload.</summary>
public sealed class SaveData
{
    public long time;
    public string data = "";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "SaveData[ time={0} data={1} ]", time, data);
}
