using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZD.Net;

/// <summary>Writes JSON values in the binary form: one tag byte per value, small numbers, strings and arrays folded into it.</summary>
public class JSONBBuilder
{
    private const int DefaultHintSize = 256;

    private readonly ByteBuffer _buf;

    /// <summary>A builder for small documents; <see cref="JSONB.Encode"/> asks for more room up front.</summary>
    public JSONBBuilder()
        : this(DefaultHintSize)
    {
    }

    public JSONBBuilder(int hintSize)
    {
        if (hintSize <= 0)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Invalid hint size '{0}'", hintSize));
        _buf = new ByteBuffer(hintSize);
    }

    public ByteBuffer getBuffer() => _buf;

    public void setNull() => _buf.setUint8((byte)EJSONBType.Base_Null);

    public void setBool(bool value) => _buf.setUint8((byte)(value ? EJSONBType.Base_True : EJSONBType.Base_False));

    public static int GetBoolSize() => 1;

    public void setNumber(long value)
    {
        if (value is >= 0 and <= 15)
            _buf.setUint8((byte)((int)EJSONBType.Int_4 + value));
        else if (value is >= -2048 and <= 2047)
            SetInt12((int)value);
        else if (value is >= -524288 and <= 524287)
            SetInt20((int)value);
        else if (value is >= int.MinValue and <= int.MaxValue)
            SetInt((int)value);
        else
        {
            _buf.setUint8((byte)EJSONBType.Base_Long);
            _buf.setInt64(value);
        }
    }

    public void setNumber(ulong value)
    {
        if (value <= 15)
            _buf.setUint8((byte)((int)EJSONBType.Int_4 + (int)value));
        else if (value < 2048)
            SetInt12((int)value);
        else if (value < 524288)
            SetInt20((int)value);
        else if (value <= int.MaxValue)
            SetInt((int)value);
        else
        {
            _buf.setUint8((byte)EJSONBType.Base_ULong);
            _buf.setUint64(value);
        }
    }

    /// <summary>Integral doubles take the integer forms up to the int32 range; fractions, NaN, infinities and larger values stay doubles.</summary>
    public void setNumber(double value)
    {
        if (value % 1 != 0 || value is < int.MinValue or > int.MaxValue)
        {
            _buf.setUint8((byte)EJSONBType.Base_Num);
            _buf.setDouble(value);
        }
        else
        {
            // The int32 range holds, so the cast is exact; -0 becomes 0.
            setNumber((long)(int)value);
        }
    }

    public static int GetNumberSize(long value) => value switch
    {
        >= 0 and <= 15 => 1,
        >= -2048 and <= 2047 => 2,
        >= -524288 and <= 524287 => 3,
        >= int.MinValue and <= int.MaxValue => 5,
        _ => 9,
    };

    public static int GetNumberSize(ulong value) => value <= int.MaxValue ? GetNumberSize((long)value) : 9;

    public static int GetNumberSize(double value) =>
        value % 1 != 0 || value is < int.MinValue or > int.MaxValue ? 9 : GetNumberSize((long)(int)value);

    /// <summary>Up to 31 UTF-8 bytes go behind a single tag byte; longer strings get a compact length.</summary>
    public void setString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int n = Encoding.UTF8.GetByteCount(value);
        if (n < 32)
        {
            _buf.setUint8((byte)((int)EJSONBType.ShortStr_0 + n));
            _buf.setStringBytes(value);
        }
        else
        {
            _buf.setUint8((byte)EJSONBType.Base_Str);
            _buf.setString(value);
        }
    }

    public void setKey(string value) => setString(value);

    public static int GetStringSize(string value) => Encoding.UTF8.GetByteCount(value);

    public static int GetKeySize(string value) => GetStringSize(value);

    public void beginObject() => _buf.setUint8((byte)EJSONBType.Base_Obj);

    public void endObject() => _buf.setUint8((byte)EJSONBType.Base_End);

    public void beginArray() => _buf.setUint8((byte)EJSONBType.Base_Arr);

    public void endArray() => _buf.setUint8((byte)EJSONBType.Base_End);

    /// <summary>The caller then writes exactly <paramref name="size"/> values.</summary>
    public void beginShortArray(int size)
    {
        if (size is < 0 or > 15)
            throw new ArgumentOutOfRangeException(nameof(size), size, "A short array holds 0 to 15 values");
        _buf.setUint8((byte)((int)EJSONBType.ShortArray + size));
    }

    /// <summary>A copy of everything written so far, so the builder's pooled array can be reused.</summary>
    public ByteBuffer toArrayBuffer() => _buf.toByteBuffer(0, -1);

    /// <summary>Writes a whole node; numbers go through int64, so fractions are dropped.</summary>
    public void setValue(JsonNode? node)
    {
        switch (node)
        {
            case null:
                setNull();
                break;
            case JsonArray array:
                SetArray(array);
                break;
            case JsonObject obj:
                beginObject();
                foreach (var (name, value) in obj)
                {
                    setKey(name);
                    setValue(value);
                }
                endObject();
                break;
            case JsonValue value:
                SetPrimitive(value);
                break;
            default:
                throw new InvalidOperationException("Unexpected JSONB type " + node.GetType().Name);
        }
    }

    private void SetArray(JsonArray array)
    {
        bool isShort = array.Count < 16;
        if (isShort)
            beginShortArray(array.Count);
        else
            beginArray();
        foreach (var item in array)
            setValue(item);
        if (!isShort)
            endArray();
    }

    private void SetPrimitive(JsonValue value)
    {
        var kind = value.GetValueKind();
        switch (kind)
        {
            case JsonValueKind.String:
                setString(value.GetValue<string>());
                break;
            case JsonValueKind.Number:
                setNumber(ToInt64(value));
                break;
            case JsonValueKind.True:
                setBool(true);
                break;
            case JsonValueKind.False:
                setBool(false);
                break;
            case JsonValueKind.Null:
                setNull();
                break;
            default:
                throw new InvalidOperationException("Unexpected JSONB type " + kind);
        }
    }

    /// <summary>The integer part of a number node, saturated to the int64 range (NaN gives 0).</summary>
    private static long ToInt64(JsonValue value)
    {
        if (value.TryGetValue(out long l))
            return l;
        if (value.TryGetValue(out double d))
            return (long)d;
        if (value.TryGetValue(out int i))
            return i;
        // A value made from any other numeric type: its JSON text says what it is.
        var text = value.ToJsonString();
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)
            ? l
            : (long)double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private void SetInt12(int value)
    {
        _buf.setUint8((byte)((int)EJSONBType.Int_12 + (value & 0xF)));
        _buf.setInt8((sbyte)(value >> 4));
    }

    private void SetInt20(int value)
    {
        _buf.setUint8((byte)((int)EJSONBType.Int_20 + (value & 0xF)));
        _buf.setInt16((short)(value >> 4));
    }

    private void SetInt(int value)
    {
        _buf.setUint8((byte)EJSONBType.Base_Int);
        _buf.setInt32(value);
    }
}
