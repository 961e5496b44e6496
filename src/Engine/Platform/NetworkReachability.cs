namespace Engine;

public enum NetworkReachability
{
    NotReachable,

    /// <summary>A mobile carrier's data network.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork,
}
