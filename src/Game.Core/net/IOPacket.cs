namespace ZD.Net;

/// <summary>One decoded packet, or one to send. Requests carry command and callback id, replies the callback id and error, pushes the command.</summary>
public class IOPacket
{
    public uint _command;
    public uint _callback;
    public uint _error;
    public ByteBuffer? _data;

    public IOPacket(uint command, uint callback, uint error, ByteBuffer? data)
    {
        _command = command;
        _callback = callback;
        _error = error;
        _data = data;
    }
}
