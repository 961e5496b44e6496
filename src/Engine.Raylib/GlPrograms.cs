/*
 * Finds or builds the linked program for a shader pass, then feeds it the values of one draw. Get
 * looks in the shader's device data and calls GlShaderCompiler.Build on a miss, keeping failures
 * as null entries. SetUniforms walks the uniforms listed when the program was linked: built-ins
 * come straight from the draw and its context, the others go through Find and SetProperty. The
 * uniform calls act on whichever program is in use, so the caller must select this one first. Free
 * deletes a shader's programs and empties its cache.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Shader programs per pass, keyword variant, skinned and instanced form (compiled on first use; a variant that
/// fails is logged once and draws as the error shader), and the uniforms of each draw: built-ins, then the
/// properties in their order of precedence, with samplers bound to the texture units the program chose.
/// </summary>
internal sealed unsafe class GlPrograms(GlResourceTable table, GlTextures textures)
{
    private readonly GlResourceTable _table = table;
    private readonly GlTextures _textures = textures;
    /// <summary>
    /// The skinned and instanced flags are not part of the key, so the different forms of one
    /// failing variant log a single error between them.
    /// </summary>
    private readonly HashSet<(Shader, ShaderPass, ulong)> _reported = [];
    /// <summary>
    /// Staging space for array uniforms, reused so that a draw allocates nothing. It caps one array
    /// at 4096 floats, or 1024 four-component vectors.
    /// </summary>
    private readonly float[] _scratch = new float[4096];

    /// <summary>The pass's program for the keyword variant, compiled on first use; null when it does not compile (the error is logged once).</summary>
    public GlProgram? Get(Shader shader, ShaderPass pass, ulong variant, bool skinned, bool instanced)
    {
        var data = _table.Hold(shader, static t => new GlShaderData(t));
        // A stored null is a hit too, so a variant that failed is not compiled again for every
        // draw.
        if (data.Programs.TryGetValue((pass, variant, skinned, instanced), out var program))
            return program;
        try
        {
            program = GlShaderCompiler.Build(shader, pass, variant, skinned, instanced);
        }
        catch (ShaderCompileException ex)
        {
            // Set on each failed build, also when the log below stays silent because the variant
            // was reported before.
            shader.LastError = ex.Message;
            if (_reported.Add((shader, pass, variant)))
                EngineLog.Error(ex.Message);
            program = null;
        }
        data.Programs[(pass, variant, skinned, instanced)] = program;
        return program;
    }

    /// <summary>
    /// Sets every uniform of <paramref name="program"/> for the draw: the built-ins from the draw and its target
    /// (<paramref name="viewport"/>, <paramref name="drawingInto"/>), the rest from the draw's properties.
    /// </summary>
    public void SetUniforms(GlProgram program, in DrawCall call, SkinnedMeshRenderer? skin, Vector4 instanceValue, IntRect viewport, GlTargetData? drawingInto)
    {
        var context = call.Context;
        foreach (var u in program.Uniforms)
        {
            switch (u.Builtin)
            {
                case GlBuiltin.Model:
                    Matrix(u.Location, call.Model);
                    break;
                case GlBuiltin.View:
                    Matrix(u.Location, context.View);
                    break;
                case GlBuiltin.Projection:
                    Matrix(u.Location, context.Projection);
                    break;
                case GlBuiltin.ViewProjection:
                    Matrix(u.Location, context.ViewProjection);
                    break;
                case GlBuiltin.ModelViewProjection:
                    // Row-vector order: the model matrix comes first and view-projection after it.
                    // Swapping the factors would break the transform.
                    Matrix(u.Location, call.Model * context.ViewProjection);
                    break;
                case GlBuiltin.NormalMatrix:
                    // The inverse transpose keeps normals perpendicular to surfaces under uneven
                    // scale: a scale of (2, 1, 1) becomes (0.5, 1, 1). A model matrix without an
                    // inverse, such as one with a zero scale, falls back to identity.
                    Matrix(u.Location, Matrix4x4.Invert(call.Model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
                    break;
                case GlBuiltin.CameraPosition:
                    // The fourth component is 1 for a position; the light direction below has 0,
                    // so a translation would not move it.
                    Vector(u, new Vector4(context.CameraPosition, 1));
                    break;
                case GlBuiltin.Time:
                    Vector(u, new Vector4(context.Time, MathF.Sin(context.Time), MathF.Cos(context.Time), EngineTime.DeltaTime));
                    break;
                case GlBuiltin.MainLightDirection:
                    Vector(u, new Vector4(context.MainLightDirection, 0));
                    break;
                case GlBuiltin.MainLightColor:
                    Vector(u, ToVector(context.MainLightColor));
                    break;
                case GlBuiltin.AmbientSky:
                    Vector(u, ToVector(context.AmbientSky));
                    break;
                case GlBuiltin.AmbientEquator:
                    Vector(u, ToVector(context.AmbientEquator));
                    break;
                case GlBuiltin.AmbientGround:
                    Vector(u, ToVector(context.AmbientGround));
                    break;
                case GlBuiltin.LightmapScaleOffset:
                    Vector(u, call.LightmapScaleOffset);
                    break;
                case GlBuiltin.Lightmap:
                    // Without a lightmap the sampler reads white, which leaves a colour multiplied
                    // by it unchanged.
                    BindSampler(u, call.Lightmap?.Color ?? ImageTexture.White, drawingInto);
                    break;
                case GlBuiltin.ShadowMask:
                    BindSampler(u, call.Lightmap?.ShadowMask ?? ImageTexture.White, drawingInto);
                    break;
                case GlBuiltin.Bones:
                    Bones(u, skin);
                    break;
                case GlBuiltin.InstanceData:
                    Vector(u, instanceValue);
                    break;
                case GlBuiltin.TargetSize:
                    // A width of zero or less is taken as 1 by 1, which keeps the reciprocals
                    // finite. A viewport of 800 by 500 gives (800, 500, 0.00125, 0.002).
                    var (w, h) = viewport.Width > 0 ? (viewport.Width, viewport.Height) : (1, 1);
                    Vector(u, new Vector4(w, h, 1f / w, 1f / h));
                    break;
                default:
                    SetProperty(u, call, drawingInto);
                    break;
            }
        }
    }

    private void SetProperty(GlUniform u, in DrawCall call, GlTargetData? drawingInto)
    {
        var found = Find(u.PropertyId, call, out var value);
        // Samplers had their unit number written when the program was linked, so only the texture
        // is bound here. A missing property, or one that is not a texture, passes null and ends up
        // as white.
        if (u.Unit >= 0)
        {
            BindSampler(u, found && value.Kind == PropertyKind.Texture ? value.Texture : null, drawingInto);
            return;
        }
        if (!found)
        {
            // Unset properties read as zero, not as a previous draw's value.
            value = default;
        }
        // The array cases must stand before the plain ones of the same type, or an array would get
        // only its first element. A type with no case here leaves the uniform untouched.
        switch (u.Type)
        {
            case RenderGl.Float when u.Size > 1:
                // A value that is neither kind of array passes two nulls, which sends zeros.
                Floats(u, value.Kind == PropertyKind.FloatArray ? value.Floats! : null, value.Kind == PropertyKind.VectorArray ? value.Vectors : null, 1);
                break;
            case RenderGl.FloatVec4 when u.Size > 1:
                Floats(u, value.Kind == PropertyKind.FloatArray ? value.Floats! : null, value.Kind == PropertyKind.VectorArray ? value.Vectors : null, 4);
                break;
            case RenderGl.Float:
                RenderGl.Uniform1f(u.Location, value.Vector.X);
                break;
            case RenderGl.IntType:
            case RenderGl.Bool:
                // The cast drops the fraction, so 1.9 is sent as 1 and 0.5 as false.
                RenderGl.Uniform1i(u.Location, (int)value.Vector.X);
                break;
            case RenderGl.FloatVec2:
                RenderGl.Uniform2f(u.Location, value.Vector.X, value.Vector.Y);
                break;
            case RenderGl.FloatVec3:
                RenderGl.Uniform3f(u.Location, value.Vector.X, value.Vector.Y, value.Vector.Z);
                break;
            case RenderGl.FloatVec4:
                Vector(u, value.Vector);
                break;
            case RenderGl.FloatMat4:
                // A value of another kind gives identity, since a zero matrix would collapse
                // whatever it transforms.
                Matrix(u.Location, value.Kind == PropertyKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                break;
        }
    }

    // Overrides, then the renderer's block, the material, the globals and the shader's defaults.
    private static bool Find(int id, in DrawCall call, out PropertyValue value) =>
        (call.Overrides is not null && call.Overrides.TryGet(id, out value))
        || (call.Properties is not null && call.Properties.TryGet(id, out value))
        || call.Material.Properties.TryGet(id, out value)
        || ShaderGlobals.TryGet(id, out value)
        || call.Material.Shader.Defaults.TryGet(id, out value)
        || call.Shader.Defaults.TryGet(id, out value);

    /// <summary>
    /// Sends an array uniform, with width as the floats per element. Elements the value does not
    /// cover are zero and surplus ones are dropped: three vectors for a vec4[10] clear 40 floats,
    /// fill 12 and send 10 elements.
    /// </summary>
    private void Floats(GlUniform u, float[]? floats, Vector4[]? vectors, int width)
    {
        var length = Math.Min(u.Size * width, _scratch.Length);
        // The buffer still holds the array sent before, so the part about to be sent is cleared
        // first.
        Array.Clear(_scratch, 0, length);
        if (floats is not null)
            Array.Copy(floats, _scratch, Math.Min(floats.Length, length));
        else if (vectors is not null)
        {
            // Only whole vectors are copied. For a float[6], length is 6: the first vector fits,
            // the second would need 8, so the last two floats stay zero.
            for (var i = 0; i < vectors.Length && (i + 1) * 4 <= length; i++)
            {
                _scratch[4 * i] = vectors[i].X;
                _scratch[4 * i + 1] = vectors[i].Y;
                _scratch[4 * i + 2] = vectors[i].Z;
                _scratch[4 * i + 3] = vectors[i].W;
            }
        }
        fixed (float* p = _scratch)
        {
            if (width == 1)
                RenderGl.Uniform1fv(u.Location, length, p);
            else
                RenderGl.Uniform4fv(u.Location, length / 4, p);
        }
    }

    /// <summary>
    /// Binds a texture to the unit the program gave this sampler. Null, and a destroyed texture of
    /// either kind, become white, so the unit never keeps the texture of an earlier draw.
    /// </summary>
    private void BindSampler(GlUniform u, Texture? texture, GlTargetData? drawingInto)
    {
        // Uploading a texture or setting its sampler binds and unbinds it on the active unit: select this
        // sampler's unit first, so that a first upload cannot unbind the texture of an earlier sampler.
        RenderGl.ActiveTexture(RenderGl.Texture0 + u.Unit);
        texture ??= ImageTexture.White;
        uint id;
        if (texture is RenderTexture rt && !rt.IsDestroyed)
        {
            var data = _textures.Target(rt);
            if (data == drawingInto)
            {
                // Sampling the texture being drawn into is undefined; the draw reads white instead.
                id = _textures.Image(ImageTexture.White).Texture;
            }
            else
            {
                _textures.Resolve(data);
                // A depth-only target is sampled through its depth texture.
                id = rt.Format == RenderTextureFormat.Depth ? data.DepthTexture : data.ColorTexture;
                // Filter and wrap belong to the GL texture and persist, so they are set again only
                // after the render texture's sampler version has moved.
                if (data.SamplerVersion != rt.SamplerVersion)
                {
                    GlTextures.Sampler(id, rt.Filter, rt.Wrap, rt.Desc.GenerateMips);
                    data.SamplerVersion = rt.SamplerVersion;
                }
            }
        }
        else if (texture is ImageTexture image && !image.IsDestroyed)
        {
            id = _textures.Image(image).Texture;
        }
        else
        {
            id = _textures.Image(ImageTexture.White).Texture;
        }
        // Bound last, because the calls above may have changed what is bound on this unit.
        RenderGl.BindTexture(RenderGl.Texture2D, id);
        // Unit 0 is made active again, so later code that binds without choosing a unit does not
        // replace this sampler's texture.
        RenderGl.ActiveTexture(RenderGl.Texture0);
    }

    /// <summary>
    /// Sends the skin's matrices as one array; with no skin, the uniform is left as it was.
    /// </summary>
    private static void Bones(GlUniform u, SkinnedMeshRenderer? skin)
    {
        if (skin is null)
            return;
        var matrices = skin.SkinMatrices;
        // The smaller of the two counts is sent, so the upload neither reads past the matrices nor
        // asks for more than the shader declares.
        fixed (Matrix4x4* p = matrices)
            RenderGl.UniformMatrix4fv(u.Location, Math.Min(matrices.Length, u.Size), 0, (float*)p);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The matrix is passed by value, so its address is that of a stack copy and needs no pinning.
    /// </summary>
    private static void Matrix(int location, Matrix4x4 m)
    {
        // The row-vector layout read column by column is the transpose, which GLSL's m * v expects.
        RenderGl.UniformMatrix4fv(location, 1, 0, (float*)&m);
    }

    private static void Vector(GlUniform u, Vector4 v) => RenderGl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Null entries stand for failed variants and own no GL program. The cache is cleared
    /// afterwards, so a later Get compiles again instead of returning a deleted id.
    /// </summary>
    public static void Free(GlShaderData shader)
    {
        foreach (var program in shader.Programs.Values)
        {
            if (program is not null)
                RenderGl.DeleteProgram(program.Id);
        }
        shader.Programs.Clear();
    }
}
