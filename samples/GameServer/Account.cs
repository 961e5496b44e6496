using System.Numerics;

namespace ZD.GameServer;

/// <summary>
/// What the server keeps of one account across connections: the role, its bag and its map state. All access
/// happens under the account's lock.
/// </summary>
internal sealed class Account(string name, long roleId)
{
    public const int MaxHp = 200;

    public Lock Gate { get; } = new();

    public string Name { get; } = name;

    public long RoleId { get; } = roleId;

    public int Hp { get; set; } = MaxHp;

    public int Gold { get; set; } = 100;

    public SortedDictionary<int, int> Bag { get; } = [];

    public Dictionary<int, long> SkillReadyAt { get; } = [];

    /// <summary>Orders handed out and not yet paid: order id to product.</summary>
    public Dictionary<string, string> OpenOrders { get; } = [];

    public List<Monster> Monsters { get; } = [];

    public bool InMap { get; set; }

    // The path the hero runs on, and when it started on it; the hero stands at its end once done.
    public List<Vector3> Path { get; } = [];

    public long PathStart { get; set; }

    public void Add(int item, int count) => Bag[item] = Bag.GetValueOrDefault(item) + count;
}
