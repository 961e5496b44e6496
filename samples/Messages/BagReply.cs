using ZD.Net;

namespace ZD.Messages;

/// <summary>The items in the bag and the gold.</summary>
[Message(0x5A470009)]
public partial class BagReply
{
    [Field(1)] public List<int> items = [];
    [Field(2)] public List<int> counts = [];
    [Field(3)] public int gold;
}
