using ZD.Net;

namespace Fuzz.Tests;

/// <summary>The client's packet codec, called directly; its connection goes to a port nobody listens on.</summary>
internal sealed class PacketProbe : NetSocket, IDisposable
{
    public PacketProbe()
        : base(new NetHandler(() => { }, () => { }, _ => { }, _ => { }, _ => { }), "ws://127.0.0.1:9/")
    {
    }

    /// <summary>Makes <paramref name="checker"/> the checker the next packet must carry.</summary>
    public void Expect(byte checker) => _recver = (byte)(checker - 1);

    public void Decode(byte[] input, Queue<IOPacket> into) => onUnserialize(new ByteBuffer(input, 0, input.Length), into);

    public byte[] Frame(IOPacket packet)
    {
        using var buffer = new ByteBuffer(0);
        onSerialize(packet, buffer);
        return buffer.toBytes(0, -1);
    }

    public void Dispose() => close();
}
