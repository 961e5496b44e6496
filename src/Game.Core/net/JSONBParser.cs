using System.Globalization;
using System.Text.Json.Nodes;

namespace ZD.Net;

/// <summary>
/// Reads binary JSON back into nodes. Lenient at the end of the data: a missing end tag just ends the open
/// object or array. Numbers become double-valued nodes.
/// </summary>
public class JSONBParser
{
    /// <summary>
    /// Arrays and objects nested deeper than this are refused: the data comes from the server, and unbounded
    /// nesting would exhaust the stack.
    /// </summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Values one parser yields at most. A value costs the data one byte but the node model a hundred, so a large
    /// message could otherwise decode into gigabytes; this bounds a decode at a few tens of megabytes.
    /// </summary>
    public const int MaxValues = 1 << 18;

    private readonly ByteBuffer _buf;
    private int _values;

    public JSONBParser(ByteBuffer buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        _buf = buf;
    }

    public ByteBuffer getBuffer() => _buf;

    /// <summary>One value from the cursor; none for an end tag or when no byte is left (JSON null is also a null node).</summary>
    public JsonNode? parse() => Parse(0, out _);

    // 'end' tells an end tag or the end of the data apart from a JSON null, which the node model also keeps as null.
    private JsonNode? Parse(int depth, out bool end)
    {
        end = false;
        if (_buf.avaliable == 0)
        {
            end = true;
            return null;
        }
        byte tag = _buf.getUint8();
        if (tag != (byte)EJSONBType.Base_End && ++_values > MaxValues)
            throw new InvalidDataException("JSONB holds more than " + MaxValues.ToString(CultureInfo.InvariantCulture) + " values");
        switch (tag)
        {
            case (byte)EJSONBType.Base_Null:
                return null;
            case (byte)EJSONBType.Base_End:
                end = true;
                return null;
            case (byte)EJSONBType.Base_True:
                return JsonValue.Create(true);
            case (byte)EJSONBType.Base_False:
                return JsonValue.Create(false);
            case (byte)EJSONBType.Base_Obj:
                return ParseObject(Nested(depth));
            case (byte)EJSONBType.Base_Arr:
                return ParseArray(Nested(depth));
            case (byte)EJSONBType.Base_Bin:
                throw new InvalidDataException("EJSONBType.Base_Bin not implement");
            case (byte)EJSONBType.Base_Str:
                return JsonValue.Create(_buf.getString());
            case (byte)EJSONBType.Base_Int:
                return JsonValue.Create((double)_buf.getInt32());
            case (byte)EJSONBType.Base_Long:
                return JsonValue.Create((double)_buf.getInt64());
            case (byte)EJSONBType.Base_ULong:
                return JsonValue.Create((double)_buf.getUint64());
            case (byte)EJSONBType.Base_Num:
                return JsonValue.Create(_buf.getDouble());
            case (byte)EJSONBType.Base_ObjWrapper:
                throw new InvalidDataException("EJSONBType.Base_ObjWrapper not implement");
            case < (byte)EJSONBType.LongRef:
                throw new InvalidDataException("not implement EJSONBType:" + tag.ToString(CultureInfo.InvariantCulture));
            case < (byte)EJSONBType.Int_4:
                throw new InvalidDataException("EJSONBType.LongRef not implement");
            case < (byte)EJSONBType.Int_12:
                return JsonValue.Create((double)(tag & 0xF));
            case < (byte)EJSONBType.Int_20:
                return JsonValue.Create((double)((_buf.getInt8() << 4) | (tag & 0xF)));
            case < (byte)EJSONBType.ShortArray:
                return JsonValue.Create((double)((_buf.getInt16() << 4) | (tag & 0xF)));
            case < (byte)EJSONBType.ShortStr_0:
                return ParseShortArray(Nested(depth), tag & 0xF);
            case < (byte)EJSONBType.Ref_0:
                return JsonValue.Create(_buf.getStringBytes(tag - (int)EJSONBType.ShortStr_0));
            default:
                throw new InvalidDataException("EJSONBType.Ref_? not implement");
        }
    }

    private static int Nested(int depth)
    {
        if (depth >= MaxDepth)
            throw new InvalidDataException("JSONB nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
        return depth + 1;
    }

    private JsonObject ParseObject(int depth)
    {
        var obj = new JsonObject();
        while (ParseKey() is { } key)
        {
            // A repeated key keeps its last value.
            obj[key] = Parse(depth, out _);
        }
        return obj;
    }

    private JsonArray ParseArray(int depth)
    {
        var array = new JsonArray();
        while (true)
        {
            var item = Parse(depth, out bool end);
            if (end)
                return array;
            array.Add(item);
        }
    }

    private JsonArray ParseShortArray(int depth, int count)
    {
        var array = new JsonArray();
        // An element that finds no data left (or an end tag) is kept as null, so the count always holds.
        for (int i = 0; i < count; i++)
            array.Add(Parse(depth, out _));
        return array;
    }

    /// <summary>The next member name, or none when the object ends: an end tag, no data left, or a number or short-array tag.</summary>
    private string? ParseKey()
    {
        if (_buf.avaliable == 0)
            return null;
        byte tag = _buf.getUint8();
        return tag switch
        {
            (byte)EJSONBType.Base_End => null,
            (byte)EJSONBType.Base_Str => _buf.getString(),
            >= (byte)EJSONBType.ShortStr_0 and < (byte)EJSONBType.Ref_0 => _buf.getStringBytes(tag - (int)EJSONBType.ShortStr_0),
            >= (byte)EJSONBType.Int_4 and < (byte)EJSONBType.ShortStr_0 => null,
            >= (byte)EJSONBType.LongRef and < (byte)EJSONBType.Int_4 => throw new InvalidDataException("EJSONBType.LongRef not implement"),
            >= (byte)EJSONBType.Ref_0 => throw new InvalidDataException("EJSONBType.Ref_? not implement"),
            _ => throw new InvalidDataException("invalid EJSONBType:" + tag.ToString(CultureInfo.InvariantCulture)),
        };
    }
}
