/*
 * Turns JSON into a tree of ObjectSpec without creating any scene object. ReadAsync handles one
 * object and calls itself for the children, ReadComponentAsync finds each component's type and
 * members by reflection, and ConvertAsync turns each JSON value into the member's type.
 * ObjectBuilder later assigns those values as they are, so a value that does not fit has to fail
 * here. Components, children and referenced assets are awaited one after another, which keeps file
 * order.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads object hierarchies from scene and template JSON. Components come from <see cref="ComponentTypes"/> only;
/// every field must exist on the component and fit its type, and asset fields are loaded by address.
/// </summary>
internal static class ObjectSpecReader
{
    /// <summary>
    /// Types whose JSON value is an address to load. An asset type left out of this set falls
    /// through ConvertAsync to its final throw.
    /// </summary>
    private static readonly HashSet<Type> _assetTypes =
    [
        typeof(Texture), typeof(TextAsset), typeof(AudioClip), typeof(Mesh), typeof(Material), typeof(Shader),
        typeof(AnimationClip), typeof(AnimationController), typeof(UIPackage), typeof(ObjectTemplate),
    ];

    public static async Task<ObjectSpec> ReadAsync(ImportContext c, JsonNode? node, string path)
    {
        if (node is not JsonObject o)
            throw c.Error($"{path}: an object must be a JSON object");
        var name = JsonAsset.String(c, o, "name") ?? "SceneObject";
        // The path only serves error messages: a child "Arm" of the root "Hero" is reported as
        // "Hero/Arm".
        path = path.Length == 0 ? name : path + "/" + name;
        // A layer may be given by name or by number. A missing key and a JSON null look the same
        // here and both give layer 0; a negative result from NameToLayer means the name is
        // unknown.
        var layer = o["layer"] switch
        {
            null => 0,
            JsonValue v when v.TryGetValue(out string? layerName) => Layers.NameToLayer(layerName) is var l and >= 0 ? l : throw c.Error($"{path}: unknown layer '{layerName}'"),
            var v => JsonAsset.Int(c, v, "layer") is var n and >= 0 and < Layers.Count ? n : throw c.Error($"{path}: layer must be 0..31"),
        };
        var tag = JsonAsset.String(c, o, "tag") ?? Tags.Untagged;
        if (!Tags.IsDefined(tag))
            throw c.Error($"{path}: tag '{tag}' is not defined");
        var components = new List<ComponentSpec>();
        // The order is kept because ObjectBuilder adds components in list order.
        foreach (var item in JsonAsset.Array(c, o, "components"))
            components.Add(await ReadComponentAsync(c, item, path).ConfigureAwait(false));
        var children = new List<ObjectSpec>();
        foreach (var child in JsonAsset.Array(c, o, "children"))
            children.Add(await ReadAsync(c, child, path).ConfigureAwait(false));
        return new ObjectSpec(
            name,
            JsonAsset.Bool(c, o["active"], "active", true),
            layer,
            tag,
            o["position"] is { } p ? V3(c, p, "position") : Vector3.Zero,
            o["rotation"] is { } r ? V3(c, r, "rotation") : Vector3.Zero,
            o["scale"] is { } s ? V3(c, s, "scale") : Vector3.One,
            components,
            children);
    }

    private static async Task<ComponentSpec> ReadComponentAsync(ImportContext c, JsonNode? node, string path)
    {
        if (node is not JsonObject o)
            throw c.Error($"{path}: a component must be a JSON object");
        var typeName = JsonAsset.String(c, o, "type") ?? throw c.Error($"{path}: a component needs a 'type'");
        if (!ComponentTypes.TryGet(typeName, out var type))
            throw c.Error($"{path}: unknown component type '{typeName}'");
        var fields = new List<(MemberInfo, object?)>();
        foreach (var (fieldName, value) in JsonAsset.Object(c, o, "fields"))
        {
            var member = MemberOf(type, fieldName);
            if (member is null)
                throw c.Error($"{path}: component {typeName} has no settable field '{fieldName}'");
            // MemberOf returns only a field or a property, so the cast holds.
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            fields.Add((member, await ConvertAsync(c, value, memberType, $"{path}: {typeName}.{fieldName}").ConfigureAwait(false)));
        }
        return new ComponentSpec(type, JsonAsset.Bool(c, o["enabled"], "enabled", true), fields);
    }

    // Public, writable instance members only: content never reaches private state or read-only fields.
    private static MemberInfo? MemberOf(Type type, string name)
    {
        // Inherited public members are found too, and a field is tried before a property.
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } field)
            return field;
        // Indexers are refused because ObjectBuilder sets properties without index arguments.
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true, SetMethod.IsPublic: true } property && property.GetIndexParameters().Length == 0)
            return property;
        return null;
    }

    /// <summary>
    /// Returns the value boxed, ready for reflection to assign. The parameter 'what' names the
    /// component and field in errors, and list elements add their position to it.
    /// </summary>
    private static async Task<object?> ConvertAsync(ImportContext c, JsonNode? value, Type type, string what)
    {
        // Null fits reference types and nullable value types; for a plain int or Vector3 it is an
        // error.
        if (value is null)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null ? null : throw c.Error($"{what} cannot be null");
        // Unwrapped so that a float? field takes the float branch below; reflection accepts the
        // boxed float for it.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (_assetTypes.Contains(type))
        {
            var address = JsonAsset.Reference(c, value, what);
            return address is null ? null : await c.LoadReferenceAsync(address, type).ConfigureAwait(false);
        }
        if (type == typeof(string))
            return value is JsonValue v && v.TryGetValue(out string? s) ? s : throw c.Error($"{what} must be a string");
        if (type == typeof(bool))
            return JsonAsset.Bool(c, value, what);
        if (type == typeof(int))
            return JsonAsset.Int(c, value, what);
        if (type == typeof(float))
            return JsonAsset.Float(c, value, what);
        if (type == typeof(double))
            return (double)JsonAsset.Float(c, value, what);
        if (type == typeof(Vector2))
            return new Vector2(JsonAsset.Vector(c, value, what).X, JsonAsset.Vector(c, value, what).Y);
        if (type == typeof(Vector3))
            return V3(c, value, what);
        if (type == typeof(Vector4))
            return JsonAsset.Vector(c, value, what);
        if (type == typeof(Quaternion))
        {
            // Angles are given in degrees as x, y, z, while the factory takes radians in the order
            // y, x, z. [0, 90, 0] becomes a yaw of about 1.571.
            var e = V3(c, value, what) * (MathF.PI / 180f);
            return Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
        }
        if (type == typeof(Color))
            return JsonAsset.Color(c, value, what);
        if (type == typeof(FloatRange))
        {
            // A bare number is wrapped into an array of one so both forms share a path: 5 is read
            // as [5]. The clone is needed because a JsonNode can have only one parent, and adding
            // one that already has a parent throws.
            var f = JsonAsset.Floats(c, value is JsonValue ? new JsonArray(value.DeepClone()) : value, what);
            return f.Length switch
            {
                1 => new FloatRange(f[0]),
                2 => new FloatRange(f[0], f[1]),
                _ => throw c.Error($"{what} must be a number or [min, max]"),
            };
        }
        if (type == typeof(Curve))
            return new Curve([.. Pairs(c, value, 2, what).Select(k => (k[0], k[1]))]);
        if (type == typeof(ColorGradient))
            return new ColorGradient([.. Pairs(c, value, 5, what).Select(k => (k[0], new Color(k[1], k[2], k[3], k[4])))]);
        if (type == typeof(ParticleBurst))
        {
            if (value is not JsonObject b)
                throw c.Error($"{what} must be an object with time, count, cycles and interval");
            // Zero is accepted; only a negative count is refused. Left out, cycles is 1 and
            // interval is 0.01.
            var count = JsonAsset.Int(c, b["count"], "count");
            if (count < 0)
                throw c.Error($"{what}: count must not be negative");
            return new ParticleBurst(JsonAsset.Float(c, b["time"], "time"), count, JsonAsset.Int(c, b["cycles"], "cycles", 1), JsonAsset.Float(c, b["interval"], "interval", 0.01f));
        }
        if (type.IsEnum)
        {
            // TryParse also accepts numeric text such as "7", so IsDefined is needed to refuse
            // values the enum does not declare.
            return value is JsonValue ev && ev.TryGetValue(out string? enumName) && Enum.TryParse(type, enumName, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)
                ? parsed
                : throw c.Error($"{what} must be one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // Only arrays and List<T> have an element type here; other collections leave it null and
        // reach the final throw.
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null && element != typeof(object))
        {
            if (value is not JsonArray items)
                throw c.Error($"{what} must be an array");
            // The element type is known only at run time, so the list is made by reflection.
            // Elements go through ConvertAsync again, which allows nested lists and applies the
            // same null rule to each one.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            for (var i = 0; i < items.Count; i++)
                list.Add(await ConvertAsync(c, items[i], element, $"{what}[{i}]").ConfigureAwait(false));
            if (!type.IsArray)
                return list;
            // Array fields need a real array, since reflection would not assign a list to them.
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        throw c.Error($"{what} has type {type.Name}, which content cannot set");
    }

    // Keys as arrays of numbers ([t, v] for curves, [t, r, g, b, a] for gradients), in time order.
    private static List<float[]> Pairs(ImportContext c, JsonNode value, int width, string what)
    {
        if (value is not JsonArray items)
            throw c.Error($"{what} must be an array of keys");
        var keys = new List<float[]>();
        foreach (var item in items)
        {
            var key = JsonAsset.Floats(c, item, what);
            if (key.Length != width)
                throw c.Error($"{what}: each key must have {width} numbers");
            // Equal times pass, so two keys may share a moment; times 0, 2, 1 fail at the third
            // key.
            if (keys.Count > 0 && key[0] < keys[^1][0])
                throw c.Error($"{what}: keys must be in time order");
            keys.Add(key);
        }
        return keys;
    }

    private static Vector3 V3(ImportContext c, JsonNode value, string what)
    {
        var f = JsonAsset.Floats(c, value, what);
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw c.Error($"'{what}' must have 3 numbers");
    }
}
