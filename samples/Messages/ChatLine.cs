using ZD.Net;

namespace ZD.Messages;

/// <summary>A line of the chat, from a player or a bot.</summary>
public sealed class ChatLine : IMessage
{
    public const int Id = 0x5A47000F;

    public string from = "";
    public string text = "";

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        from = DATA.getString();
        text = DATA.getString();
    }

    public override void __write(ByteBuffer DATA)
    {
        DATA.setString(from);
        DATA.setString(text);
    }

    public override IMessage __clone() => new ChatLine { from = from, text = text };
}
