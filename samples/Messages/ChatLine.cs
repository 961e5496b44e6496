using ZD.Net;

namespace ZD.Messages;

/// <summary>A line of the chat, from a player or a bot.</summary>
[Message(0x5A47000F)]
[Push(GameCommand.ChatPush)]
public partial class ChatLine
{
    [Field(1)] public string from = "";
    [Field(2)] public string text = "";
}
