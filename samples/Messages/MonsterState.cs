using ZD.Net;

namespace ZD.Messages;

/// <summary>A monster appearing (spawn) or moving; the same body for both pushes.</summary>
[Message(0x5A470010)]
public partial class MonsterState
{
    [Field(1)] public int id;
    [Field(2)] public int kind;
    [Field(3)] public float x;
    [Field(4)] public float z;
    [Field(5)] public int hp;
    [Field(6)] public int maxHp;
}
