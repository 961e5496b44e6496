using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Messages.Generators;

/// <summary>A source location kept by value: a pipeline step must not hold syntax trees, or it never caches.</summary>
internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public Location ToLocation() => Location.Create(Path, Span, Lines);

    public static LocationInfo? From(Location? location) =>
        location?.SourceTree is null ? null : new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);
}
