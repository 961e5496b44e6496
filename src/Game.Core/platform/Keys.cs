namespace ZD;

/// <summary>Player-data keys of the game modules.</summary>
public static class Keys
{
    public const string ACCID = "ACCID";
    public const string DEBUG_CACHE_IP = "DEBUG_CACHE_IP2";
    public const string AGREE = "AGREE";
}
