namespace ZD;

/// <summary>Marks an interface type of the event registry with its group; informational only.</summary>
[AttributeUsage(AttributeTargets.Interface)]
public sealed class DEventInterface : Attribute
{
    public DEventGroup m_group;

    public DEventInterface(DEventGroup group) => m_group = group;
}
