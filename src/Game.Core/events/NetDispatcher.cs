namespace ZD;

/// <summary>The event space reserved for network events; the runtime raises none itself, the game modules do.</summary>
public sealed class NetDispatcher : DEventSpace<NetDispatcher>
{
    private NetDispatcher()
    {
    }
}
