namespace ZD.Messages;

/// <summary>The game servers the login view lists (published on the CDN as "Config/servers.json") and the server accepts.</summary>
public static class ServerList
{
    public static IReadOnlyList<(int Id, string Name)> All { get; } = [(1, "Meadow"), (2, "草原")];
}
