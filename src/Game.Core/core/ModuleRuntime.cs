using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace ZD;

/// <summary>
/// Loads code modules, finds loaded ones, calls their entry methods and registers metadata images. The
/// callers check a module's signature before handing it here.
/// </summary>
internal static class ModuleRuntime
{
    private static readonly List<Assembly> s_modules = [];
    private static readonly List<AssemblyName> s_metadata = [];

    /// <summary>Identities of the registered metadata images, in registration order.</summary>
    public static IReadOnlyList<AssemblyName> Metadata => s_metadata;

    /// <summary>Modules loaded here, oldest first.</summary>
    public static IReadOnlyList<Assembly> Modules => s_modules;

    /// <summary>Loads a module into a load context of its own; bad bytes throw <see cref="BadImageFormatException"/>.</summary>
    public static Assembly Load(string name, byte[] code, byte[]? symbols)
    {
        ArgumentNullException.ThrowIfNull(code);
        var context = new ModuleLoadContext(name);
        try
        {
            using var codeStream = new MemoryStream(code, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var module = context.LoadFromStream(codeStream, symbolStream);
            s_modules.Add(module);
            return module;
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    /// <summary>The first module loaded in the process (by any context) with this simple name.</summary>
    public static Assembly? FindLoaded(string name) =>
        AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);

    internal static Assembly? LastLoaded(string? name) => s_modules.LastOrDefault(a => a.GetName().Name == name);

    /// <summary>
    /// Calls the static method <paramref name="methodName"/> of type <paramref name="typeName"/>; each parameter gets
    /// the empty value of its type and the result is dropped. What the method throws reaches the caller unwrapped.
    /// </summary>
    public static void CallEntry(Assembly module, string typeName, string methodName)
    {
        ArgumentNullException.ThrowIfNull(module);
        var type = module.GetType(typeName, throwOnError: false)
            ?? throw new TypeLoadException($"Type {typeName} is not in module {module.GetName().Name}");
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == methodName && !m.ContainsGenericParameters)
            ?? throw new MissingMethodException(typeName, methodName);
        var args = method.GetParameters().Select(p => EmptyValue(p.ParameterType)).ToArray();
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);
    }

    /// <summary>
    /// Registers a metadata image in superset mode: the image may describe more than the running code holds.
    /// On this runtime the code is compiled as it runs, so registering validates the image and records its
    /// identity. Bad bytes give false, never an exception.
    /// </summary>
    public static bool RegisterMetadata(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata)
                return false;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return false;
            // Walks the type table, so a damaged one shows here rather than at first use.
            foreach (var handle in reader.TypeDefinitions)
                _ = reader.GetTypeDefinition(handle).Name;
            var identity = reader.GetAssemblyDefinition().GetAssemblyName();
            s_metadata.RemoveAll(n => n.FullName == identity.FullName);
            s_metadata.Add(identity);
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Forgets the modules and registrations; the modules' contexts are unloaded once nothing refers to them.</summary>
    internal static void Reset()
    {
        foreach (var context in s_modules.Select(AssemblyLoadContext.GetLoadContext).OfType<AssemblyLoadContext>().Where(c => c.IsCollectible).Distinct())
            context.Unload();
        s_modules.Clear();
        s_metadata.Clear();
    }

    private static object? EmptyValue(Type type)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
    }
}
