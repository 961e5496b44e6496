using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Testing;
using Microsoft.CodeAnalysis.Testing;

namespace Messages.Generators.Tests;

/// <summary>
/// The generator run the way the compiler runs it, against the assemblies of this process (the runtime's own
/// and the game runtime's), so that nothing is fetched, with nullable checks on as in the real projects.
/// </summary>
internal static class GeneratorHarness
{
    public static readonly ImmutableArray<MetadataReference> References = [..
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => Path.GetFileName(path) is var name && (name.StartsWith("System.", StringComparison.Ordinal)
                || name is "netstandard.dll" or "mscorlib.dll" or "Game.Core.dll" or "Engine.dll"))
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))];

    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest);

    private static CSharpCompilationOptions Options => new(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable);

    public const string Usings = "using System.Collections.Generic;\nusing System.Text.Json.Nodes;\nusing ZD.Net;\n\n";

    /// <summary>The Roslyn test harness with those references.</summary>
    public sealed class Test : CSharpSourceGeneratorTest<MessageGenerator, DefaultVerifier>
    {
        public Test(string source)
        {
            ReferenceAssemblies = new ReferenceAssemblies("net10.0");
            TestState.AdditionalReferences.AddRange(References);
            TestState.Sources.Add(source);
        }

        protected override ParseOptions CreateParseOptions() => Parse;

        protected override CompilationOptions CreateCompilationOptions() => Options;
    }

    /// <summary>Compiles <paramref name="source"/> with the generator and loads the result into a context of its own.</summary>
    public static Assembly Load(string source)
    {
        var compilation = CSharpCompilation.Create("Generated" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, Parse)], References, Options);
        CSharpGeneratorDriver.Create(new MessageGenerator()).WithUpdatedParseOptions(Parse)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        Assert.Empty(generatorDiagnostics);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        image.Position = 0;
        return new AssemblyLoadContext(null, isCollectible: true).LoadFromStream(image);
    }
}
