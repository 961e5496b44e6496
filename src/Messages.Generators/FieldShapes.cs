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

    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayFormat.FullyQualifiedFormat.MiscellaneousOptions | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static readonly string[] Records = ["Identity", "Identity12", "Point", "Point3", "SpacePoint"];

    /// <summary>The result for one field: a fault (null when the type is encodable), its start value, and so on.</summary>
    public sealed record Shape(string? Fault, string? Init, string? OptionalType, IReadOnlyList<string> Embeds);

    public static string Name(ITypeSymbol type) => type.ToDisplayString(Qualified);

    public static string NameWithoutNullable(ITypeSymbol type) =>
        type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public static Shape Of(ITypeSymbol type)
    {
        var embeds = new List<string>();
        if (IsMessage(type, out _))
        {
            if (type.NullableAnnotation == NullableAnnotation.Annotated)
                return new Shape(null, null, NameWithoutNullable(type), embeds);
            if (type.IsAbstract)
                return Fault("an abstract message cannot be created to read into; make the field optional ('" + type.Name + "?') or use IMessage?");
            if (!HasParameterlessConstructor(type))
                return Fault("the message needs a parameterless constructor to be created");
            embeds.Add(NameWithoutNullable(type));
            return new Shape(null, "new()", null, embeds);
        }
        if (IsElement(type, out string? fault, embeds))
            return new Shape(null, ElementInit(type), null, embeds);
        if (fault is not null)
            return Fault(fault);
        if (IsPair(type, out var first, out var second))
            return PairOfElements(first, second, embeds, out fault) ? new Shape(null, "new()", null, embeds) : Fault(fault!);
        if (IsList(type, out var item))
            return ListShape(item, out fault) ? new Shape(null, "new()", null, embeds) : Fault(fault!);
        if (IsMap(type, out var key, out var value))
            return MapShape(key, value, out fault) ? new Shape(null, "new()", null, embeds) : Fault(fault!);
        return Fault(Display(type) + " is not an element type, a Pair, a List or a Dictionary");
    }

    private static Shape Fault(string fault) => new(fault, null, null, []);

    private static string Display(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

    private static string? ElementInit(ITypeSymbol type) =>
        type.SpecialType == SpecialType.System_String ? "\"\""
        : IsRuntimeType(type, out string name) && Records.Contains(name) ? "new()"
        : null;

    // Inside a pair the members are read in place: a message member is created when empty, an optional one is not possible.
    private static bool PairOfElements(ITypeSymbol first, ITypeSymbol second, List<string> embeds, out string? fault)
    {
        if (!IsElement(first, out fault, embeds) || !IsElement(second, out fault, embeds))
        {
            fault ??= "a Pair holds element types only, here " + Display(first) + " and " + Display(second);
            return false;
        }
        return true;
    }

    private static bool ListShape(ITypeSymbol item, out string? fault)
    {
        var none = new List<string>();
        fault = null;
        if (IsElement(item, out fault, none) || (fault is null && IsPair(item, out var a, out var b) && PairOfElements(a, b, none, out fault)))
            return true;
        if (fault is not null)
            return false;
        if (IsMap(item, out var k, out var v))
            return Elements(out fault, k, v);
        if (IsList(item, out var inner))
        {
            if (IsElement(inner, out fault, none) || (fault is null && IsPair(inner, out a, out b) && PairOfElements(a, b, none, out fault)))
                return true;
            if (fault is not null)
                return false;
            if (IsMap(inner, out k, out v))
                return Elements(out fault, k, v);
            if (IsList(inner, out var innermost))
                return Elements(out fault, innermost) || Shapeless(ref fault);
        }
        return Shapeless(ref fault);
    }

    private static bool MapShape(ITypeSymbol key, ITypeSymbol value, out string? fault)
    {
        var none = new List<string>();
        if (!IsElement(key, out fault, none))
        {
            fault ??= "a map key must be an element type, not " + Display(key);
            return false;
        }
        if (IsElement(value, out fault, none) || (fault is null && IsPair(value, out var a, out var b) && PairOfElements(a, b, none, out fault)))
            return true;
        if (fault is not null)
            return false;
        if (IsList(value, out var item))
            return Elements(out fault, item) || Shapeless(ref fault);
        if (IsMap(value, out var k2, out var v2))
        {
            if (!IsElement(k2, out fault, none))
                return Shapeless(ref fault);
            if (IsElement(v2, out fault, none) || (fault is null && IsPair(v2, out a, out b) && PairOfElements(a, b, none, out fault)))
                return true;
            if (fault is not null)
                return false;
            if (IsList(v2, out var item2))
                return Elements(out fault, item2) || Shapeless(ref fault);
            if (IsMap(v2, out var k3, out var v3))
                return Elements(out fault, k3, v3) || Shapeless(ref fault);
        }
        return Shapeless(ref fault);
    }

    private static bool Elements(out string? fault, params ITypeSymbol[] types)
    {
        fault = null;
        foreach (var type in types)
        {
            if (!IsElement(type, out fault, []))
                return false;
        }
        return true;
    }

    private static bool Shapeless(ref string? fault)
    {
        fault ??= "it is not one of the container shapes: List of an element, a Pair, a List or a Dictionary of elements, or a List of Lists of elements; Dictionary of an element, a Pair, a List of elements, or a Dictionary of elements, Pairs, Lists of elements or Dictionaries of elements";
        return false;
    }

    /// <summary>
    /// An element type has a codec of its own. A message is an element; inside containers and pairs it is always
    /// present, so a nullable one is refused there with a fault (the way to say "may be absent" is IMessage?).
    /// </summary>
    private static bool IsElement(ITypeSymbol type, out string? fault, List<string> embeds)
    {
        fault = null;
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
                return true;
        }
        if (IsRuntimeType(type, out string name) && (name == "IMessage" || Records.Contains(name)))
            return true;
        if (type is INamedTypeSymbol { Name: "JsonNode" } json && json.ContainingNamespace.ToDisplayString() == "System.Text.Json.Nodes")
            return true;
        if (IsMessage(type, out _))
        {
            if (type.NullableAnnotation == NullableAnnotation.Annotated)
                fault = "a message inside a container or pair is always present; use IMessage? for one that may be absent";
            else if (type.IsAbstract || !HasParameterlessConstructor(type))
                fault = "a message inside a container or pair needs a parameterless constructor, and cannot be abstract";
            else
            {
                embeds.Add(NameWithoutNullable(type));
                return true;
            }
        }
        return false;
    }

    /// <summary>A class deriving from IMessage (IMessage itself is the polymorphic element, not this).</summary>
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
        return named.GetAttributes().Any(a => IsRuntimeType(a.AttributeClass, out string attribute) && attribute == "MessageAttribute");
    }

    private static bool HasParameterlessConstructor(ITypeSymbol type) =>
        type is INamedTypeSymbol named && (
            named.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal)
            || named.GetAttributes().Any(a => IsRuntimeType(a.AttributeClass, out string name) && name == "MessageAttribute"));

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
