using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Tollo.Generator.Model;

/// <summary>A source location kept without the syntax tree, so models stay cheap to compare and hold.</summary>
internal sealed record LocationInfo(string FilePath, TextSpan Span, LinePositionSpan LineSpan)
{
    public Location ToLocation() => Location.Create(FilePath, Span, LineSpan);

    public static LocationInfo? From(Location? location)
    {
        if (location is null || location.SourceTree is null)
        {
            return null;
        }

        return new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);
    }
}
