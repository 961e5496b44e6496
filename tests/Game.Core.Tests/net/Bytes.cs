using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Hex helpers and pool control for the wire tests.</summary>
internal static class Bytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Hex(ByteBuffer buf) => Hex(buf.toBytes(0, -1));

    public static ByteBuffer Reader(string hex)
    {
        var bytes = Hex(hex);
        return new ByteBuffer(bytes, 0, bytes.Length);
    }

    /// <summary>Empties every size class so a test sees exactly the arrays it puts there.</summary>
    public static void DrainPool()
    {
        foreach (var cls in ByteBuffer.__bytesPool)
            cls.bufs.Clear();
    }

    public static string OutOfRange(Action read) => Assert.Throws<InvalidOperationException>(read).Message;
}
