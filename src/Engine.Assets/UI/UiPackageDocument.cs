/*
 * Carries what UiPackageReader has checked to its users. An image's Atlas is an index into
 * Atlases, or -1 when it has a file of its own; images and components are looked up by name.
 */
namespace Engine;

/// <summary>A UI package read and checked: its atlases, images and component descriptions.</summary>
public sealed class UiPackageDocument
{
    internal UiPackageDocument(string name, IReadOnlyList<UiAtlasEntry> atlases, IReadOnlyDictionary<string, UiImageEntry> images, IReadOnlyDictionary<string, UiNodeSpec> components)
    {
        Name = name;
        Atlases = atlases;
        Images = images;
        Components = components;
    }

    public string Name { get; }

    public IReadOnlyList<UiAtlasEntry> Atlases { get; }

    public IReadOnlyDictionary<string, UiImageEntry> Images { get; }

    public IReadOnlyDictionary<string, UiNodeSpec> Components { get; }
}
