namespace Engine;

/// <summary>What an importer gets: the asset's address and bytes, and a way to load the assets it references by address.</summary>
public sealed class ImportContext
{
    private readonly Func<string, Type, Task<object>> _loadReference;

    internal ImportContext(string address, byte[] bytes, Func<string, Type, Task<object>> loadReference, CancellationToken cancellationToken)
    {
        Address = address;
        Bytes = bytes;
        _loadReference = loadReference;
        CancellationToken = cancellationToken;
    }

    public string Address { get; }

    public byte[] Bytes { get; }

    public CancellationToken CancellationToken { get; }

    /// <summary>The asset's name: the address without folders and extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Address);

    /// <summary>Loads an asset this one refers to; it stays loaded while this asset is.</summary>
    public async Task<T> LoadReferenceAsync<T>(string address)
        where T : class => (T)await LoadReferenceAsync(address, typeof(T)).ConfigureAwait(false);

    public Task<object> LoadReferenceAsync(string address, Type type) => _loadReference(address, type);

    /// <summary>A clear error naming this asset.</summary>
    public InvalidDataException Error(string message, Exception? inner = null) => new($"{Address}: {message}", inner);
}
