using System.Globalization;

namespace ZD.Net;

/// <summary>
/// An object identity: on the wire the 64-bit key type:proxy:server:id (8 bytes, little-endian).
/// <c>sign</c> caches the text form (or holds a label); it never travels and takes no part in equality.
/// </summary>
public sealed class Identity : IEquatable<Identity>
{
    public byte type;
    public byte proxy;
    public ushort server;
    public int id;
    public string sign = string.Empty;

    public Identity()
    {
    }

    /// <summary>Copies the numeric fields; the copy builds its own text.</summary>
    public Identity(Identity O)
    {
        ArgumentNullException.ThrowIfNull(O);
        type = O.type;
        proxy = O.proxy;
        server = O.server;
        id = O.id;
    }

    public Identity(byte TYPE, byte PROXY, ushort SERVER, int ID) => reset(TYPE, PROXY, SERVER, ID);

    /// <summary>Overwrites every field; the cached text of the old value is dropped so it is never shown for the new one.</summary>
    public void reset(byte TYPE, byte PROXY, ushort SERVER, int ID)
    {
        type = TYPE;
        proxy = PROXY;
        server = SERVER;
        id = ID;
        sign = string.Empty;
    }

    internal ulong Key => ((ulong)type << 56) | ((ulong)proxy << 48) | ((ulong)server << 32) | (uint)id;

    internal static int Fold(ulong key) => (int)((uint)key ^ (uint)(key >> 32));

    public override string ToString()
    {
        if (string.IsNullOrEmpty(sign))
            sign = string.Create(CultureInfo.InvariantCulture, $"{type}_{proxy}_{server}_{id}");
        return sign;
    }

    public bool Equals(Identity? other) =>
        other is not null && type == other.type && proxy == other.proxy && server == other.server && id == other.id;

    public override bool Equals(object? obj) => Equals(obj as Identity);

    public override int GetHashCode() => Fold(Key);
}
