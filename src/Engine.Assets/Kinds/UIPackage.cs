namespace Engine;

/// <summary>A UI package as stored; the UI toolkit parses it.</summary>
public sealed class UIPackage
{
    public UIPackage(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }
}
