using System.Reflection;
using System.Runtime.Loader;

namespace ZD;

/// <summary>
/// The load context of one module load, collectible so a replaced module can go. Everything it does not
/// hold itself comes from the other loaded modules or, failing those, from the default context, so the
/// modules share the one Game.Core and engine the player runs on.
/// </summary>
internal sealed class ModuleLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName) => ModuleRuntime.LastLoaded(assemblyName.Name);
}
