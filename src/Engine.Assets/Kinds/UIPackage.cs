namespace Engine;

/// <summary>A UI package as stored, with its description read and checked; the UI toolkit builds objects from it.</summary>
public sealed class UIPackage
{
    public UIPackage(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        Document = UiPackageReader.Read(name, bytes);
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public UiPackageDocument Document { get; }
}
