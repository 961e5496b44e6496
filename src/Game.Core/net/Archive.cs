/*
 * Turns message fields into bytes of a ByteBuffer and back, and copies them, with the overload
 * picked at compile time from the field's declared type. Scalars and small records go straight to
 * the buffer. Containers go through ReadList, WriteList, CloneList and their map counterparts,
 * which take one delegate per element: the registered codec from ArchiveTrait for a plain element,
 * or another overload here for a nested container. Init, and ArchiveTrait.AddStruct for message
 * types, must therefore run before such containers are used, or the lookup throws. Nothing in the
 * bytes marks where a field starts, so each Read must consume exactly what its Write produced.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace ZD.Net;

/// <summary>
/// The positional serializer of message bodies: fields follow one another with no tags or lengths, each by the
/// rule of its type. Generated message classes call one Read/Write/Clone per field, in field order.
/// </summary>
public static class Archive
{
    /// <summary>
    /// Messages read inside messages (polymorphic fields, messages in containers) may nest this deep. The server's
    /// data decides the depth, and without a bound it could exhaust the stack.
    /// </summary>
    public const int MaxNesting = 256;

    /// <summary>
    /// Container elements that take no bytes (messages without fields) that one buffer may yield beyond its length;
    /// without a bound a count of a few bytes could ask for billions of them.
    /// </summary>
    public const int MaxEmptyElements = 4096;

    /// <summary>
    /// Number of ReadBody calls now active on this thread. It is per thread so that messages
    /// decoded in parallel do not add up to one depth, and it relies on the default of 0 because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic]
    private static int s_nesting;

    /// <summary>Fills the codecs of the built-in element types; called once at start-up.</summary>
    public static void Init()
    {
        XLogger.WriteLine("Archive Init");
        // Lambdas rather than method groups: a delegate over a static method is called through an
        // argument-shuffling stub, one over a lambda's cached instance method directly, and containers call
        // these once per element.
        ArchiveTrait<sbyte>.Set(static (ByteBuffer b, ref sbyte v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<byte>.Set(static (ByteBuffer b, ref byte v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<short>.Set(static (ByteBuffer b, ref short v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<ushort>.Set(static (ByteBuffer b, ref ushort v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<int>.Set(static (ByteBuffer b, ref int v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<uint>.Set(static (ByteBuffer b, ref uint v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<long>.Set(static (ByteBuffer b, ref long v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<ulong>.Set(static (ByteBuffer b, ref ulong v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<bool>.Set(static (ByteBuffer b, ref bool v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<float>.Set(static (ByteBuffer b, ref float v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<double>.Set(static (ByteBuffer b, ref double v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<string>.Set(static (ByteBuffer b, ref string v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        ArchiveTrait<Identity>.Set(static (ByteBuffer b, ref Identity v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        ArchiveTrait<Identity12>.Set(static (ByteBuffer b, ref Identity12 v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        ArchiveTrait<Point>.Set(static (ByteBuffer b, ref Point v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        ArchiveTrait<Point3>.Set(static (ByteBuffer b, ref Point3 v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        ArchiveTrait<SpacePoint>.Set(static (ByteBuffer b, ref SpacePoint v) => Read(b, ref v), static (b, v) => Write(b, v), O => Clone(O));
        // Registered under the interface type, so elements of a List<IMessage> carry a type id
        // each and may be null. A container declared with a concrete message type uses the codec
        // from AddStruct instead, which writes no id; the two layouts are not interchangeable.
        ArchiveTrait<IMessage?>.Set(static (ByteBuffer b, ref IMessage? v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
        ArchiveTrait<JsonNode?>.Set(static (ByteBuffer b, ref JsonNode? v) => Read(b, ref v), static (b, v) => Write(b, v), Clone);
    }

    /// <summary>Runs every public static "Reg_" function of the game modules' registry type, each under its own guard.</summary>
    public static void SetupRegister(Type obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        XLogger.WriteLineF("Archive SetupRegister {0}", obj.FullName);
        foreach (var method in obj.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // The match is case-sensitive, and GetMethods with these flags does not return static
            // methods inherited from a base class.
            if (!method.Name.StartsWith("Reg_", StringComparison.Ordinal))
                continue;
            try
            {
                // Invoked without arguments, so a registration function must take none; one with
                // parameters makes Invoke itself throw, which ends up in the log like any other
                // failure.
                method.Invoke(null, null);
            }
#pragma warning disable CA1031 // A failing registration function is logged and the others still run.
            catch (Exception e)
#pragma warning restore CA1031
            {
                // Reflection wraps whatever the called function throws in a
                // TargetInvocationException. Unwrapping it puts the real cause in the log; errors
                // raised by Invoke itself are not wrapped and are logged as they are.
                var error = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                XLogger.ERROR_Format("Archive SetupRegister {0}.{1} failed: {2}", obj.FullName, method.Name, error);
            }
        }
    }

    // ---- element types ----

    public static void Read(ByteBuffer buf, ref sbyte value) => value = buf.getInt8();

    public static void Write(ByteBuffer buf, sbyte value) => buf.setInt8(value);

    public static sbyte Clone(sbyte O) => O;

    public static void Read(ByteBuffer buf, ref byte value) => value = buf.getUint8();

    public static void Write(ByteBuffer buf, byte value) => buf.setUint8(value);

    public static byte Clone(byte O) => O;

    public static void Read(ByteBuffer buf, ref short value) => value = buf.getInt16();

    public static void Write(ByteBuffer buf, short value) => buf.setInt16(value);

    public static short Clone(short O) => O;

    public static void Read(ByteBuffer buf, ref ushort value) => value = buf.getUint16();

    public static void Write(ByteBuffer buf, ushort value) => buf.setUint16(value);

    public static ushort Clone(ushort O) => O;

    public static void Read(ByteBuffer buf, ref int value) => value = buf.getInt32();

    public static void Write(ByteBuffer buf, int value) => buf.setInt32(value);

    public static int Clone(int O) => O;

    public static void Read(ByteBuffer buf, ref uint value) => value = buf.getUint32();

    public static void Write(ByteBuffer buf, uint value) => buf.setUint32(value);

    public static uint Clone(uint O) => O;

    public static void Read(ByteBuffer buf, ref long value) => value = buf.getInt64();

    /// <summary>
    /// The buffer zig-zags the value but still writes a fixed eight bytes: -1 is stored as 1, 1 as
    /// 2 and -3 as 5. The ulong overload stores its bits unchanged, so changing a field between
    /// long and ulong changes its encoding.
    /// </summary>
    public static void Write(ByteBuffer buf, long value) => buf.setInt64(value);

    public static long Clone(long O) => O;

    public static void Read(ByteBuffer buf, ref ulong value) => value = buf.getUint64();

    public static void Write(ByteBuffer buf, ulong value) => buf.setUint64(value);

    public static ulong Clone(ulong O) => O;

    /// <summary>
    /// Reading accepts any non-zero byte as true, while writing produces only 1 or 0.
    /// </summary>
    public static void Read(ByteBuffer buf, ref bool value) => value = buf.getBool();

    public static void Write(ByteBuffer buf, bool value) => buf.setBool(value);

    public static bool Clone(bool O) => O;

    public static void Read(ByteBuffer buf, ref float value) => value = buf.getFloat();

    public static void Write(ByteBuffer buf, float value) => buf.setFloat(value);

    public static float Clone(float O) => O;

    public static void Read(ByteBuffer buf, ref double value) => value = buf.getDouble();

    public static void Write(ByteBuffer buf, double value) => buf.setDouble(value);

    public static double Clone(double O) => O;

    public static void Read(ByteBuffer buf, [AllowNull] ref string value) => value = buf.getString();

    /// <summary>
    /// The compact length in front counts UTF-8 bytes, not characters. A null string has no
    /// encoding and throws, unlike a null list or map, so string fields must be set before a
    /// message is written.
    /// </summary>
    public static void Write(ByteBuffer buf, string value) => buf.setString(value);

    /// <summary>Strings are immutable, so the clone is the string itself.</summary>
    [return: NotNullIfNotNull(nameof(O))]
    public static string? Clone(string? O) => O;

    public static void Read(ByteBuffer buf, [AllowNull] ref Identity value) => value = buf.getIdentity();

    /// <summary>
    /// A fixed eight-byte record with no marker for absence, so null throws here, as it does for
    /// the other record types below.
    /// </summary>
    public static void Write(ByteBuffer buf, Identity value) => buf.setIdentity(value);

    /// <summary>The numeric fields only; the copy builds its own text.</summary>
    [return: NotNullIfNotNull(nameof(O))]
    public static Identity? Clone(Identity? O) => O is null ? null : new Identity(O);

    public static void Read(ByteBuffer buf, [AllowNull] ref Identity12 value) => value = buf.getIdentity12();

    /// <summary>
    /// The first eight bytes are laid out as for Identity, followed by the tag as an int32.
    /// </summary>
    public static void Write(ByteBuffer buf, Identity12 value) => buf.setIdentity12(value);

    [return: NotNullIfNotNull(nameof(O))]
    public static Identity12? Clone(Identity12? O) => O is null ? null : new Identity12(O);

    public static void Read(ByteBuffer buf, [AllowNull] ref Point value) => value = buf.getPoint();

    public static void Write(ByteBuffer buf, Point value) => buf.setPoint(value);

    [return: NotNullIfNotNull(nameof(O))]
    public static Point? Clone(Point? O) => O is null ? null : new Point(O);

    public static void Read(ByteBuffer buf, [AllowNull] ref Point3 value) => value = buf.getPoint3();

    /// <summary>
    /// The order on the wire is x, z, y, not alphabetical; the reader hands the three values to the
    /// Point3 constructor in that same order.
    /// </summary>
    public static void Write(ByteBuffer buf, Point3 value) => buf.setPoint3(value);

    [return: NotNullIfNotNull(nameof(O))]
    public static Point3? Clone(Point3? O) => O is null ? null : new Point3(O);

    public static void Read(ByteBuffer buf, [AllowNull] ref SpacePoint value) => value = buf.getSpacePoint();

    public static void Write(ByteBuffer buf, SpacePoint value) => buf.setSpacePoint(value);

    [return: NotNullIfNotNull(nameof(O))]
    public static SpacePoint? Clone(SpacePoint? O) => O is null ? null : new SpacePoint(O);

    /// <summary>Any message: its int32 type id (0 for none), then its body, created through <see cref="MessageFactory"/>.</summary>
    public static void Read(ByteBuffer buf, ref IMessage? value)
    {
        int id = buf.getInt32();
        if (id == 0)
        {
            // Overwrites whatever the caller's field held, so an old message does not survive when
            // the data says there is none.
            value = null;
            return;
        }
        // The body carries no length, so an unknown type cannot be skipped: the rest of the packet is unreadable.
        var message = MessageFactory.Create(id)
            ?? throw new InvalidDataException("Unknown message type id " + id.ToString(CultureInfo.InvariantCulture));
        // Assigned before the body is read, so if the body fails the caller is left with a partly
        // filled message.
        value = message;
        ReadBody(buf, message);
    }

    public static void Write(ByteBuffer buf, IMessage? value)
    {
        if (value is null)
        {
            buf.setInt32(0);
            return;
        }
        // The id goes first because the reader needs it to create the object that then reads the
        // body. It must not be 0, which the reader takes to mean no message and after which it
        // consumes no body.
        buf.setInt32(value.__id());
        value.__write(buf);
    }

    public static IMessage? Clone(IMessage? O) => O?.__clone();

    /// <summary>A JSON value: a nested buffer holding its binary JSON.</summary>
    public static void Read(ByteBuffer buf, ref JsonNode? value)
    {
        // getByteBuffer copies the counted bytes out and moves the outer cursor past all of them,
        // so the next field starts at the right place however many bytes Decode consumes.
        using var nested = buf.getByteBuffer();
        nested.seekFromBeg(0);
        value = JSONB.Decode(nested);
    }

    public static void Write(ByteBuffer buf, JsonNode? value)
    {
        // There is no early exit for null here: it is passed to Encode like any other value. The
        // using is sound because setByteBuffer copies the bytes before encoded is disposed and its
        // array possibly reused by the pool.
        using var encoded = JSONB.Encode(value);
        buf.setByteBuffer(encoded);
    }

    /// <summary>
    /// A JsonNode can belong to only one parent, so sharing the node would prevent placing it in a
    /// second tree; DeepClone returns a copy without a parent.
    /// </summary>
    public static JsonNode? Clone(JsonNode? O) => O?.DeepClone();

    // ---- embedded message: no type id, read into the instance the caller passes ----

    public static void Read<T>(ByteBuffer buf, ref T value)
        where T : IMessage
    {
        // The bytes hold neither a type id nor a null marker, so the caller must supply the
        // instance. A field declared as a concrete message type lands here, while one declared as
        // IMessage takes the overload with the id. The body is read directly rather than through
        // ReadBody, so this step does not count towards MaxNesting.
        ArgumentNullException.ThrowIfNull(value);
        value.__read(buf);
    }

    public static void Write<T>(ByteBuffer buf, T value)
        where T : IMessage
    {
        // Absence cannot be expressed in this layout, so null is refused before anything is
        // written.
        ArgumentNullException.ThrowIfNull(value);
        value.__write(buf);
    }

    [return: NotNullIfNotNull(nameof(O))]
    public static T? Clone<T>(T? O)
        where T : IMessage => O is null ? default : (T)O.__clone();

    // ---- pair ----

    public static void Read<T, U>(ByteBuffer buf, [AllowNull] ref Pair<T, U> value)
    {
        // An existing pair is filled in place; a new one is made only when there is none. Both
        // halves go through registered codecs, and Init registers no container types, so a list or
        // map as a half finds no codec from there and throws.
        value ??= new Pair<T, U>();
        ArchiveTrait<T>.Reader(buf, ref value.first);
        ArchiveTrait<U>.Reader(buf, ref value.second);
    }

    public static void Write<T, U>(ByteBuffer buf, Pair<T, U> value)
    {
        // Pairs have no null encoding, so a null pair inside a list or map makes writing the whole
        // container fail.
        ArgumentNullException.ThrowIfNull(value);
        ArchiveTrait<T>.Writer(buf, value.first);
        ArchiveTrait<U>.Writer(buf, value.second);
    }

    [return: NotNullIfNotNull(nameof(O))]
    public static Pair<T, U>? Clone<T, U>(Pair<T, U>? O) =>
        O is null ? null : new Pair<T, U>(ArchiveTrait<T>.Cloner(O.first), ArchiveTrait<U>.Cloner(O.second));

    // ---- lists: a compact count, then the elements; reading appends to a list that is already there ----

    public static void Read<T>(ByteBuffer buf, [AllowNull] ref List<T> value) => ReadList(buf, ref value, ArchiveTrait<T>.Reader);

    /// <summary>
    /// Every list overload below follows this pattern and differs only in the element delegate.
    /// Null and empty lists both become a single zero byte.
    /// </summary>
    public static void Write<T>(ByteBuffer buf, List<T>? value) => WriteList(buf, value, ArchiveTrait<T>.Writer);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<T>? Clone<T>(List<T>? O) => CloneList(O, ArchiveTrait<T>.Cloner);

    /// <summary>
    /// The method group Read is bound by its target type to the pair overload, so only T1 and T2
    /// need codecs, not the pair itself.
    /// </summary>
    public static void Read<T1, T2>(ByteBuffer buf, [AllowNull] ref List<Pair<T1, T2>> value) => ReadList(buf, ref value, Read);

    public static void Write<T1, T2>(ByteBuffer buf, List<Pair<T1, T2>>? value) => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<Pair<T1, T2>>? Clone<T1, T2>(List<Pair<T1, T2>>? O) => CloneList(O, Clone);

    /// <summary>
    /// The inner Read is the one-level list overload. For List&lt;List&lt;int&gt;&gt;, [[1, 2], []]
    /// is 02, then 02 and two int32 values, then 00: 11 bytes in all.
    /// </summary>
    public static void Read<T>(ByteBuffer buf, [AllowNull] ref List<List<T>> value) => ReadList(buf, ref value, Read);

    public static void Write<T>(ByteBuffer buf, List<List<T>>? value) => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<List<T>>? Clone<T>(List<List<T>>? O) => CloneList(O, Clone);

    public static void Read<K, V>(ByteBuffer buf, [AllowNull] ref List<Dictionary<K, V>> value)
        where K : notnull => ReadList(buf, ref value, Read);

    public static void Write<K, V>(ByteBuffer buf, List<Dictionary<K, V>>? value)
        where K : notnull => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<Dictionary<K, V>>? Clone<K, V>(List<Dictionary<K, V>>? O)
        where K : notnull => CloneList(O, Clone);

    /// <summary>
    /// Both the one-level and the two-level list overloads fit the delegate, and C# prefers the
    /// more specific one. That is why each nesting shape has its own overload: without the
    /// two-level one, the general overload would look up a codec for List&lt;T&gt;, which Init does
    /// not register.
    /// </summary>
    public static void Read<T>(ByteBuffer buf, [AllowNull] ref List<List<List<T>>> value) => ReadList(buf, ref value, Read);

    public static void Write<T>(ByteBuffer buf, List<List<List<T>>>? value) => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<List<List<T>>>? Clone<T>(List<List<List<T>>>? O) => CloneList(O, Clone);

    public static void Read<K, V>(ByteBuffer buf, [AllowNull] ref List<List<Dictionary<K, V>>> value)
        where K : notnull => ReadList(buf, ref value, Read);

    public static void Write<K, V>(ByteBuffer buf, List<List<Dictionary<K, V>>>? value)
        where K : notnull => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<List<Dictionary<K, V>>>? Clone<K, V>(List<List<Dictionary<K, V>>>? O)
        where K : notnull => CloneList(O, Clone);

    public static void Read<T, U>(ByteBuffer buf, [AllowNull] ref List<List<Pair<T, U>>> value) => ReadList(buf, ref value, Read);

    public static void Write<T, U>(ByteBuffer buf, List<List<Pair<T, U>>>? value) => WriteList(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static List<List<Pair<T, U>>>? Clone<T, U>(List<List<Pair<T, U>>>? O) => CloneList(O, Clone);

    // ---- maps: a compact count, then key and value per entry; a repeated key fails and keeps what came before ----

    public static void Read<K, V>(ByteBuffer buf, [AllowNull] ref Dictionary<K, V> value)
        where K : notnull => ReadMap(buf, ref value, ArchiveTrait<V>.Reader);

    /// <summary>
    /// The value codec is looked up here and the key codec inside WriteMap. The map overloads that
    /// follow replace only the value delegate, so keys must be of a registered type at every level.
    /// </summary>
    public static void Write<K, V>(ByteBuffer buf, Dictionary<K, V>? value)
        where K : notnull => WriteMap(buf, value, ArchiveTrait<V>.Writer);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K, V>? Clone<K, V>(Dictionary<K, V>? O)
        where K : notnull => CloneMap(O, ArchiveTrait<V>.Cloner);

    public static void Read<K, V1, V2>(ByteBuffer buf, [AllowNull] ref Dictionary<K, Pair<V1, V2>> value)
        where K : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K, V1, V2>(ByteBuffer buf, Dictionary<K, Pair<V1, V2>>? value)
        where K : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K, Pair<V1, V2>>? Clone<K, V1, V2>(Dictionary<K, Pair<V1, V2>>? O)
        where K : notnull => CloneMap(O, Clone);

    public static void Read<K, V>(ByteBuffer buf, [AllowNull] ref Dictionary<K, List<V>> value)
        where K : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K, V>(ByteBuffer buf, Dictionary<K, List<V>>? value)
        where K : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K, List<V>>? Clone<K, V>(Dictionary<K, List<V>>? O)
        where K : notnull => CloneMap(O, Clone);

    public static void Read<K1, K2, V2>(ByteBuffer buf, [AllowNull] ref Dictionary<K1, Dictionary<K2, V2>> value)
        where K1 : notnull
        where K2 : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K1, K2, V2>(ByteBuffer buf, Dictionary<K1, Dictionary<K2, V2>>? value)
        where K1 : notnull
        where K2 : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K1, Dictionary<K2, V2>>? Clone<K1, K2, V2>(Dictionary<K1, Dictionary<K2, V2>>? O)
        where K1 : notnull
        where K2 : notnull => CloneMap(O, Clone);

    /// <summary>
    /// Each level peels off one dictionary: this overload hands its values to the two-level one,
    /// which hands its own to the one-level one, where the codec of V3 is finally used.
    /// </summary>
    public static void Read<K1, K2, K3, V3>(ByteBuffer buf, [AllowNull] ref Dictionary<K1, Dictionary<K2, Dictionary<K3, V3>>> value)
        where K1 : notnull
        where K2 : notnull
        where K3 : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K1, K2, K3, V3>(ByteBuffer buf, Dictionary<K1, Dictionary<K2, Dictionary<K3, V3>>>? value)
        where K1 : notnull
        where K2 : notnull
        where K3 : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K1, Dictionary<K2, Dictionary<K3, V3>>>? Clone<K1, K2, K3, V3>(Dictionary<K1, Dictionary<K2, Dictionary<K3, V3>>>? O)
        where K1 : notnull
        where K2 : notnull
        where K3 : notnull => CloneMap(O, Clone);

    public static void Read<K1, K2, V2>(ByteBuffer buf, [AllowNull] ref Dictionary<K1, Dictionary<K2, List<V2>>> value)
        where K1 : notnull
        where K2 : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K1, K2, V2>(ByteBuffer buf, Dictionary<K1, Dictionary<K2, List<V2>>>? value)
        where K1 : notnull
        where K2 : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K1, Dictionary<K2, List<V2>>>? Clone<K1, K2, V2>(Dictionary<K1, Dictionary<K2, List<V2>>>? O)
        where K1 : notnull
        where K2 : notnull => CloneMap(O, Clone);

    public static void Read<K1, K2, T3, U3>(ByteBuffer buf, [AllowNull] ref Dictionary<K1, Dictionary<K2, Pair<T3, U3>>> value)
        where K1 : notnull
        where K2 : notnull => ReadMap(buf, ref value, Read);

    public static void Write<K1, K2, T3, U3>(ByteBuffer buf, Dictionary<K1, Dictionary<K2, Pair<T3, U3>>>? value)
        where K1 : notnull
        where K2 : notnull => WriteMap(buf, value, Write);

    [return: NotNullIfNotNull(nameof(O))]
    public static Dictionary<K1, Dictionary<K2, Pair<T3, U3>>>? Clone<K1, K2, T3, U3>(Dictionary<K1, Dictionary<K2, Pair<T3, U3>>>? O)
        where K1 : notnull
        where K2 : notnull => CloneMap(O, Clone);

    // ---- shared container code ----

    /// <summary>Reads the body of a message created here, refusing nesting deep enough to threaten the stack.</summary>
    internal static void ReadBody(ByteBuffer buf, IMessage message)
    {
        // Checked before the increment and outside the try, so a refused message leaves the
        // counter untouched. Bodies may be active 256 deep; the 257th is refused.
        if (s_nesting >= MaxNesting)
            throw new InvalidDataException("Messages nested deeper than " + MaxNesting.ToString(CultureInfo.InvariantCulture) + " levels");
        s_nesting++;
        try
        {
            message.__read(buf);
        }
        finally
        {
            // Runs on failure too; otherwise every bad message would leave the count raised and
            // later, shallow messages on this thread would eventually be refused.
            s_nesting--;
        }
    }

    // Room is reserved for no more elements than there are bytes left, so a forged count cannot make us allocate
    // for it; a count the data cannot back ends in "Out of range" at the first missing element.
    private static int Reservable(uint count, ByteBuffer buf) => (int)Math.Min(count, (uint)buf.avaliable);

    // Elements are read straight into their slots, a batch at a time, each batch no longer than the bytes left
    // could back. A read that fails leaves the list holding the elements read before it, as adding one by one would.
    private static void ReadList<T>(ByteBuffer buf, [AllowNull] ref List<T> value, ReadFunc<T> read)
    {
        value ??= [];
        uint count = buf.getVar32();
        // Index of the next slot to complete. It starts at the existing count because elements are
        // appended, and it grows only after an element has been read successfully.
        int filled = value.Count;
        try
        {
            for (uint left = count; left > 0;)
            {
                // At least one, so the loop moves on even with no bytes left: that last read
                // either takes no bytes and is counted, or throws. A count of 1000 ints with 40
                // bytes left gives a batch of 40; ten are read, the eleventh throws, and the list
                // is cut back to ten new elements.
                int batch = Math.Max(1, Reservable(left, buf));
                CollectionsMarshal.SetCount(value, filled + batch);
                // The span must be taken after SetCount, which may move the list to a larger
                // array. It also means that the element reader must not resize this list while a
                // batch is running.
                var slots = CollectionsMarshal.AsSpan(value)[filled..];
                for (int i = 0; i < slots.Length; i++)
                {
                    int at = buf.position;
                    // SetCount can expose stale contents, and the readers for pairs, containers
                    // and messages reuse a target that is not null. Clearing the slot makes each
                    // element start fresh.
                    slots[i] = default!;
                    read(buf, ref slots[i]);
                    // An unmoved cursor means that the element took no bytes, so the remaining
                    // length puts no limit on how many may follow; the buffer keeps its own tally
                    // and throws past its bound.
                    if (buf.position == at)
                        buf.CountEmptyElement();
                    filled++;
                }
                // Cannot wrap below zero, because the batch is never larger than left.
                left -= (uint)batch;
            }
        }
        finally
        {
            // The counts differ only when a read threw in mid-batch. Trimming removes the slot
            // that failed and the unread ones behind it.
            if (value.Count != filled)
                CollectionsMarshal.SetCount(value, filled);
        }
    }

    // An absent list has no encoding of its own; it is written as an empty one, which is how it reads back.
    private static void WriteList<T>(ByteBuffer buf, List<T>? value, WriteFunc<T> write)
    {
        if (value is null)
        {
            buf.setVar32(0);
            return;
        }
        // Counts up to 254 take one byte; from 255 on they take five. For example, 300 is written
        // as FF 2C 01 00 00.
        buf.setVar32((uint)value.Count);
        foreach (var item in CollectionsMarshal.AsSpan(value))
            write(buf, item);
    }

    [return: NotNullIfNotNull(nameof(O))]
    private static List<T>? CloneList<T>(List<T>? O, CloneFunc<T> clone)
    {
        if (O is null)
            return null;
        var copy = new List<T>(O.Count);
        // Elements are cloned one by one, so how deep the copy goes depends on the element's
        // cloner: strings are shared, while nested containers are rebuilt.
        foreach (var item in CollectionsMarshal.AsSpan(O))
            copy.Add(clone(item));
        return copy;
    }

    private static void ReadMap<K, V>(ByteBuffer buf, [AllowNull] ref Dictionary<K, V> value, ReadFunc<V> readValue)
        where K : notnull
    {
        value ??= [];
        // Fetched before the count is read, so an unregistered key type fails even when the map is
        // empty.
        var readKey = ArchiveTrait<K>.Reader;
        uint count = buf.getVar32();
        // Entries already present are kept, so the room for new ones is added to the current
        // count. This is only a reservation; the dictionary still grows if more entries arrive.
        value.EnsureCapacity(value.Count + Reservable(count, buf));
        for (uint i = 0; i < count; i++)
        {
            int at = buf.position;
            // Key and value start from default for every entry; reusing the previous variables
            // would let readers that fill an existing object put the same instance under several
            // keys.
            K key = default!;
            readKey(buf, ref key);
            V item = default!;
            readValue(buf, ref item);
            // Measured over key and value together, so an entry counts as empty only when neither
            // took a byte.
            if (buf.position == at)
                buf.CountEmptyElement();
            // Add rather than the indexer, so a duplicate throws instead of silently replacing a
            // value. Keys that were in the caller's dictionary beforehand count as duplicates too,
            // and the failing entry's bytes have been consumed by then.
            value.Add(key, item);
        }
    }

    private static void WriteMap<K, V>(ByteBuffer buf, Dictionary<K, V>? value, WriteFunc<V> writeValue)
        where K : notnull
    {
        var writeKey = ArchiveTrait<K>.Writer;
        if (value is null)
        {
            buf.setVar32(0);
            return;
        }
        buf.setVar32((uint)value.Count);
        // Entries go out in the dictionary's own enumeration order, without sorting, so two maps
        // with equal contents may give different bytes. For an int to string map, {7: "ab"} is 01,
        // 07 00 00 00, 02 61 62.
        foreach (var (key, item) in value)
        {
            writeKey(buf, key);
            writeValue(buf, item);
        }
    }

    [return: NotNullIfNotNull(nameof(O))]
    private static Dictionary<K, V>? CloneMap<K, V>(Dictionary<K, V>? O, CloneFunc<V> cloneValue)
        where K : notnull
    {
        if (O is null)
            return null;
        var cloneKey = ArchiveTrait<K>.Cloner;
        // The comparer is carried over so that the copy treats the same keys as equal; with the
        // default one, a case-insensitive map, for example, would lose that behaviour when cloned.
        var copy = new Dictionary<K, V>(O.Count, O.Comparer);
        foreach (var (key, item) in O)
            copy.Add(cloneKey(key), cloneValue(item));
        return copy;
    }
}
