/*
 * Feeds small message sources to the generator and checks the diagnostics that come back. Cases
 * pairs a name with a source whose markup carries the expected id and position, and one theory
 * runs them all. A separate test also pins the full wording for one unsupported type. Both put
 * GeneratorHarness.Usings in front and go through GeneratorHarness.Test, where a missing, extra or
 * misplaced diagnostic fails the run, compiler errors included.
 */
using Microsoft.CodeAnalysis.Testing;

namespace Messages.Generators.Tests;

/// <summary>Each thing the generator cannot generate, marked where it must be reported: {|id:text|}.</summary>
public class DiagnosticTests
{
    /// <summary>
    /// Goes in front of most sources, because a message without a registry is itself reported as
    /// ZDM008 and would add a second diagnostic to the case. The ZDM008 cases leave it out, double
    /// it or alter it.
    /// </summary>
    private const string Registry = "[MessageRegistry]\npublic static partial class Registry;\n\n";

    /// <summary>
    /// A valid message to embed or to name as a reply. It takes type id 50, which keeps it clear of
    /// the low ids in the cases; the duplicate-id case repeats 50 on purpose.
    /// </summary>
    private const string Item = "[Message(50)]\npublic partial class Item { [Field(1)] public int id; }\n\n";

    /// <summary>
    /// Where two declarations clash, the mark usually sits on the later one: Item has id 50, Other
    /// repeats it, and Other is marked. Messages that embed each other are marked on both fields,
    /// and a message that is both request and push on its Request attribute, although that comes
    /// first. The class that is not partial writes its members out by hand, because otherwise the
    /// compiler would add its own errors about missing overrides.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "a type with no encoding", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public decimal {|ZDM001:price|}; }" },
        { "a list nested four deep", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public List<List<List<List<int>>>> {|ZDM001:deep|}; }" },
        { "a map of lists of lists", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public Dictionary<int, List<List<int>>> {|ZDM001:grid|}; }" },
        { "a list as a map key", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public Dictionary<List<int>, int> {|ZDM001:keyed|}; }" },
        { "a list inside a pair", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public Pair<List<int>, int> {|ZDM001:pair|}; }" },
        { "an optional message in a list", Registry + Item + "[Message(1)]\npublic partial class M { [Field(1)] public List<Item?> {|ZDM001:items|}; }" },
        { "an abstract message embedded", Registry + "public abstract class Base : IMessage { }\n[Message(1)]\npublic partial class M { [Field(1)] public Base {|ZDM001:any|}; }" },
        { "a type id used twice", Registry + Item + "[Message(50)]\npublic partial class {|ZDM002:Other|} { }" },
        { "a field order used twice", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public int a; [Field(1)] public int {|ZDM003:b|}; }" },
        { "a class that is not partial", Registry + "[Message(1)]\npublic class {|ZDM004:M|} : IMessage { public override int __id() => 1; public override void __read(ByteBuffer DATA) { } public override void __write(ByteBuffer DATA) { } public override IMessage __clone() => this; }" },
        { "a generic class", Registry + "[Message(1)]\npublic partial class {|ZDM004:M|}<T> { }" },
        { "a record", Registry + "[Message(1)]\npublic partial record {|ZDM004:M|} { }" },
        { "a class inside a type that is not partial", Registry + "public class Outer\n{\n    [Message(1)]\n    public partial class {|ZDM004:M|} { }\n}" },
        { "a message that embeds itself", Registry + "[Message(1)]\npublic partial class Node { [Field(1)] public Node {|ZDM005:next|}; }" },
        { "a message that embeds itself through a pair", Registry + "[Message(1)]\npublic partial class Node { [Field(1)] public Pair<int, Node> {|ZDM005:link|}; }" },
        { "two messages that embed each other", Registry + "[Message(1)]\npublic partial class A { [Field(1)] public B {|ZDM005:b|}; }\n[Message(2)]\npublic partial class B { [Field(1)] public A {|ZDM005:a|}; }" },
        { "type id 0", Registry + "[{|ZDM006:Message(0)|}]\npublic partial class M { }" },
        { "a reply that is not a message", Registry + "[Message(1)]\n[{|ZDM007:Request(9, typeof(string))|}]\npublic partial class M { }" },
        { "two requests on one command", Registry + Item + "[Message(1)]\n[Request(9, typeof(Item))]\npublic partial class A { }\n[Message(2)]\n[{|ZDM007:Request(9, typeof(Item))|}]\npublic partial class B { }" },
        { "a message both request and push", Registry + Item + "[Message(1)]\n[{|ZDM007:Request(9, typeof(Item))|}]\n[Push(9)]\npublic partial class M { }" },
        { "messages without registry", "[Message(1)]\npublic partial class {|ZDM008:M|} { }" },
        { "two registries", Registry + "[MessageRegistry]\npublic static partial class {|ZDM008:Second|};\n" + Item },
        { "a registry that is not static", "[MessageRegistry]\npublic partial class {|ZDM008:Registry|};\n" + Item },
        { "a readonly field", Registry + "[Message(1)]\npublic partial class M { [Field(1)] public readonly int {|ZDM009:id|}; }" },
    };

    [Fact]
    public async Task An_unsupported_type_is_named_with_the_reason()
    {
        // The markup #0 only numbers a position; the id and the message come from the result added
        // below.
        var test = new GeneratorHarness.Test(GeneratorHarness.Usings + Registry +
            "[Message(1)]\npublic partial class M { [Field(1)] public List<List<List<List<int>>>> {|#0:deep|}; }")
        {
            TestBehaviors = TestBehaviors.SkipGeneratedSourcesCheck,
        };
        // The text names the inner List<int> as the part that cannot stand there, not just the
        // whole type, and lists the accepted shapes, so a change to those shapes or their wording
        // must be repeated here.
        test.ExpectedDiagnostics.Add(new DiagnosticResult("ZDM001", Microsoft.CodeAnalysis.DiagnosticSeverity.Error).WithLocation(0)
            .WithMessage("Field 'deep' of message 'M' has type 'List<List<List<List<int>>>>', which the archive cannot encode: List<int> cannot stand there: "
                + "the archive's containers are List of an element, a Pair, a List or a Dictionary of elements, or a List of Lists of elements, Pairs or "
                + "Dictionaries of elements; Dictionary of an element, a Pair, a List of elements, or a Dictionary of elements, Pairs, Lists of elements or "
                + "Dictionaries of elements"));
        await test.RunAsync();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Is_reported_where_it_is(string what, string source)
    {
        // No expected results are added, since the markup in the source supplies them. Generated
        // code is not compared, so a case need not list what the generator still emits.
        var test = new GeneratorHarness.Test(GeneratorHarness.Usings + source)
        {
            TestBehaviors = TestBehaviors.SkipGeneratedSourcesCheck,
        };
        _ = what; // names the case in the test list
        await test.RunAsync();
    }
}
