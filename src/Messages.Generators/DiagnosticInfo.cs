using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Messages.Generators;

/// <summary>A diagnostic waiting to be reported, kept by value for the same reason as <see cref="LocationInfo"/>.</summary>
internal sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, LocationInfo? Location, EquatableArray<string> Args)
{
    public static DiagnosticInfo Of(DiagnosticDescriptor descriptor, LocationInfo? location, params string[] args) =>
        new(descriptor, location, new EquatableArray<string>(args.ToImmutableArray()));

    public Diagnostic ToDiagnostic() =>
        Diagnostic.Create(Descriptor, Location?.ToLocation() ?? Microsoft.CodeAnalysis.Location.None, Args.Cast<object>().ToArray());
}
