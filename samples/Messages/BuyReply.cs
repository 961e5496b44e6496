using ZD.Net;

namespace ZD.Messages;

/// <summary>The item the purchase granted.</summary>
[Message(0x5A47000D)]
public partial class BuyReply
{
    [Field(1)] public int itemId;
    [Field(2)] public int count;
    [Field(3)] public int gold;
}
