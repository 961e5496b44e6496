namespace ZD;

/// <summary>An interface object registered with a <see cref="DEventMgr"/>.</summary>
public sealed class DEventEntryData
{
    public object? m_interfaceWrap;

    public DEventEntryData(object? interfaceWrap) => m_interfaceWrap = interfaceWrap;
}
