namespace ZD.Net;

/// <summary>Work due at <c>_wakeup</c> (milliseconds since the Unix epoch) for a command, with the caller's value.</summary>
public struct ScheduleNode
{
    public long _wakeup;
    public uint _command;
    public object? _data;

    public ScheduleNode(long wakeup, uint command, object? data)
    {
        _wakeup = wakeup;
        _command = command;
        _data = data;
    }
}
