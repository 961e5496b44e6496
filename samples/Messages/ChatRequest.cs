using ZD.Net;

namespace ZD.Messages;

/// <summary>A line said in the chat.</summary>
[Message(0x5A47000E)]
[Request(GameCommand.Chat, typeof(Ack))]
public partial class ChatRequest
{
    [Field(1)] public string text = "";
}
