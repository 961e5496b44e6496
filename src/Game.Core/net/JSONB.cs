using System.Text.Json.Nodes;

namespace ZD.Net;

/// <summary>One-call conversions between JSON nodes and their binary form, as message fields carry them.</summary>
public static class JSONB
{
    /// <summary>Large enough that typical documents are written without regrowth.</summary>
    public const int EncodeHintSize = 8192;

    /// <summary>A new buffer holding exactly the node's bytes, cursor at its start.</summary>
    public static ByteBuffer Encode(JsonNode? node)
    {
        var builder = new JSONBBuilder(EncodeHintSize);
        using var buf = builder.getBuffer();
        builder.setValue(node);
        return builder.toArrayBuffer();
    }

    public static JsonNode? Decode(ByteBuffer buf) => new JSONBParser(buf).parse();
}
