/*
 * Groups the callbacks that IOSocket calls as connection events and decoded packets arrive.
 */
namespace ZD.Net;

/// <summary>The four event functions of a transport.</summary>
public class IOHandler
{
    public OnOpenFunc onOpen;
    public OnCloseFunc onClose;
    public OnErrorFunc onError;
    public OnPacketFunc onPacket;

    public IOHandler(OnOpenFunc onopen, OnCloseFunc onclose, OnErrorFunc onerror, OnPacketFunc onpacket)
    {
        // All four are checked before any field is set, because IOSocket calls them without a null
        // test.
        ArgumentNullException.ThrowIfNull(onopen);
        ArgumentNullException.ThrowIfNull(onclose);
        ArgumentNullException.ThrowIfNull(onerror);
        ArgumentNullException.ThrowIfNull(onpacket);
        onOpen = onopen;
        onClose = onclose;
        onError = onerror;
        onPacket = onpacket;
    }
}
