namespace ZD.Net;

/// <summary>
/// A pending request whose reply body is read into a <typeparamref name="TReply"/>. The function gets the error
/// code and the reply; the reply is there only when the code is 0 and the server sent a body.
/// </summary>
public sealed class ReplyCallback<TReply> : Callback
    where TReply : IMessage, new()
{
    private readonly Action<uint, TReply?> _onReply;

    public ReplyCallback(Action<uint, TReply?> onReply)
    {
        ArgumentNullException.ThrowIfNull(onReply);
        _onReply = onReply;
    }

    public override void invoke(uint error, ByteBuffer? data)
    {
        TReply? reply = default;
        if (error == Network.ErrCode_None && data is not null)
        {
            reply = new TReply();
            reply.__read(data);
        }
        _onReply(error, reply);
    }
}
