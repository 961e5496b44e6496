using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace DevKit;

/// <summary>
/// Memory for the game server's connections that nothing keeps once they close. The web host's own pool holds
/// on to every block it ever handed out, so a burst of hostile clients would leave the server at its peak size.
/// </summary>
internal sealed class UnpooledMemoryFactory : IMemoryPoolFactory<byte>
{
    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new Pool();

    private sealed class Pool : MemoryPool<byte>
    {
        private const int BlockBytes = 4096;

        public override int MaxBufferSize => int.MaxValue;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1) => new Block(new byte[minBufferSize <= 0 ? BlockBytes : minBufferSize]);

        protected override void Dispose(bool disposing)
        {
        }
    }

    private sealed class Block(byte[] bytes) : IMemoryOwner<byte>
    {
        public Memory<byte> Memory { get; } = bytes;

        public void Dispose()
        {
        }
    }
}
