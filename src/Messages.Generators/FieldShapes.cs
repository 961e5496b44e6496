using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Messages.Generators;

/// <summary>
/// Decides whether a field type has an encoding: an element type, a pair of element types, or one of the
/// list and map shapes the archive offers, and nothing else.
/// </summary>
internal static class FieldShapes
{
    public const string Runtime = "ZD.Net";

    private const string Shapes = "the archive's containers are List of an element, a Pair, a List or a Dictionary of elements, " +
        "or a List of Lists of elements, Pairs or Dictionaries of elements; Dictionary of an element, a Pair, a List of elements, " +
        "or a Dictionary of elements, Pairs, Lists of elements or Dictionaries of elements";

    private static readonly string[] _records = ["Identity", "Identity12", "Point", "Point3", "SpacePoint"];

    /// <summary>
    /// The verdict on one field type: why it has no encoding (null when it has one), what a new message starts it
    /// with, the message type when it is optional, and the messages it always carries.
    /// </summary>
    public sealed record Shape(string? Fault, string? Init, string? OptionalType, IReadOnlyList<string> Embeds);

    public static string NameWithoutNullable(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static Shape Of(ITypeSymbol type)
    {
        if (IsMessage(type, out _))
        {
            // At field level a message may be optional: it then travels as any message, with its type id.
            if (type.NullableAnnotation == NullableAnnotation.Annotated)
                return new Shape(null, null, NameWithoutNullable(type), []);
            if (type.IsAbstract)
                return Refused("an abstract message cannot be created to read into; make the field optional ('" + type.Name + "?') or use IMessage?");
            return Element(type) is { } fault ? Refused(fault) : new Shape(null, "new()", null, [NameWithoutNullable(type)]);
        }
        if (IsPair(type, out var first, out var second))
        {
            var fault = Both(Element(first), Element(second));
            var embeds = new[] { first, second }.Where(t => IsMessage(t, out _)).Select(NameWithoutNullable).ToList();
            return fault is null ? new Shape(null, "new()", null, embeds) : Refused(fault);
        }
        if (IsList(type, out var item))
            return ListItem(item) is { } fault ? Refused(fault) : new Shape(null, "new()", null, []);
        if (IsMap(type, out var key, out var value))
            return Both(Element(key), MapValue(value)) is { } fault ? Refused(fault) : new Shape(null, "new()", null, []);
        return Element(type) is { } refused ? Refused(refused) : new Shape(null, ElementInit(type), null, []);
    }

    private static Shape Refused(string fault) => new(fault, null, null, []);

    private static string? Both(string? first, string? second) => first ?? second;

    // What may stand in List<item>.
    private static string? ListItem(ITypeSymbol item) =>
        IsList(item, out var inner) ? (IsList(inner, out var innermost) ? Element(innermost)
            : IsMap(inner, out var k, out var v) ? Both(Element(k), Element(v))
            : ElementOrPair(inner))
        : IsMap(item, out var key, out var value) ? Both(Element(key), Element(value))
        : ElementOrPair(item);

    // What may stand as the value in Dictionary<key, value>.
    private static string? MapValue(ITypeSymbol value) =>
        IsList(value, out var item) ? Element(item)
        : IsMap(value, out var key, out var inner) ? Both(Element(key),
            IsList(inner, out var innerItem) ? Element(innerItem)
            : IsMap(inner, out var k, out var v) ? Both(Element(k), Element(v))
            : ElementOrPair(inner))
        : ElementOrPair(value);

    private static string? ElementOrPair(ITypeSymbol type) =>
        IsPair(type, out var first, out var second) ? Both(Element(first), Element(second)) : Element(type);

    /// <summary>
    /// Null when the type has a codec of its own. A message is an element too; inside containers and pairs it is
    /// always present, so a nullable one is refused there (the way to say "may be absent" is IMessage?).
    /// </summary>
    private static string? Element(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Boolean:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_String:
                return null;
        }
        if (IsRuntimeType(type, out string name) && (name == "IMessage" || _records.Contains(name)))
            return null;
        if (type is INamedTypeSymbol { Name: "JsonNode" } json && json.ContainingNamespace.ToDisplayString() == "System.Text.Json.Nodes")
            return null;
        if (IsMessage(type, out _))
        {
            if (type.NullableAnnotation == NullableAnnotation.Annotated)
                return "a message inside a container or pair is always present; use IMessage? for one that may be absent";
            if (type.IsAbstract || !HasParameterlessConstructor(type))
                return "a message inside a container or pair needs a parameterless constructor, and cannot be abstract";
            return null;
        }
        string display = type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        return IsList(type, out _) || IsMap(type, out _, out _) || IsPair(type, out _, out _)
            ? display + " cannot stand there: " + Shapes
            : display + " is not an element type, a Pair, a List or a Dictionary";
    }

    private static string? ElementInit(ITypeSymbol type) =>
        type.SpecialType == SpecialType.System_String ? "\"\""
        : IsRuntimeType(type, out string name) && _records.Contains(name) ? "new()"
        : null;

    /// <summary>
    /// A class deriving from IMessage, or marked as a message (whose base comes with the generated part);
    /// IMessage itself is the polymorphic element, not this.
    /// </summary>
    public static bool IsMessage(ITypeSymbol type, out INamedTypeSymbol named)
    {
        named = (type as INamedTypeSymbol)!;
        if (named is null || named.TypeKind != TypeKind.Class || IsRuntimeType(type, out string self) && self == "IMessage")
            return false;
        for (var t = named.BaseType; t is not null; t = t.BaseType)
        {
            if (IsRuntimeType(t, out string name) && name == "IMessage")
                return true;
        }
        return IsMarked(named);
    }

    private static bool IsMarked(INamedTypeSymbol type) =>
        type.GetAttributes().Any(a => IsRuntimeType(a.AttributeClass, out string attribute) && attribute == "MessageAttribute");

    private static bool HasParameterlessConstructor(ITypeSymbol type) =>
        type is INamedTypeSymbol named && (IsMarked(named)
            || named.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal));

    public static bool IsRuntimeType(ITypeSymbol? type, out string name)
    {
        name = type?.Name ?? "";
        return type?.ContainingNamespace?.ToDisplayString() == Runtime;
    }

    private static bool IsPair(ITypeSymbol type, out ITypeSymbol first, out ITypeSymbol second) =>
        IsGeneric(type, Runtime, "Pair", out first, out second);

    private static bool IsMap(ITypeSymbol type, out ITypeSymbol key, out ITypeSymbol value) =>
        IsGeneric(type, "System.Collections.Generic", "Dictionary", out key, out value);

    private static bool IsList(ITypeSymbol type, out ITypeSymbol item) =>
        IsGeneric(type, "System.Collections.Generic", "List", out item, out _);

    private static bool IsGeneric(ITypeSymbol type, string ns, string name, out ITypeSymbol a, out ITypeSymbol b)
    {
        a = b = null!;
        if (type is not INamedTypeSymbol { IsGenericType: true } named || named.Name != name || named.ContainingNamespace.ToDisplayString() != ns)
            return false;
        a = named.TypeArguments[0];
        b = named.TypeArguments.Length > 1 ? named.TypeArguments[1] : null!;
        return true;
    }
}
