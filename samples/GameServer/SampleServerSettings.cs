namespace ZD.GameServer;

/// <summary>The sample server's tunables; tests make monsters harmless or bots quiet through them.</summary>
public sealed class SampleServerSettings
{
    public int Seed { get; init; } = 1;

    public int TickMs { get; init; } = 100;

    /// <summary>Mean gap between two lines of the chat bots; 0 keeps them quiet.</summary>
    public int BotChatMs { get; init; } = 4000;

    public int MonsterHp { get; init; } = 60;

    public int MonsterDamage { get; init; } = 6;

    public float AggroRange { get; init; } = 6f;

    public int RespawnMs { get; init; } = 8000;

    public Func<long> Clock { get; init; } = static () => Environment.TickCount64;
}
