namespace ZD.Net;

/// <summary>The command numbers the game modules mark as queries.</summary>
public static class CommandFactory
{
    internal static readonly HashSet<uint> QueryCmds = [];

    public static bool AddQueryCmd(uint cmd) => QueryCmds.Add(cmd);

    public static bool IsQueryCmd(uint cmd) => QueryCmds.Contains(cmd);
}
