namespace ZD.Messages;

/// <summary>The hero's four skills: range, damage and cooldown, the same on client and server.</summary>
public static class Skills
{
    public const int Slash = 1, Fire = 2, Whirl = 3, Heal = 4;

    public static IReadOnlyList<(int Id, string Name, float Range, int Damage, int CooldownMs)> All { get; } =
    [
        (Slash, "slash", 3.0f, 35, 800),
        (Fire, "fire", 9f, 50, 3000),
        (Whirl, "whirl", 4f, 30, 5000),
        (Heal, "heal", 0f, 0, 8000),
    ];

    public static (int Id, string Name, float Range, int Damage, int CooldownMs)? Find(int id)
    {
        foreach (var s in All)
        {
            if (s.Id == id)
                return s;
        }
        return null;
    }
}
