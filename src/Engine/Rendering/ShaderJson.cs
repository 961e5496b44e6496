/*
 * Turns UTF-8 JSON text into a Shader, or throws a ShaderFormatException that names the shader
 * and, where it can, the path of the bad element. Parse checks the encoding and builds the
 * document, Read settles the name, and a Reader made for that one shader walks the tree. The
 * Reader takes in the properties before the passes, because render state may refer to declared
 * properties through the shared _declared dictionary. The finished shader is returned without
 * being registered; Shader.FromJson does that.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>Reads the JSON shader description (docs/shader-format.md) into a <see cref="Shader"/>.</summary>
internal static class ShaderJson
{
    /// <summary>
    /// CheckKeys refuses keys outside these lists, so a misspelt one is reported instead of
    /// ignored. A new key must be added here as well as read below.
    /// </summary>
    private static readonly string[] _rootKeys = ["name", "tags", "queue", "keywords", "properties", "lod", "passes", "levels"];
    private static readonly string[] _levelKeys = ["lod", "tags", "passes"];
    private static readonly string[] _passKeys = ["name", "tags", "state", "vertex", "fragment"];
    private static readonly string[] _stateKeys = ["blend", "zWrite", "zTest", "cull", "colorMask"];

    public static Shader Parse(ReadOnlySpan<byte> utf8, string? fallbackName)
    {
        // Strings are decoded only when read, where bad UTF-8 would escape as a bare exception.
        if (!Utf8.IsValid(utf8))
            throw new ShaderFormatException($"Shader \"{fallbackName ?? "(unnamed)"}\": not valid JSON (the text is not UTF-8)");
        JsonDocument document;
        try
        {
            // The document goes on reading from its buffer, so the span is copied to an array it
            // can hold on to. Nesting deeper than 32 raises a JsonException and so ends as a
            // format error.
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            throw new ShaderFormatException($"Shader \"{fallbackName ?? "(unnamed)"}\": not valid JSON ({ex.Message})", ex);
        }
        // Elements can be read only until the document is disposed, so Read must copy everything
        // the shader keeps into strings, numbers and tables before it returns.
        using (document)
        {
            try
            {
                return Read(document.RootElement, fallbackName);
            }
            catch (InvalidOperationException ex)
            {
                // A text with an escaped half of a surrogate pair fails only when it is read.
                throw new ShaderFormatException($"Shader \"{fallbackName ?? "(unnamed)"}\": not valid JSON ({ex.Message})", ex);
            }
        }
    }

    private static Shader Read(JsonElement root, string? fallbackName)
    {
        var name = fallbackName ?? "(unnamed)";
        if (root.ValueKind != JsonValueKind.Object)
            throw Error(name, "", "the description must be a JSON object");
        // A name in the JSON wins over the fallback. An empty or non-string name is an error even
        // when a fallback was given, which serves only when the key is absent.
        if (root.TryGetProperty("name", out var nameElement))
            name = nameElement.ValueKind == JsonValueKind.String && nameElement.GetString() is { Length: > 0 } n ? n : throw Error(name, "name", "must be a non-empty string");
        else if (fallbackName is null)
            throw Error(name, "name", "is missing");
        // Caught here as well as in Parse so that the message carries the name just read; the
        // handler in Parse covers a failure while reading the name itself. ShaderFormatException
        // derives from FormatException and passes through both unchanged.
        try
        {
            return new Reader(name).Shader(root);
        }
        catch (InvalidOperationException ex)
        {
            throw new ShaderFormatException($"Shader \"{name}\": not valid JSON ({ex.Message})", ex);
        }
    }

    private static ShaderFormatException Error(string shader, string path, string message) =>
        new(path.Length > 0 ? $"Shader \"{shader}\": {path}: {message}" : $"Shader \"{shader}\": {message}");

    /// <summary>
    /// Serves one shader: _declared fills up during the read and is then handed to the Shader
    /// itself, so an instance must not be used for a second description.
    /// </summary>
    private sealed class Reader(string name)
    {
        private readonly Dictionary<int, PropertyKind> _declared = [];

        public Shader Shader(JsonElement root)
        {
            CheckKeys(root, _rootKeys, "");
            var tags = Tags(root, "tags");
            var queue = Queue(root);
            var keywords = Keywords(root);
            // Fills _declared, so it must come before Passes: a state value naming a declared
            // property without a leading underscore would otherwise be refused.
            var defaults = Properties(root);
            List<ShaderLevel> levels = [];
            var hasPasses = root.TryGetProperty("passes", out var passes);
            var hasLevels = root.TryGetProperty("levels", out var levelArray);
            if (hasPasses == hasLevels)
                throw Fail("", "give either \"passes\" (one level) or \"levels\", not both or neither");
            if (hasPasses)
            {
                // The root tags belong to the shader, so the one implied level gets none of its
                // own; its lod defaults to 100.
                levels.Add(new ShaderLevel(Int(root, "lod", 100, ""), new Dictionary<string, string>(StringComparer.Ordinal), Passes(passes, "passes")));
            }
            else
            {
                if (root.TryGetProperty("lod", out _))
                    throw Fail("lod", "with \"levels\", each level has its own \"lod\"");
                if (levelArray.ValueKind != JsonValueKind.Array || levelArray.GetArrayLength() == 0)
                    throw Fail("levels", "must be a non-empty array");
                var i = 0;
                foreach (var level in levelArray.EnumerateArray())
                {
                    var path = $"levels[{i++}]";
                    if (level.ValueKind != JsonValueKind.Object)
                        throw Fail(path, "must be an object");
                    CheckKeys(level, _levelKeys, path);
                    if (!level.TryGetProperty("passes", out var levelPasses))
                        throw Fail(path, "has no \"passes\"");
                    // Levels may be listed in any order, as the Shader constructor sorts them
                    // highest lod first. That sort is stable, so of two levels with the same lod,
                    // such as two that omit it and get 100, the first listed is picked.
                    levels.Add(new ShaderLevel(Int(level, "lod", 100, path), Tags(level, path + ".tags"), Passes(levelPasses, path + ".passes")));
                }
            }
            return new Shader(name, tags, queue, keywords, _declared, defaults, levels);
        }

        private List<ShaderPass> Passes(JsonElement array, string path)
        {
            if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() == 0)
                throw Fail(path, "must be a non-empty array of passes");
            var passes = new List<ShaderPass>();
            foreach (var pass in array.EnumerateArray())
            {
                // The count of passes read so far is the index of this one, both in error paths
                // and for the ShaderPass below.
                var passPath = $"{path}[{passes.Count}]";
                if (pass.ValueKind != JsonValueKind.Object)
                    throw Fail(passPath, "must be an object");
                CheckKeys(pass, _passKeys, passPath);
                var passName = pass.TryGetProperty("name", out var n) ? n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(passPath + ".name", "must be a string") : "";
                var state = pass.TryGetProperty("state", out var s) ? State(s, passPath + ".state") : RenderStateBindings.Default;
                passes.Add(new ShaderPass(passName, passes.Count, Tags(pass, passPath + ".tags"), Source(pass, "vertex", passPath), Source(pass, "fragment", passPath), state));
            }
            return passes;
        }

        // Sources are one string or an array of lines, which keeps GLSL readable inside JSON.
        private string Source(JsonElement pass, string key, string path)
        {
            if (!pass.TryGetProperty(key, out var source))
                throw Fail(path, $"has no \"{key}\" source");
            string text;
            if (source.ValueKind == JsonValueKind.String)
            {
                text = source.GetString()!;
            }
            else if (source.ValueKind == JsonValueKind.Array)
            {
                var lines = new List<string>();
                foreach (var line in source.EnumerateArray())
                    lines.Add(line.ValueKind == JsonValueKind.String ? line.GetString()! : throw Fail($"{path}.{key}", "lines must be strings"));
                text = string.Join('\n', lines);
            }
            else
            {
                throw Fail($"{path}.{key}", "must be a string or an array of lines");
            }
            // Whitespace alone counts as empty. The text is returned untrimmed, so leading blank
            // lines still count in its line numbers.
            return text.Trim().Length > 0 ? text : throw Fail($"{path}.{key}", "is empty");
        }

        private RenderStateBindings State(JsonElement state, string path)
        {
            if (state.ValueKind != JsonValueKind.Object)
                throw Fail(path, "must be an object");
            CheckKeys(state, _stateKeys, path);
            var d = RenderStateBindings.Default;
            var (src, dst, srcAlpha, dstAlpha) = (d.SrcBlend, d.DstBlend, d.SrcBlendAlpha, d.DstBlendAlpha);
            if (state.TryGetProperty("blend", out var blend))
            {
                // Off leaves the four factors at their defaults, so it means no blending only as
                // long as RenderStateBindings.Default holds one/zero.
                if (blend.ValueKind == JsonValueKind.String && blend.GetString() == "Off")
                {
                    // One/zero is no blending.
                }
                else if (blend.ValueKind == JsonValueKind.Array && blend.GetArrayLength() is 2 or 4)
                {
                    // Even positions are source factors and odd ones destination factors, which
                    // decides the fallback each gets. Two entries [a, b] serve both colour and
                    // alpha; four [a, b, c, d] give colour a, b and alpha c, d.
                    var f = blend.EnumerateArray().Select((e, i) => Binding(e, $"{path}.blend[{i}]", ParseFactor, i % 2 == 0 ? d.SrcBlend : d.DstBlend)).ToArray();
                    (src, dst) = (f[0], f[1]);
                    (srcAlpha, dstAlpha) = f.Length == 4 ? (f[2], f[3]) : (f[0], f[1]);
                }
                else
                {
                    throw Fail(path + ".blend", "must be \"Off\" or an array of 2 or 4 factors");
                }
            }
            return new RenderStateBindings(src, dst, srcAlpha, dstAlpha,
                state.TryGetProperty("zWrite", out var zWrite) ? Binding(zWrite, path + ".zWrite", ParseOnOff, d.ZWrite) : d.ZWrite,
                state.TryGetProperty("zTest", out var zTest) ? Binding(zTest, path + ".zTest", ParseCompare, d.ZTest) : d.ZTest,
                state.TryGetProperty("cull", out var cull) ? Binding(cull, path + ".cull", ParseCull, d.Cull) : d.Cull,
                state.TryGetProperty("colorMask", out var mask) ? Binding(mask, path + ".colorMask", ParseMask, d.ColorMask) : d.ColorMask);
        }

        // A literal, a number, or the name of a material property ("_SrcBlend") whose value is used.
        private StateBinding Binding(JsonElement value, string path, Func<string, float?> literal, StateBinding fallback)
        {
            // Literals are tried before property names, so a property that shares its name with a
            // literal cannot be reached. For zWrite, "On" gives the fixed value 1, while "_ZWrite"
            // gives the default's value together with the property's id.
            switch (value.ValueKind)
            {
                case JsonValueKind.Number:
                    return new StateBinding(value.GetSingle());
                case JsonValueKind.True:
                    return new StateBinding(1);
                case JsonValueKind.False:
                    return new StateBinding(0);
                case JsonValueKind.String:
                    var text = value.GetString()!;
                    if (literal(text) is { } v)
                        return new StateBinding(v);
                    var id = PropertyNames.ToId(text);
                    // A leading underscore is enough, even for a property the shader does not
                    // declare; other names must be in _declared.
                    if (text.StartsWith('_') || _declared.ContainsKey(id))
                        return new StateBinding(fallback.Value, id);
                    throw Fail(path, $"\"{text}\" is neither a known value nor a property (property names start with '_' or are declared)");
                default:
                    throw Fail(path, "must be a value or a property name");
            }
        }

        /// <summary>
        /// Null means the text is no literal, and Binding goes on to property names. Enum.TryParse
        /// also accepts digits, so "5" would pass as a factor; the int.TryParse test turns such
        /// text away. Names must match in case.
        /// </summary>
        private static float? ParseFactor(string text) => Enum.TryParse<BlendFactor>(text, ignoreCase: false, out var f) && !int.TryParse(text, out _) ? (float)f : null;

        private static float? ParseOnOff(string text) => text switch { "On" => 1, "Off" => 0, _ => null };

        private static float? ParseCompare(string text) =>
            text == "Off" ? (float)CompareFunction.Disabled
            : Enum.TryParse<CompareFunction>(text, ignoreCase: false, out var f) && !int.TryParse(text, out _) ? (float)f : null;

        private static float? ParseCull(string text) => Enum.TryParse<CullMode>(text, ignoreCase: false, out var c) && !int.TryParse(text, out _) ? (float)c : null;

        private static float? ParseMask(string text)
        {
            if (text == "0")
                return 0;
            if (text.Length is 0 or > 4)
                return null;
            var mask = ColorWriteMask.None;
            foreach (var c in text)
            {
                // Letters may come in any order, and a repeated one changes nothing: "RA" and
                // "ARA" both give Red | Alpha. Another character, lower case included, makes the
                // result null, which lets Binding try the text as a property name.
                var bit = c switch { 'R' => ColorWriteMask.Red, 'G' => ColorWriteMask.Green, 'B' => ColorWriteMask.Blue, 'A' => ColorWriteMask.Alpha, _ => (ColorWriteMask?)null };
                if (bit is null)
                    return null;
                mask |= bit.Value;
            }
            return (float)mask;
        }

        private int Queue(JsonElement root)
        {
            if (!root.TryGetProperty("queue", out var queue))
                return 2000;
            // A number outside 0..5000 is an error, while a name with an offset is clamped further
            // down. A fraction such as 2000.5 fails TryGetInt32 and ends at the last throw.
            if (queue.ValueKind == JsonValueKind.Number && queue.TryGetInt32(out var number))
                return number is >= 0 and <= 5000 ? number : throw Fail("queue", "must be 0..5000");
            if (queue.ValueKind == JsonValueKind.String)
            {
                var text = queue.GetString()!;
                // The first sign splits the text and stays with the offset: "Transparent+10"
                // becomes "Transparent" and "+10", hence 3010. Spaces are not skipped, so
                // "Geometry + 1" has a bad offset.
                var sign = text.IndexOfAny(['+', '-']);
                var baseName = sign >= 0 ? text[..sign] : text;
                var offset = 0;
                if (sign >= 0 && !int.TryParse(text[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset))
                    throw Fail("queue", $"\"{text}\" has a bad offset");
                int? start = baseName switch { "Background" => 1000, "Geometry" => 2000, "AlphaTest" => 2450, "Transparent" => 3000, "Overlay" => 4000, _ => null };
                // "Background-1500" comes to -500 and yields 0; "Overlay+1200" comes to 5200 and
                // yields 5000. An unknown name leaves start null and falls to the throw.
                if (start is { } s)
                    return Math.Clamp(s + offset, 0, 5000);
            }
            throw Fail("queue", "must be a number or Background, Geometry, AlphaTest, Transparent or Overlay (with an optional +N or -N)");
        }

        private List<string> Keywords(JsonElement root)
        {
            // The position in this list becomes the keyword's bit in variant masks, so declaration
            // order must be kept.
            var list = new List<string>();
            if (!root.TryGetProperty("keywords", out var keywords))
                return list;
            if (keywords.ValueKind != JsonValueKind.Array)
                throw Fail("keywords", "must be an array of names");
            foreach (var k in keywords.EnumerateArray())
            {
                var text = k.ValueKind == JsonValueKind.String ? k.GetString()! : throw Fail("keywords", "must be strings");
                if (!IsIdentifier(text))
                    throw Fail("keywords", $"\"{text}\" is not a preprocessor name");
                // A repeat is dropped so that it takes no bit and does not count towards
                // Shader.MaxKeywords: A, B, A gives A bit 0 and B bit 1.
                if (!list.Contains(text))
                    list.Add(text);
            }
            return list;
        }

        private PropertyTable Properties(JsonElement root)
        {
            var table = new PropertyTable();
            if (!root.TryGetProperty("properties", out var properties))
                return table;
            if (properties.ValueKind != JsonValueKind.Object)
                throw Fail("properties", "must be an object of name: { type, default }");
            foreach (var property in properties.EnumerateObject())
            {
                var path = "properties." + property.Name;
                var p = property.Value;
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                    throw Fail(path, "needs a \"type\"");
                // When the key is absent, def stays Undefined and the type's neutral value is
                // used; an explicit null counts as a default and is refused.
                var hasDefault = p.TryGetProperty("default", out var def);
                var id = PropertyNames.ToId(property.Name);
                var type = typeElement.GetString();
                // An int default goes through Number and a cast, so 2.7 becomes 2. Floats checks
                // the array length before ToColor, ToVector and ToMatrix index into the result.
                PropertyValue value = type switch
                {
                    "float" => PropertyValue.Of(hasDefault ? Number(def, path) : 0f),
                    "int" => PropertyValue.Of(hasDefault ? (int)Number(def, path) : 0),
                    "color" => PropertyValue.Of(hasDefault ? ToColor(Floats(def, path, 3, 4)) : Color.White),
                    "vector" => PropertyValue.Of(hasDefault ? ToVector(Floats(def, path, 4, 4)) : Vector4.Zero),
                    "matrix" => PropertyValue.Of(hasDefault ? ToMatrix(Floats(def, path, 16, 16)) : Matrix4x4.Identity),
                    "texture" => PropertyValue.Of(DefaultTexture(hasDefault ? def : default, path)),
                    "floatArray" => PropertyValue.Of(hasDefault ? Floats(def, path, 1, 1024) : []),
                    "vectorArray" => PropertyValue.Of(hasDefault ? Vectors(def, path) : []),
                    _ => throw Fail(path + ".type", $"\"{type}\" is not one of float, int, color, vector, matrix, texture, floatArray, vectorArray"),
                };
                _declared[id] = value.Kind;
                table.Set(id, value);
            }
            return table;
        }

        private Texture DefaultTexture(JsonElement def, string path) =>
            def.ValueKind == JsonValueKind.Undefined ? ImageTexture.White
            : def.ValueKind != JsonValueKind.String ? throw Fail(path + ".default", "a texture default is \"white\", \"black\", \"gray\" or \"bump\"")
            : def.GetString() switch
            {
                "white" => ImageTexture.White,
                "black" => ImageTexture.Black,
                "gray" => ImageTexture.Gray,
                "bump" => ImageTexture.FlatNormal,
                var other => throw Fail(path + ".default", $"\"{other}\" is not \"white\", \"black\", \"gray\" or \"bump\""),
            };

        /// <summary>
        /// A JSON number too large for a float, such as 1e999, reads as infinity and is refused
        /// here.
        /// </summary>
        private float Number(JsonElement e, string path) =>
            e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw Fail(path + ".default", "must be a number");

        private float[] Floats(JsonElement e, string path, int min, int max)
        {
            // The bounds are inclusive: 3 to 4 for a colour, 16 to 16 for a matrix. The kind is
            // tested first, since GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
                throw Fail(path + ".default", min == max ? $"must be an array of {min} numbers" : $"must be an array of {min} to {max} numbers");
            return [.. e.EnumerateArray().Select(x => Number(x, path))];
        }

        private Vector4[] Vectors(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() > 1024)
                throw Fail(path + ".default", "must be an array of up to 1024 vectors");
            return [.. e.EnumerateArray().Select(x => ToVector(Floats(x, path, 4, 4)))];
        }

        /// <summary>
        /// Alpha is 1 when only three numbers are given: [1, 0, 0] is opaque red.
        /// </summary>
        private static Color ToColor(float[] f) => new(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);

        private static Vector4 ToVector(float[] f) => new(f[0], f[1], f[2], f[3]);

        /// <summary>
        /// The numbers are read row by row; in the row-vector layout the translation sits in
        /// entries 12, 13 and 14.
        /// </summary>
        private static Matrix4x4 ToMatrix(float[] m) => new(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);

        private Dictionary<string, string> Tags(JsonElement owner, string path)
        {
            // The path only serves messages; the key looked up is fixed. An absent key gives an
            // empty dictionary, not null, and a repeated tag name keeps its last value.
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!owner.TryGetProperty("tags", out var element))
                return tags;
            if (element.ValueKind != JsonValueKind.Object)
                throw Fail(path, "must be an object of strings");
            foreach (var tag in element.EnumerateObject())
                tags[tag.Name] = tag.Value.ValueKind == JsonValueKind.String ? tag.Value.GetString()! : throw Fail($"{path}.{tag.Name}", "must be a string");
            return tags;
        }

        private int Int(JsonElement owner, string key, int fallback, string path)
        {
            if (!owner.TryGetProperty(key, out var e))
                return fallback;
            // The fallback stands only for an absent key: -1, 1.5 and the string "100" all throw.
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= 0 ? v : throw Fail(path.Length > 0 ? $"{path}.{key}" : key, "must be a whole number, 0 or more");
        }

        private void CheckKeys(JsonElement obj, string[] known, string path)
        {
            // Callers test for an object first, because EnumerateObject throws
            // InvalidOperationException on other kinds, which would surface as a "not valid JSON"
            // error without a path. Names are compared exactly, so "Name" is unknown.
            foreach (var p in obj.EnumerateObject())
            {
                if (Array.IndexOf(known, p.Name) < 0)
                    throw Fail(path.Length > 0 ? $"{path}.{p.Name}" : p.Name, $"unknown key (expected one of {string.Join(", ", known)})");
            }
        }

        /// <summary>
        /// FOG_2 passes; 2FOG and an empty text do not. The length test must stay ahead of the
        /// reads of text[0].
        /// </summary>
        private static bool IsIdentifier(string text) =>
            text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside
        /// conditional and switch expressions and the compiler sees that the path ends there.
        /// </summary>
        private ShaderFormatException Fail(string path, string message) => Error(name, path, message);
    }
}
