/*
 * Wraps a real NetSocket so that tests can encode, decode and feed messages and see what its
 * handler received. The handler writes into the probe's lists through Recorder.
 */
using Engine;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>A real socket whose codec the tests call directly; its connection goes nowhere.</summary>
internal sealed class SocketProbe : NetSocket, IDisposable
{
    public readonly List<IOPacket> Packets = [];
    public readonly List<long> Pongs = [];
    public readonly List<string> Events = [];

    private SocketProbe(Recorder recorder, string address)
        : base(recorder.Handler(), address)
    {
        // The base constructor needs the handler before this object can be referenced, so the
        // handler's lambdas look the probe up through the recorder, which is filled in only here.
        recorder.Probe = this;
    }

    public Action<IOPacket>? OnPacket { get; set; }

    public Action<long>? OnPong { get; set; }

    public static SocketProbe Create(string? address = null) => new(new Recorder(), address ?? Wire.RefusedUrl());

    public string Frame(IOPacket packet)
    {
        using var buf = new ByteBuffer(0);
        onSerialize(packet, buf);
        return Wire.Hex(buf);
    }

    public void Decode(string hex, Queue<IOPacket> into)
    {
        var bytes = Wire.Hex(hex);
        // Calls the decoder directly, so its exceptions reach the test, whereas Receive goes
        // through onMessage, which logs them.
        onUnserialize(new ByteBuffer(bytes, 0, bytes.Length), into);
    }

    public void Receive(string hex) => onMessage(SocketFrameType.Binary, Wire.Hex(hex));

    public void Dispose() => close();

    private sealed class Recorder
    {
        public SocketProbe? Probe;

        public NetHandler Handler() => new(
            () => Probe!.Events.Add("open"),
            () => Probe!.Events.Add("close"),
            err => Probe!.Events.Add("error"),
            packet =>
            {
                // Recorded before the hook runs, so a packet whose hook throws is still in the
                // list.
                Probe!.Packets.Add(packet);
                Probe.OnPacket?.Invoke(packet);
            },
            time =>
            {
                Probe!.Pongs.Add(time);
                Probe.OnPong?.Invoke(time);
            });
    }
}
