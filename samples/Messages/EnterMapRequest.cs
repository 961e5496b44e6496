using ZD.Net;

namespace ZD.Messages;

/// <summary>Asks to enter a map.</summary>
[Message(0x5A470003)]
[Request(GameCommand.EnterMap, typeof(EnterMapReply))]
public partial class EnterMapRequest
{
    [Field(1)] public int mapId;
}
