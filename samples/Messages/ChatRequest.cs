using ZD.Net;

namespace ZD.Messages;

/// <summary>A line said in the chat.</summary>
public sealed class ChatRequest : IMessage
{
    public const int Id = 0x5A47000E;

    public string text = "";

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        text = DATA.getString();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(text);
    }

    public override IMessage __clone() => new ChatRequest { text = text };
}
