namespace ZD.Net;

/// <summary>
/// Marks a partial class as a network message: the message generator writes its hooks, its copy constructor
/// and its registration. <paramref name="id"/> is the type id written in front of the message; 0 is reserved
/// for "no message".
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MessageAttribute(int id) : Attribute
{
    public int Id { get; } = id;
}
