using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using DevKit;
using Engine.Tasks;
using ZD.Net;

namespace Benchmarks;

/// <summary>
/// Request/reply round trips over loopback, 100 in flight per operation: through <see cref="Network"/> and the
/// dev game server (framing, checks, the main-thread hop, callback matching on both sides) against a raw
/// ClientWebSocket whose same request bytes the server's echo path sends straight back. The ratio is the cost
/// of our layer over the bare transport.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkRoundTrip
{
    private const int InFlight = 100;

    private readonly byte[] _payloadBytes = new byte[200];
    private readonly byte[] _receive = new byte[4096];
    private GameServer _server = null!;
    private ClientWebSocket _raw = null!;
    private byte[] _framed = [];
    private int _answered;
    private NetworkCallbackHandler[] _callbacks = [];

    [GlobalSetup]
    public void Setup()
    {
        new Random(3).NextBytes(_payloadBytes);
        _server = GameServer.StartAsync().GetAwaiter().GetResult();
        _server.Handle(5, r => (0, r.Payload));

        Network.connect(_server.Url, null, null, null, null, null, null);
        Pump(Network.isConnected);
        _callbacks = [.. Enumerable.Range(0, InFlight).Select(_ => new NetworkCallbackHandler((err, data) => _answered++))];

        // The bytes our codec sends for the same request.
        _framed = FramedRequest();
        _raw = new ClientWebSocket();
        _raw.ConnectAsync(new Uri(_server.Url.TrimEnd('/') + GameServer.EchoPath), CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Network.disconnect(false);
        _raw.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = InFlight)]
    public async Task RawEcho()
    {
        for (int i = 0; i < InFlight; i++)
            await _raw.SendAsync(_framed, WebSocketMessageType.Binary, true, CancellationToken.None);
        for (int i = 0; i < InFlight; i++)
        {
            ValueWebSocketReceiveResult result;
            do
                result = await _raw.ReceiveAsync(_receive.AsMemory(), CancellationToken.None);
            while (!result.EndOfMessage);
        }
    }

    [Benchmark(OperationsPerInvoke = InFlight)]
    public void ThroughNetwork()
    {
        _answered = 0;
        for (int i = 0; i < InFlight; i++)
        {
            var payload = new ByteBuffer(_payloadBytes, 0, _payloadBytes.Length);
            Network.send(_callbacks[i], 5, payload);
        }
        Pump(() => _answered == InFlight);
    }

    private static void Pump(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 30000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("no answer from the game server");
            MainThreadQueue.Main.Pump();
            Network.update();
            Thread.Yield();
        }
    }

    private byte[] FramedRequest()
    {
        var bytes = new byte[18 + _payloadBytes.Length];
        bytes[0] = NetSocket.MsgTypeCall;
        bytes[1] = 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(6), 5u);
        BitConverter.TryWriteBytes(bytes.AsSpan(10), 1u);
        BitConverter.TryWriteBytes(bytes.AsSpan(14), 1);
        _payloadBytes.CopyTo(bytes, 18);
        BitConverter.TryWriteBytes(bytes.AsSpan(2), CRC.CRC32(bytes, 6, bytes.Length - 6) + 1);
        return bytes;
    }
}
