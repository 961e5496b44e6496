namespace ZD.Net;

/// <summary>The command numbers the game modules mark as queries.</summary>
public static class CommandFactory
{
    internal static readonly HashSet<uint> QueryCmds = [];

    // Registered from the client and from the dev game server's threads alike.
    private static readonly Lock s_gate = new();

    public static bool AddQueryCmd(uint cmd)
    {
        lock (s_gate)
            return QueryCmds.Add(cmd);
    }

    public static bool IsQueryCmd(uint cmd)
    {
        lock (s_gate)
            return QueryCmds.Contains(cmd);
    }
}
