namespace ZD.Net;

/// <summary>Binds a message to the command number the server pushes it with.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PushAttribute(uint command) : Attribute
{
    public uint Command { get; } = command;
}
