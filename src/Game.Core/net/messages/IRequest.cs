namespace ZD.Net;

/// <summary>A request message: the command it is sent with, and the message type of its reply.</summary>
public interface IRequest<TReply>
    where TReply : IMessage
{
    static abstract uint Command { get; }
}
