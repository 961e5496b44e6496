using Engine;
using Engine.Tasks;

namespace ZDShare;

/// <summary>A material with a property block of its own, for the full-screen passes of the layer.</summary>
public sealed class PropertySheet
{
    public PropertyBlock properties;

    public Material? material;

    public PropertySheet(Material material)
    {
        properties = new PropertyBlock();
        this.material = material;
    }

    /// <summary>Destroys the material and forgets it.</summary>
    public void Release()
    {
        Memory.Destroy(material);
        material = null;
        GC.SuppressFinalize(this);
    }

    // Finalisers run on the collector's thread, and engine objects belong to the main thread: the
    // destruction is handed over to run between frames.
    ~PropertySheet()
    {
        if (material is { } m)
            MainThreadQueue.Main.Post(() => Memory.Destroy(m));
    }
}
