namespace ZD.Net;

/// <summary>
/// Binds a message to the command number it is sent with as a request, and to the message its reply carries.
/// A <see cref="Query"/> command is registered with <see cref="CommandFactory"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequestAttribute(uint command, Type reply) : Attribute
{
    public uint Command { get; } = command;

    public Type Reply { get; } = reply;

    public bool Query { get; set; }
}
