using ZD.Net;

namespace ZD.Messages;

/// <summary>Where the hero stands in the map entered.</summary>
[Message(0x5A470004)]
public partial class EnterMapReply
{
    [Field(1)] public float x;
    [Field(2)] public float z;
    [Field(3)] public int hp;
}
