namespace ZD.Net;

/// <summary>
/// A field of a message on the wire. Fields travel in ascending <paramref name="order"/>, with nothing between
/// them, so client and server must agree on the numbers; unmarked fields do not travel.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class FieldAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
