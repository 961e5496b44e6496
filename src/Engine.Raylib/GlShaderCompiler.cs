/*
 * Builds GL programs from the GLSL source of a shader pass. Build turns the variant bits into
 * keywords, lets Assemble put the version, defines and helper functions in front of each stage,
 * compiles both, fixes the attribute slots, links, and lists the active uniforms. Each uniform is
 * resolved to a built-in or a property id here, and samplers also get a texture unit, so
 * GlPrograms looks up no names while drawing. Failures are thrown as ShaderCompileException after
 * the GL objects made so far are deleted. A successful build leaves no program in use, so callers
 * must select theirs afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Builds one variant of a pass: keyword defines in, sources compiled and linked, uniforms listed.</summary>
internal static unsafe partial class GlShaderCompiler
{
    /// <summary>The per-instance placement takes four slots from here; the instance values the one after.</summary>
    public const uint InstanceModelSlot = 8;

    /// <summary>
    /// A mat4 input takes one slot per column, 8 to 11, which makes 12 the next free one. GlMeshes
    /// fills five slots in a row from InstanceModelSlot, so this must stay directly behind the
    /// matrix.
    /// </summary>
    public const uint InstanceDataSlot = 12;

    // Attribute slots match raylib's own, so its meshes and ours agree.
    private static readonly (uint Slot, string Name)[] _attributes =
    [
        (0, ShaderBuiltins.Position), (1, ShaderBuiltins.Uv), (2, ShaderBuiltins.Normal), (3, ShaderBuiltins.VertexColor), (5, ShaderBuiltins.Uv2),
        (6, ShaderBuiltins.BoneIndices), (7, ShaderBuiltins.BoneWeights),
        (InstanceModelSlot, ShaderBuiltins.InstanceModel), (InstanceDataSlot, ShaderBuiltins.InstanceData),
    ];

    // Vertex stages that call e_InstanceModel() get it, from per-instance inputs in their instanced form.
    private static readonly string _instancing = $$"""
        #ifdef E_INSTANCED
        in mat4 {{ShaderBuiltins.InstanceModel}};
        in vec4 {{ShaderBuiltins.InstanceData}};
        mat4 e_InstanceModel() { return {{ShaderBuiltins.InstanceModel}}; }
        vec4 e_InstanceData() { return {{ShaderBuiltins.InstanceData}}; }
        #else
        uniform mat4 {{ShaderBuiltins.InstanceModelUniform}};
        uniform vec4 {{ShaderBuiltins.InstanceDataUniform}};
        mat4 e_InstanceModel() { return {{ShaderBuiltins.InstanceModelUniform}}; }
        vec4 e_InstanceData() { return {{ShaderBuiltins.InstanceDataUniform}}; }
        #endif

        """;

    // Vertex stages that call e_SkinMatrix() get it; its skinned form is compiled for draws of skinned renderers.
    private static readonly string _skinning = $$"""
        #ifdef E_SKINNED
        in vec4 {{ShaderBuiltins.BoneIndices}};
        in vec4 {{ShaderBuiltins.BoneWeights}};
        uniform mat4 {{ShaderBuiltins.Bones}}[{{SkinnedMeshRenderer.MaxBones}}];
        mat4 e_SkinMatrix()
        {
            return {{ShaderBuiltins.Bones}}[int({{ShaderBuiltins.BoneIndices}}.x)] * {{ShaderBuiltins.BoneWeights}}.x
                + {{ShaderBuiltins.Bones}}[int({{ShaderBuiltins.BoneIndices}}.y)] * {{ShaderBuiltins.BoneWeights}}.y
                + {{ShaderBuiltins.Bones}}[int({{ShaderBuiltins.BoneIndices}}.z)] * {{ShaderBuiltins.BoneWeights}}.z
                + {{ShaderBuiltins.Bones}}[int({{ShaderBuiltins.BoneIndices}}.w)] * {{ShaderBuiltins.BoneWeights}}.w;
        }
        #else
        mat4 e_SkinMatrix() { return mat4(1.0); }
        #endif

        """;

    /// <summary>
    /// Uniform names that GlPrograms fills from the draw; a name not found here is treated as a
    /// property. The uniform form of the instance placement maps to Model, so a vertex source
    /// written for instancing also draws single copies with the draw's own matrix.
    /// </summary>
    private static readonly Dictionary<string, GlBuiltin> _builtins = new(StringComparer.Ordinal)
    {
        [ShaderBuiltins.Model] = GlBuiltin.Model,
        [ShaderBuiltins.View] = GlBuiltin.View,
        [ShaderBuiltins.Projection] = GlBuiltin.Projection,
        [ShaderBuiltins.ViewProjection] = GlBuiltin.ViewProjection,
        [ShaderBuiltins.ModelViewProjection] = GlBuiltin.ModelViewProjection,
        [ShaderBuiltins.NormalMatrix] = GlBuiltin.NormalMatrix,
        [ShaderBuiltins.CameraPosition] = GlBuiltin.CameraPosition,
        [ShaderBuiltins.Time] = GlBuiltin.Time,
        [ShaderBuiltins.MainLightDirection] = GlBuiltin.MainLightDirection,
        [ShaderBuiltins.MainLightColor] = GlBuiltin.MainLightColor,
        [ShaderBuiltins.AmbientSky] = GlBuiltin.AmbientSky,
        [ShaderBuiltins.AmbientEquator] = GlBuiltin.AmbientEquator,
        [ShaderBuiltins.AmbientGround] = GlBuiltin.AmbientGround,
        [ShaderBuiltins.LightmapScaleOffset] = GlBuiltin.LightmapScaleOffset,
        [ShaderBuiltins.Lightmap] = GlBuiltin.Lightmap,
        [ShaderBuiltins.ShadowMask] = GlBuiltin.ShadowMask,
        [ShaderBuiltins.TargetSize] = GlBuiltin.TargetSize,
        [ShaderBuiltins.Bones] = GlBuiltin.Bones,
        [ShaderBuiltins.InstanceModelUniform] = GlBuiltin.Model,
        [ShaderBuiltins.InstanceDataUniform] = GlBuiltin.InstanceData,
    };

    /// <summary>Compiles and links; on failure throws with the shader, the pass, the stage and the line.</summary>
    public static GlProgram Build(Shader shader, ShaderPass pass, ulong variant, bool skinned = false, bool instanced = false)
    {
        var keywords = shader.KeywordsOf(variant);
        var vertex = Compile(RenderGl.VertexShader, Assemble(pass.VertexSource, keywords, vertex: true, skinned, instanced), shader, pass, "vertex");
        uint fragment;
        try
        {
            // The fragment stage leaves the vertex, skinned and instanced flags off, so it gets
            // the keywords but none of the helper functions.
            fragment = Compile(RenderGl.FragmentShader, Assemble(pass.FragmentSource, keywords), shader, pass, "fragment");
        }
        catch
        {
            // Compile has already deleted the failed fragment shader; the vertex shader is still
            // alive and would leak.
            RenderGl.DeleteShader(vertex);
            throw;
        }
        var program = RenderGl.CreateProgram();
        RenderGl.AttachShader(program, vertex);
        RenderGl.AttachShader(program, fragment);
        // Slot bindings take effect at link time, so they must be made before LinkProgram. GL
        // ignores names the program does not use, which lets one table serve all variants.
        foreach (var (slot, name) in _attributes)
        {
            fixed (byte* n = Utf8(name))
                RenderGl.BindAttribLocation(program, slot, n);
        }
        RenderGl.LinkProgram(program);
        // The shaders are still attached, so GL only marks them and frees them along with the
        // program. That makes it right to do this before the link result is known.
        RenderGl.DeleteShader(vertex);
        RenderGl.DeleteShader(fragment);
        int linked;
        RenderGl.GetProgramiv(program, RenderGl.LinkStatus, &linked);
        if (linked == 0)
        {
            // The log belongs to the program and must be read before the program is deleted.
            var log = ProgramLog(program);
            RenderGl.DeleteProgram(program);
            throw new ShaderCompileException($"Shader \"{shader.Name}\" {pass} (keywords: {Keywords(keywords)}) does not link: {log.Trim()}");
        }
        return new GlProgram(program, Uniforms(program));
    }

    /// <summary>The version line, the keyword defines, then the source with its own line numbers.</summary>
    internal static string Assemble(string source, IReadOnlyList<string> keywords, bool vertex = false, bool skinned = false, bool instanced = false)
    {
        var text = new StringBuilder();
        var body = source;
        var firstLine = 1;
        var trimmed = source.TrimStart();
        // GLSL wants the version directive ahead of everything but blanks and comments, so the
        // source's own one is lifted out and the defines go after it.
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = trimmed.IndexOf('\n');
            text.Append(end < 0 ? trimmed : trimmed[..end]).Append('\n');
            body = end < 0 ? "" : trimmed[(end + 1)..];
            firstLine = 2 + source[..(source.Length - trimmed.Length)].Count(c => c == '\n');
        }
        else
        {
            text.Append("#version 330 core\n");
        }
        // Defined as 1 rather than empty, so shaders can test a keyword with #if as well as
        // #ifdef.
        foreach (var keyword in keywords)
            text.Append("#define ").Append(keyword).Append(" 1\n");
        // A plain text search, so the name inside a comment counts too and merely adds an unused
        // helper. The define has to come before the helper text, which branches on it.
        if (vertex && source.Contains("e_SkinMatrix", StringComparison.Ordinal))
        {
            if (skinned)
                text.Append("#define E_SKINNED 1\n");
            text.Append(_skinning);
        }
        if (vertex && UsesInstancing(source))
        {
            if (instanced)
                text.Append("#define E_INSTANCED 1\n");
            text.Append(_instancing);
        }
        // Restarts the line count, so compiler messages point at lines of the pass's source and
        // not at the assembled text with its added lines.
        text.Append("#line ").Append(firstLine).Append('\n');
        text.Append(body).Append('\n');
        return text.ToString();
    }

    /// <summary>Whether a vertex source reads the per-instance placement, so it can draw all copies at once.</summary>
    public static bool UsesInstancing(string vertexSource) => vertexSource.Contains("e_InstanceModel", StringComparison.Ordinal);

    /// <summary>The first line number a compiler log points at, in the usual driver formats.</summary>
    internal static int? ErrorLine(string log)
    {
        // Takes the first match in the log. "0(12) : error" gives 12 through the nv group; a log
        // in none of the known formats gives null.
        var match = LineInLog().Match(log);
        if (!match.Success)
            return null;
        // Only one alternative of the pattern can have matched, so the order of the groups does
        // not matter. A number too large for an int fails to parse and ends as null.
        foreach (var group in new[] { match.Groups["mesa"], match.Groups["nv"], match.Groups["other"] })
        {
            if (group.Success && int.TryParse(group.Value, out var line))
                return line;
        }
        return null;
    }

    /// <summary>
    /// Compiles one stage and returns its id, which the caller then owns. On failure the shader is
    /// deleted here, and the exception carries the line found by ErrorLine and the first non-empty
    /// line of the log.
    /// </summary>
    private static uint Compile(int type, string source, Shader shader, ShaderPass pass, string stage)
    {
        var id = RenderGl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            // GL takes an array of strings and an array of lengths; the addresses of these two
            // locals serve as arrays of one. With the length given, the source needs no
            // terminating zero.
            var pointer = p;
            var length = bytes.Length;
            RenderGl.ShaderSource(id, 1, &pointer, &length);
        }
        RenderGl.CompileShader(id);
        int compiled;
        RenderGl.GetShaderiv(id, RenderGl.CompileStatus, &compiled);
        if (compiled != 0)
            return id;
        var log = ShaderLog(id);
        RenderGl.DeleteShader(id);
        var line = ErrorLine(log);
        var first = log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no log";
        throw new ShaderCompileException($"Shader \"{shader.Name}\" {pass} {stage} {(line is { } l ? $"line {l}" : "(line unknown)")}: {first}");
    }

    private static string Keywords(IReadOnlyList<string> keywords) => keywords.Count == 0 ? "none" : string.Join(' ', keywords);

    /// <summary>
    /// Lists the active uniforms of a linked program and gives its samplers their texture units,
    /// counted up from 0 in the driver's order.
    /// </summary>
    private static GlUniform[] Uniforms(uint program)
    {
        int count;
        RenderGl.GetProgramiv(program, RenderGl.ActiveUniforms, &count);
        var uniforms = new List<GlUniform>();
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        var name = stackalloc byte[256];
        var unit = 0;
        // Uniform1i below writes to the program in use, so this one must be selected first.
        RenderGl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            int length, size, type;
            RenderGl.GetActiveUniform(program, i, 256, &length, &size, &type, name);
            var text = Encoding.UTF8.GetString(name, length);
            var location = RenderGl.GetUniformLocation(program, name);
            // Uniforms without a location, such as members of a uniform block, cannot be set one
            // by one and are left out.
            if (location < 0)
                continue;
            // Drivers report an array by its first element, so "values[0]" becomes "values" to
            // match the name used for built-ins and properties. The location was already asked for
            // with the reported name.
            if (text.EndsWith("[0]", StringComparison.Ordinal))
                text = text[..^3];
            var builtin = _builtins.GetValueOrDefault(text);
            var sampler = type is RenderGl.Sampler2D or RenderGl.Sampler2DShadow;
            // The unit number is stored in the program and stays there, so a draw only has to bind
            // textures to the units.
            if (sampler)
                RenderGl.Uniform1i(location, unit);
            // The counter moves on only after the unit was written above, so two samplers get 0
            // and 1. Other uniforms carry -1, which SetProperty reads as not a sampler.
            uniforms.Add(new GlUniform(text, location, type, size, builtin, builtin == GlBuiltin.None ? PropertyNames.ToId(text) : 0, sampler ? unit++ : -1));
        }
        RenderGl.UseProgram(0);
        return [.. uniforms];
    }

    /// <summary>
    /// Reads the log with the size the driver reports. At least one byte is allocated, since
    /// pinning an empty array would give a null pointer.
    /// </summary>
    private static string ShaderLog(uint shader)
    {
        int size;
        RenderGl.GetShaderiv(shader, RenderGl.InfoLogLength, &size);
        var buffer = new byte[Math.Max(1, size)];
        int length;
        fixed (byte* b = buffer)
            RenderGl.GetShaderInfoLog(shader, buffer.Length, &length, b);
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length));
    }

    /// <summary>
    /// Works as ShaderLog does, with the calls for programs; the length GL returns leaves out the
    /// terminating zero, so it does not end up in the text.
    /// </summary>
    private static string ProgramLog(uint program)
    {
        int size;
        RenderGl.GetProgramiv(program, RenderGl.InfoLogLength, &size);
        var buffer = new byte[Math.Max(1, size)];
        int length;
        fixed (byte* b = buffer)
            RenderGl.GetProgramInfoLog(program, buffer.Length, &length, b);
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length));
    }

    /// <summary>
    /// GL reads attribute names up to a zero byte, which .NET strings do not bring along when
    /// encoded.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text + "\0");

    // Mesa "0:12(5): error", NVIDIA "0(12) : error", others "ERROR: 0:12:".
    [GeneratedRegex(@"^\s*\d+:(?<mesa>\d+)\(\d+\)|^\s*\d+\((?<nv>\d+)\)|ERROR:\s*\d+:(?<other>\d+):", RegexOptions.Multiline)]
    private static partial Regex LineInLog();
}
