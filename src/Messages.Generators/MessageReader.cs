/*
 * Turns the symbols and syntax of a marked class into a MessageModel or RegistryModel that holds
 * only strings, numbers and other value models. Read gathers containers, type id, fields, request
 * and push in turn, and the helpers add what they find wrong to one shared diagnostics list. That
 * list is copied into the model at the end, so every check must run before the model is built.
 * Reading goes on after a fault, so one build can show several.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Messages.Generators;

/// <summary>Reads a marked class from the compiler's symbols into the generator's value models.</summary>
internal static class MessageReader
{
    public static MessageModel Read(GeneratorAttributeSyntaxContext ctx, CancellationToken cancel)
    {
        var type = (INamedTypeSymbol)ctx.TargetSymbol;
        var syntax = (TypeDeclarationSyntax)ctx.TargetNode;
        var location = LocationInfo.From(syntax.Identifier.GetLocation());
        var diagnostics = new List<DiagnosticInfo>();

        var containers = Containers(type, out bool containersPartial);
        // The generated code is another partial declaration of this class, so the class and every
        // type around it must allow one.
        if (syntax is not ClassDeclarationSyntax || !syntax.Modifiers.Any(SyntaxKind.PartialKeyword) || type.IsGenericType || type.IsAbstract || type.IsStatic || !containersPartial)
            diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.NotPartial, location, type.Name));

        var messageAttribute = ctx.Attributes[0];
        // A missing or non-int argument becomes 0, which the next check reports as the reserved
        // id.
        int typeId = messageAttribute.ConstructorArguments.Length == 1 && messageAttribute.ConstructorArguments[0].Value is int id ? id : 0;
        if (typeId == 0)
            diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.ReservedTypeId, AttributeLocation(messageAttribute) ?? location, type.Name));

        var fields = Fields(type, diagnostics, cancel);
        var request = Request(type, diagnostics);
        // The pattern needs a boxed uint, so any other argument leaves push null, the same as
        // having no attribute.
        uint? push = Attribute(type, "PushAttribute") is { } pushAttribute && pushAttribute.ConstructorArguments.Length == 1
            && pushAttribute.ConstructorArguments[0].Value is uint command ? command : null;
        if (request is not null && push is not null)
            diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.BadRequest, request.Location, type.Name, "a message is either a request or a push, not both"));

        // A class without constructors still has an implicit parameterless one in the symbol
        // model. Only declared ones are kept, so the two flags below tell what the class itself
        // already contains.
        var declared = type.InstanceConstructors.Where(c => !c.IsImplicitlyDeclared).ToList();
        return new MessageModel(
            NamespaceOf(type),
            type.Name,
            FieldShapes.NameWithoutNullable(type),
            containers,
            typeId,
            location,
            fields,
            request,
            push,
            declared.Any(c => c.Parameters.Length == 0),
            declared.Any(c => c.Parameters.Length == 1 && SymbolEqualityComparer.Default.Equals(c.Parameters[0].Type, type)),
            new EquatableArray<DiagnosticInfo>(diagnostics.ToImmutableArray()));
    }

    /// <summary>
    /// Unlike a message, a registry carries a single fault, and the generator uses only registries
    /// where it is null.
    /// </summary>
    public static RegistryModel ReadRegistry(GeneratorAttributeSyntaxContext ctx)
    {
        var type = (INamedTypeSymbol)ctx.TargetSymbol;
        var syntax = (ClassDeclarationSyntax)ctx.TargetNode;
        var location = LocationInfo.From(syntax.Identifier.GetLocation());
        var containers = Containers(type, out bool containersPartial);
        DiagnosticInfo? fault = null;
        if (!type.IsStatic || !syntax.Modifiers.Any(SyntaxKind.PartialKeyword) || type.IsGenericType || !containersPartial)
            fault = DiagnosticInfo.Of(MessageDiagnostics.Registry, location, "The message registry '" + type.Name + "' must be a non-generic static partial class, inside partial types only");
        return new RegistryModel(
            NamespaceOf(type),
            type.Name,
            FieldShapes.NameWithoutNullable(type),
            containers,
            location,
            fault);
    }

    private static EquatableArray<FieldModel> Fields(INamedTypeSymbol type, List<DiagnosticInfo> diagnostics, CancellationToken cancel)
    {
        var fields = new List<FieldModel>();
        // Maps each order number to the first field that took it, so that a duplicate can name
        // that field.
        var orders = new Dictionary<int, string>();
        // GetMembers returns the members of this class alone, so fields inherited from a base
        // class are not read here.
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
        {
            cancel.ThrowIfCancellationRequested();
            if (Attribute(field, "FieldAttribute") is not { } attribute)
                continue;
            // Order 0 is an ordinary number here, unlike type id 0. It also stands in for an
            // argument that is not an int.
            int order = attribute.ConstructorArguments.Length == 1 && attribute.ConstructorArguments[0].Value is int o ? o : 0;
            // In "int a, b = 2;" each name has its own declarator, so location and initializer are
            // found per field: a has no initializer, b has one.
            var syntax = field.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax(cancel) as VariableDeclaratorSyntax;
            var location = LocationInfo.From(syntax?.Identifier.GetLocation() ?? field.Locations.FirstOrDefault());

            // Checked before the order number is recorded, so a refused field does not occupy one.
            if (field.IsStatic || field.IsReadOnly || field.IsConst)
            {
                diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.NotWritableField, location, field.Name, type.Name));
                continue;
            }
            // A duplicate is reported but still goes through the type check below, so both faults
            // can show at once.
            if (orders.TryGetValue(order, out string? taken))
                diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.DuplicateFieldOrder, location, field.Name, type.Name, order.ToString(CultureInfo.InvariantCulture), taken));
            else
                orders.Add(order, field.Name);

            // By now the order number is taken, so a field of an unsupported type still clashes
            // with a later field of the same order.
            var shape = FieldShapes.Of(field.Type);
            if (shape.Fault is not null)
            {
                diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.UnsupportedType, location, field.Name, type.Name,
                    field.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat), shape.Fault));
                continue;
            }
            // A field's own initializer wins: a string field declared with one gets a null Init,
            // while one without gets the empty literal from FieldShapes.
            bool initialized = syntax?.Initializer is not null;
            fields.Add(new FieldModel(Identifier(field.Name), order, location, initialized ? null : shape.Init, shape.OptionalType,
                new EquatableArray<string>(shape.Embeds.ToImmutableArray())));
        }
        // Wire order is the order number; fields with equal numbers were reported above.
        return new EquatableArray<FieldModel>(fields.OrderBy(f => f.Order).ToImmutableArray());
    }

    /// <summary>
    /// Null means either no request attribute or a faulty one; in the second case a diagnostic has
    /// been added, which keeps the message from being generated.
    /// </summary>
    private static RequestModel? Request(INamedTypeSymbol type, List<DiagnosticInfo> diagnostics)
    {
        if (Attribute(type, "RequestAttribute") is not { } attribute)
            return null;
        var location = AttributeLocation(attribute);
        var args = attribute.ConstructorArguments;
        // The reply must be a named type: typeof(int[]) yields an array symbol and is refused
        // here.
        if (args.Length != 2 || args[0].Value is not uint command || args[1].Value is not INamedTypeSymbol reply)
        {
            diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.BadRequest, location, type.Name, "it needs a command number and a reply message type"));
            return null;
        }
        // IMessage itself fails this test, as does an abstract message, because a reply needs a
        // concrete class to create. A class that is only marked passes, though its base comes with
        // generated code.
        if (!FieldShapes.IsMessage(reply, out _) || reply.IsAbstract)
        {
            diagnostics.Add(DiagnosticInfo.Of(MessageDiagnostics.BadRequest, location, type.Name,
                "its reply type '" + reply.Name + "' is not a message class that can be created"));
            return null;
        }
        // Query is an optional named argument; leaving it out means false.
        bool query = attribute.NamedArguments.Any(a => a.Key == "Query" && a.Value.Value is true);
        return new RequestModel(command, FieldShapes.NameWithoutNullable(reply), query, location);
    }

    private static string Identifier(string name) =>
        SyntaxFacts.GetKeywordKind(name) == SyntaxKind.None ? name : "@" + name;

    /// <summary>
    /// The global namespace becomes an empty string, which FileName tests for by length.
    /// </summary>
    private static string NamespaceOf(INamedTypeSymbol type) =>
        type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();

    /// <summary>
    /// Matches on the runtime namespace and the full class name, suffix included, so callers pass
    /// "FieldAttribute", not "Field". Null when the symbol has no such attribute.
    /// </summary>
    private static AttributeData? Attribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().FirstOrDefault(a => FieldShapes.IsRuntimeType(a.AttributeClass, out string n) && n == name);

    /// <summary>
    /// Null when the attribute has no syntax to point at; Read then falls back to the class name's
    /// location for the type id error.
    /// </summary>
    private static LocationInfo? AttributeLocation(AttributeData attribute) => LocationInfo.From(attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation());

    /// <summary>The declarations of the enclosing types, outermost first; false when one of them is not partial.</summary>
    private static EquatableArray<string> Containers(INamedTypeSymbol type, out bool allPartial)
    {
        allPartial = true;
        var list = new List<string>();
        for (var t = type.ContainingType; t is not null; t = t.ContainingType)
        {
            bool partial = t.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(SyntaxKind.PartialKeyword));
            // A generic container also clears the flag, because the declaration built below has no
            // type parameters and would name a different type.
            if (!partial || t.IsGenericType)
                allPartial = false;
            // Partial declarations of one type must agree on its kind, so the keyword is rebuilt
            // from the symbol. Records are tested first because a record struct is a value type
            // too.
            string kind = t.IsRecord ? (t.IsValueType ? "record struct" : "record") : t.IsValueType ? "struct" : t.TypeKind == TypeKind.Interface ? "interface" : "class";
            // The loop walks from the inside out, so each container goes in front: for
            // Outer.Inner.Order the list ends as "partial class Outer", "partial class Inner". The
            // name must stay the last word, since FileName splits on spaces to get it.
            list.Insert(0, (t.IsStatic ? "static " : "") + "partial " + kind + " " + t.Name);
        }
        return new EquatableArray<string>(list.ToImmutableArray());
    }
}
