using ZD.Net;

namespace ZD.Messages;

/// <summary>A path the hero wants to run: x, z pairs, starting where it stands.</summary>
[Message(0x5A470005)]
[Request(GameCommand.Move, typeof(MoveReply))]
public partial class MoveRequest
{
    [Field(1)] public List<float> points = [];
}
