using ZD.Net;

namespace ZD.Messages;

/// <summary>The end of the accepted path.</summary>
[Message(0x5A470006)]
public partial class MoveReply
{
    [Field(1)] public float x;
    [Field(2)] public float z;
}
