/*
 * Holds a mutable value compared by content: the copying and five-argument constructors fill it
 * through reset, and equality and hashing read the same five fields, so changing one while the
 * object is a dictionary key can make lookups miss it.
 */
using System.Globalization;

namespace ZD.Net;

/// <summary>An <see cref="Identity"/> key followed by a 32-bit tag: 12 bytes on the wire.</summary>
public sealed class Identity12 : IEquatable<Identity12>
{
    public byte type;
    public byte proxy;
    public ushort server;
    public int id;
    public int tag;

    public Identity12()
    {
    }

    public Identity12(Identity12 O)
    {
        ArgumentNullException.ThrowIfNull(O);
        reset(O.type, O.proxy, O.server, O.id, O.tag);
    }

    public Identity12(byte TYPE, byte PROXY, ushort SERVER, int ID, int TAG) => reset(TYPE, PROXY, SERVER, ID, TAG);

    public void reset(byte TYPE, byte PROXY, ushort SERVER, int ID, int TAG)
    {
        type = TYPE;
        proxy = PROXY;
        server = SERVER;
        id = ID;
        tag = TAG;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{proxy}_{server}_{id}_{tag}");

    public bool Equals(Identity12? other) =>
        other is not null && type == other.type && proxy == other.proxy && server == other.server && id == other.id && tag == other.tag;

    public override bool Equals(object? obj) => Equals(obj as Identity12);

    public override int GetHashCode()
    {
        // The uint cast keeps a negative id from sign-extending over type, proxy and server.
        ulong key = ((ulong)type << 56) | ((ulong)proxy << 48) | ((ulong)server << 32) | (uint)id;
        // The tag is added with wraparound, then the halves are xored: server 1, id 2, tag 3 and
        // the rest 0 give 0x100000005, hash 4.
        return Identity.Fold(unchecked(key + (uint)tag));
    }
}
