using System.Net;
using System.Net.Sockets;
using Engine.Tasks;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Hex, a loopback address nobody listens on, and pumping the main-thread queue.</summary>
internal static class Wire
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Hex(ByteBuffer buf) => Convert.ToHexString(buf.toBytes(0, -1));

    /// <summary>A ws URL on a loopback port that was free a moment ago, so connecting is refused.</summary>
    public static string RefusedUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"ws://127.0.0.1:{port}/";
    }

    /// <summary>Runs posted work (the socket's events) until <paramref name="done"/> holds.</summary>
    public static void PumpUntil(Func<bool> done, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("condition not reached");
            MainThreadQueue.Main.Pump();
            Thread.Sleep(1);
        }
    }
}
