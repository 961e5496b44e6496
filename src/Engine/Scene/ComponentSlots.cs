using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A component's index in each of the registry's lists (all, and one per phase); -1 or stale when not in it.</summary>
[InlineArray(ComponentList.Kinds)]
internal struct ComponentSlots
{
    private int _element0;
}
