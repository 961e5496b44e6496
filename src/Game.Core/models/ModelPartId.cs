using System.Globalization;

namespace ZD;

/// <summary>The numeric id that matches a model part to its materials: the leading number of a file name, as in "1001_body".</summary>
internal static class ModelPartId
{
    public static int? Of(string? name)
    {
        var file = Path.GetFileNameWithoutExtension(name ?? "");
        var cut = file.IndexOf('_', StringComparison.Ordinal);
        var head = cut < 0 ? file : file[..cut];
        return int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;
    }
}
