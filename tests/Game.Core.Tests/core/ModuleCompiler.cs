using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;

namespace ZD.Tests.Core;

/// <summary>Compiles a code module from C# source against the framework and the runtime's assemblies, with portable symbols.</summary>
internal static class ModuleCompiler
{
    private static readonly Lazy<MetadataReference[]> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat([typeof(Log).Assembly.Location, typeof(Engine.AppInfo).Assembly.Location, typeof(Engine.Addresses).Assembly.Location]);
        return [.. paths.Where(p => p.EndsWith(".dll", StringComparison.Ordinal))
            .DistinctBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(p => MetadataReference.CreateFromFile(p))];
    });

    /// <summary>Compiles <paramref name="source"/>; <paramref name="uses"/> are the code of modules it refers to.</summary>
    public static (byte[] Code, byte[] Symbols) Compile(string assemblyName, string source, params byte[][] uses)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(SourceText.From(source, System.Text.Encoding.UTF8), path: assemblyName + ".cs")],
            [.. References.Value, .. uses.Select(u => MetadataReference.CreateFromImage(u))],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var code = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(code, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (code.ToArray(), symbols.ToArray());
    }

    /// <summary>Files of the assemblies the metadata images stand for: the framework's from its folder, ours from the test's.</summary>
    public static string ImagePath(string name)
    {
        var framework = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name);
        return File.Exists(framework) ? framework : Path.Combine(AppContext.BaseDirectory, name);
    }
}
