/*
 * Builds two incremental pipelines, one over marked messages and one over marked registries, each
 * reduced to value models by MessageReader. The first output handles each message alone: it
 * reports the faults stored in the model, or adds the source when there are none. The second
 * collects all models and runs Assembly, which compares messages with each other, settles on one
 * registry and emits its registration source.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Messages.Generators;

/// <summary>
/// Turns partial classes marked [Message] into network messages: the archive hooks, a copy constructor, the
/// request and push command bindings, and one registration function in the assembly's [MessageRegistry] class.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class MessageGenerator : IIncrementalGenerator
{
    private const string MessageAttribute = "ZD.Net.MessageAttribute";
    private const string RegistryAttribute = "ZD.Net.MessageRegistryAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Any type declaration is let through, not only classes, so that a marked struct or record
        // reaches the reader and is reported as NotPartial instead of being silently ignored.
        var messages = context.SyntaxProvider.ForAttributeWithMetadataName(
            MessageAttribute, static (node, _) => node is TypeDeclarationSyntax, static (ctx, cancel) => MessageReader.Read(ctx, cancel));
        var registries = context.SyntaxProvider.ForAttributeWithMetadataName(
            RegistryAttribute, static (node, _) => node is ClassDeclarationSyntax, static (ctx, _) => MessageReader.ReadRegistry(ctx));

        context.RegisterSourceOutput(messages, static (spc, message) =>
        {
            foreach (var diagnostic in message.Diagnostics)
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            if (message.Diagnostics.Length == 0)
                spc.AddSource(FileName(message.Namespace, message.Containers, message.Name), MessageEmitter.Message(message));
        });

        // Collecting makes this step run again when any message or registry model changes, so work
        // that concerns one message belongs in the output above.
        context.RegisterSourceOutput(messages.Collect().Combine(registries.Collect()), static (spc, pair) => Assembly(spc, pair.Left, pair.Right));
    }

    /// <summary>What needs all messages at once: clashes between them, nesting, and the registry.</summary>
    private static void Assembly(SourceProductionContext spc, ImmutableArray<MessageModel> messages, ImmutableArray<RegistryModel> registries)
    {
        // Sorting by path and position fixes which of two clashing messages counts as the first,
        // and the order in the registry, whatever order the models arrive in.
        var sorted = messages.OrderBy(m => m.Location?.Path, System.StringComparer.Ordinal).ThenBy(m => m.Location?.Span.Start).ToList();
        foreach (var diagnostic in Clashes(sorted).Concat(Nesting(sorted)))
            spc.ReportDiagnostic(diagnostic.ToDiagnostic());

        foreach (var registry in registries.Where(r => r.Fault is not null))
            spc.ReportDiagnostic(registry.Fault!.ToDiagnostic());
        // Ordinal order by full name makes the choice of registry repeatable; the first is used
        // and each further one gets an error.
        var usable = registries.Where(r => r.Fault is null).OrderBy(r => r.FullName, System.StringComparer.Ordinal).ToList();
        if (usable.Count > 1)
        {
            foreach (var extra in usable.Skip(1))
                spc.ReportDiagnostic(DiagnosticInfo.Of(MessageDiagnostics.Registry, extra.Location,
                    "An assembly has one message registry, and '" + usable[0].Name + "' is it already; remove [MessageRegistry] from '" + extra.Name + "'").ToDiagnostic());
        }
        if (usable.Count == 0)
        {
            // Tests registries rather than usable: when a registry exists but is faulty, its own
            // fault was reported above and a second error would mislead.
            if (sorted.Count > 0 && registries.Length == 0)
                spc.ReportDiagnostic(DiagnosticInfo.Of(MessageDiagnostics.Registry, sorted[0].Location,
                    "Messages need a registry to be registered from: declare '[MessageRegistry] public static partial class Messages { }' (any name) and pass it to Archive.SetupRegister").ToDiagnostic());
            return;
        }
        var target = usable[0];
        // A message with faults of its own got no generated part, so the registry must not refer
        // to it. Messages that only clash with others stay in.
        var generated = sorted.Where(m => m.Diagnostics.Length == 0).ToList();
        spc.AddSource(FileName(target.Namespace, target.Containers, target.Name), MessageEmitter.Registry(target, generated));
    }

    private static IEnumerable<DiagnosticInfo> Clashes(List<MessageModel> messages)
    {
        // The first holder of a number stays in the dictionary, so with three messages of id 7 the
        // second and third are both reported against the first.
        var ids = new Dictionary<int, MessageModel>();
        var commands = new Dictionary<uint, MessageModel>();
        foreach (var m in messages)
        {
            // Id 0 was reported by the reader already; leaving it out keeps several such messages
            // from also being reported as duplicates. The request check below still runs for them.
            if (m.TypeId == 0)
            {
            }
            else if (!ids.TryGetValue(m.TypeId, out var first))
                ids.Add(m.TypeId, m);
            else
                yield return DiagnosticInfo.Of(MessageDiagnostics.DuplicateTypeId, m.Location, m.Name, m.TypeId.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Name);

            if (m.Request is not { } request)
                continue;
            if (commands.TryGetValue(request.Command, out var bound))
                yield return DiagnosticInfo.Of(MessageDiagnostics.BadRequest, request.Location, m.Name,
                    "command " + request.Command.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is bound to request '" + bound.Name + "' already");
            else
                commands.Add(request.Command, m);
        }
    }

    /// <summary>A message that always carries itself, directly or through other messages, has no end on the wire.</summary>
    private static IEnumerable<DiagnosticInfo> Nesting(List<MessageModel> messages)
    {
        // ToDictionary throws on a repeated key, and a full name can repeat when two partial
        // declarations of one class both bear the attribute; grouping keeps the first.
        var byName = messages.GroupBy(m => m.FullName).ToDictionary(g => g.Key, g => g.First());
        foreach (var m in messages)
        {
            foreach (var field in m.Fields)
            {
                // Each embedded type starts with a fresh seen set, and a field gets at most one
                // error even if both halves of a Pair lead back. If A embeds B and B embeds A, the
                // field in each is reported.
                var embedded = field.Embeds.FirstOrDefault(e => Reaches(e, m.FullName, byName, []));
                if (embedded is not null)
                    yield return DiagnosticInfo.Of(MessageDiagnostics.NestedInItself, field.Location, field.Name, m.Name, Short(embedded));
            }
        }
    }

    private static bool Reaches(string from, string target, Dictionary<string, MessageModel> byName, HashSet<string> seen)
    {
        if (from == target)
            return true;
        // The seen set ends loops that bypass the target: from B, with B and C embedding each
        // other and A as target, the second visit to B returns false. A type that is not among the
        // marked messages ends the path too.
        if (!seen.Add(from) || !byName.TryGetValue(from, out var m))
            return false;
        return m.Fields.Any(f => f.Embeds.Any(e => Reaches(e, target, byName, seen)));
    }

    /// <summary>
    /// For example, global::Shop.Order gives Order.
    /// </summary>
    private static string Short(string qualified) => qualified.Substring(qualified.LastIndexOf('.') + 1);

    /// <summary>
    /// AddSource refuses a name used twice, so namespace and containers are part of it: Order
    /// inside Outer in namespace Shop gives Shop.Outer.Order.g.cs.
    /// </summary>
    private static string FileName(string ns, EquatableArray<string> containers, string name)
    {
        var parts = new List<string>();
        if (ns.Length > 0)
            parts.Add(ns);
        // A container is stored as a declaration such as "static partial class Outer", whose last
        // word is the type name.
        parts.AddRange(containers.Select(c => c.Split(' ').Last()));
        parts.Add(name);
        return string.Join(".", parts) + ".g.cs";
    }
}
