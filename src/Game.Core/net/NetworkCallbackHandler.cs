namespace ZD.Net;

/// <summary>A pending request whose reply goes to a function.</summary>
public class NetworkCallbackHandler : Callback
{
    public delegate void HANDLER(uint ERR, ByteBuffer? DATA);

    public HANDLER _hdl;

    public NetworkCallbackHandler(HANDLER hdl)
    {
        ArgumentNullException.ThrowIfNull(hdl);
        _hdl = hdl;
    }

    public override void invoke(uint error, ByteBuffer? data) => _hdl(error, data);
}
