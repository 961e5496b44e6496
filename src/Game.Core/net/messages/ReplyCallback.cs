namespace ZD.Net;

/// <summary>
/// A pending request whose reply body is read into a <typeparamref name="TReply"/>. The function gets the error
/// code and the reply; the reply is there only when the code is 0 and the server sent a body. A body that does
/// not read as the reply is logged and reported as <see cref="Network.ErrCode_Default"/>, so the function still
/// hears of its request.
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
            try
            {
                var read = new TReply();
                read.__read(data);
                reply = read;
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or InvalidCastException or ArgumentException)
            {
                XLogger.ERROR_Format("Reply of command {0} does not read as {1}: {2}", _cmd, typeof(TReply).Name, e.Message);
                error = Network.ErrCode_Default;
            }
        }
        _onReply(error, reply);
    }
}
