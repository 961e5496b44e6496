/*
 * Defines a test message whose body is a string, an int and a long, read and written by hand. A
 * factory registered under its id supplies blank instances for decoding.
 */
using ZD.Net;

namespace Integration.Tests.Network;

/// <summary>A message as the game modules would generate it.</summary>
internal sealed class Greeting : IMessage
{
    public const int Id = 0x4E57_1001;

    public string text = "";
    public int count;
    public long stamp;

    /// <summary>
    /// Calling the empty Register is enough to run this, because an explicit static constructor
    /// runs before the first static method call.
    /// </summary>
    static Greeting() => MessageFactory.Add(Id, () => new Greeting());

    public static void Register()
    {
        // The static constructor registers the type once.
    }

    public override int __id() => Id;

    public override void __read(ByteBuffer DATA)
    {
        text = DATA.getString();
        count = DATA.getInt32();
        stamp = DATA.getInt64();
    }

    public override void __write(ByteBuffer DATA)
    {
        // The order must match __read, since no field names are written.
        DATA.setString(text);
        DATA.setInt32(count);
        DATA.setInt64(stamp);
    }

    public override IMessage __clone() => new Greeting { text = text, count = count, stamp = stamp };

    public override string ToString() => $"{text}/{count}/{stamp}";
}
