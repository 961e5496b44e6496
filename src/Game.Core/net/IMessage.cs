namespace ZD.Net;

/// <summary>
/// A network message. Generated message classes of the game modules implement these with the archive serializer,
/// in the field order of the message definition.
/// </summary>
public abstract class IMessage
{
    protected IMessage()
    {
    }

    protected IMessage(IMessage O)
    {
    }

    /// <summary>The type id written in front of the message; 0 stands for no message.</summary>
    public abstract int __id();

    public abstract void __read(ByteBuffer DATA);

    public abstract void __write(ByteBuffer DATA);

    public abstract IMessage __clone();
}
