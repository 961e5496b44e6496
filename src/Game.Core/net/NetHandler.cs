namespace ZD.Net;

/// <summary>Transport events plus the pong of this protocol.</summary>
public class NetHandler : IOHandler
{
    public OnPongFunc onPong;

    public NetHandler(OnOpenFunc onOpen, OnCloseFunc onClose, OnErrorFunc onError, OnPacketFunc onPacket, OnPongFunc onPong)
        : base(onOpen, onClose, onError, onPacket)
    {
        ArgumentNullException.ThrowIfNull(onPong);
        this.onPong = onPong;
    }
}
