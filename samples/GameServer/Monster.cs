using System.Numerics;

namespace ZD.GameServer;

/// <summary>One monster of a player's map: where it spawned, where it is, its health and what it is doing.</summary>
internal sealed class Monster(int id, int kind, Vector3 spawn, int maxHp)
{
    public int Id { get; } = id;

    public int Kind { get; } = kind;

    public Vector3 Spawn { get; } = spawn;

    public int MaxHp { get; } = maxHp;

    public Vector3 Position { get; set; } = spawn;

    public int Hp { get; set; } = maxHp;

    public bool Dead => Hp <= 0;

    public Vector3 WanderTarget { get; set; } = spawn;

    public long RespawnAt { get; set; }

    public long NextAttackAt { get; set; }

    public long NextMovePushAt { get; set; }
}
