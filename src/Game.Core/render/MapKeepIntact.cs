using Engine;

namespace ZDShare;

/// <summary>Marks map objects that map processing keeps as authored.</summary>
public sealed class MapKeepIntact : Component
{
}
