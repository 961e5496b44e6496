using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The GPU render device of the raylib window: meshes, textures, render targets and shader variants as
/// OpenGL objects on raylib's context, and draws with the state each pass asks for. Scene drawing is
/// bracketed so raylib's own batch is flushed before and its expected state restored after.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice
{
    private readonly WindowThread _thread;
    private readonly HashSet<RenderObject> _held = [];
    private readonly HashSet<RenderTextureFormat> _formats = [];
    private readonly HashSet<(Shader, ShaderPass, ulong)> _reported = [];
    private readonly float[] _scratch = new float[4096];
    private readonly bool _canInvalidate;
    private GlTargetData? _target;
    private uint _boundFramebuffer;
    private IntRect _viewport;
    private RenderState? _state;
    private bool _disposed;
    private uint _instanceBuffer;
    private float[] _instanceScratch = [];
    private Vector4 _instanceValue;

    public RaylibRenderDevice(WindowThread thread)
    {
        _thread = thread;
        int samples;
        RenderGl.GetIntegerv(RenderGl.MaxSamples, &samples);
        MaxSamples = Math.Max(1, samples);
        _canInvalidate = HasExtension("GL_ARB_invalidate_subdata");
        int major, minor;
        RenderGl.GetIntegerv(RenderGl.MajorVersion, &major);
        RenderGl.GetIntegerv(RenderGl.MinorVersion, &minor);
        // Instanced draws with per-instance attributes are core from OpenGL 3.3, an extension before.
        SupportsInstancing = major > 3 || (major == 3 && minor >= 3) || HasExtension("GL_ARB_instanced_arrays");
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
        {
            if (TryFormat(format))
                _formats.Add(format);
        }
        while (RenderGl.GetError() != RenderGl.NoError)
        {
        }
    }

    public string Name => "OpenGL";

    public GraphicsApi Api => GraphicsApi.OpenGLCore;

    public int MaxSamples { get; }

    public (int Width, int Height) ScreenSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public bool SupportsFormat(RenderTextureFormat format) => _formats.Contains(format);

    /// <summary>What the context answers (OpenGL 3.3 core draws instanced); off, instanced renderers draw copy by copy (comparisons, old drivers).</summary>
    public bool SupportsInstancing { get; set; }

    public void BeginScene()
    {
        _thread.Check();
        // Raylib batches its own draws; they must reach the GPU before ours change any state.
        Rlgl.DrawRenderBatchActive();
        RenderGl.FrontFace(RenderGl.Cw);
        _state = null;
        _target = null;
        BindFramebuffer(0);
    }

    public void EndScene()
    {
        _thread.Check();
        BindFramebuffer(0);
        var (w, h) = ScreenSize;
        RenderGl.Viewport(0, 0, w, h);
        RenderGl.Disable(RenderGl.ScissorTest);
        // Back to what raylib's 2D drawing expects: no depth test, alpha blending, back faces culled with CCW fronts.
        RenderGl.Disable(RenderGl.DepthTest);
        RenderGl.DepthMask(1);
        RenderGl.ColorMask(1, 1, 1, 1);
        RenderGl.Enable(RenderGl.Blend);
        RenderGl.BlendEquation(RenderGl.FuncAdd);
        RenderGl.BlendFunc(RenderGl.SrcAlpha, RenderGl.OneMinusSrcAlpha);
        RenderGl.Enable(RenderGl.CullFaceCapability);
        RenderGl.CullFace(RenderGl.Back);
        RenderGl.FrontFace(RenderGl.Ccw);
        RenderGl.UseProgram(0);
        RenderGl.BindVertexArray(0);
        RenderGl.ActiveTexture(RenderGl.Texture0);
        RenderGl.BindTexture(RenderGl.Texture2D, 0);
        _target = null;
        _state = null;
    }

    public void SetTarget(RenderTexture? target, IntRect viewport)
    {
        _thread.Check();
        if (target is null)
        {
            _target = null;
            BindFramebuffer(0);
        }
        else
        {
            _target = Target(target);
            BindFramebuffer(_target.DrawFramebuffer);
            _target.NeedsResolve = _target.Samples > 1;
            _target.NeedsMips = target.Desc.GenerateMips;
        }
        _viewport = viewport;
        RenderGl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    public void Clear(bool color, bool depth, Color clearColor, float clearDepth)
    {
        _thread.Check();
        if (!color && !depth)
            return;
        var mask = 0;
        if (color)
        {
            RenderGl.ColorMask(1, 1, 1, 1);
            RenderGl.ClearColor(clearColor.R, clearColor.G, clearColor.B, clearColor.A);
            mask |= RenderGl.ColorBufferBit;
        }
        if (depth)
        {
            RenderGl.DepthMask(1);
            RenderGl.ClearDepth(clearDepth);
            mask |= RenderGl.DepthBufferBit;
        }
        // A clear covers the viewport only, as the camera's rectangle says.
        RenderGl.Enable(RenderGl.ScissorTest);
        RenderGl.Scissor(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        RenderGl.Clear(mask);
        RenderGl.Disable(RenderGl.ScissorTest);
        _state = null;
    }

    public void Draw(in DrawCall call)
    {
        _thread.Check();
        if (call.Renderer is InstancedMeshRenderer instances)
        {
            DrawInstances(call, instances);
            return;
        }
        DrawOne(call, instances: 0);
    }

    // All copies in one call for stages that read the instance inputs; otherwise copy by copy.
    private void DrawInstances(in DrawCall call, InstancedMeshRenderer renderer)
    {
        var models = renderer.InstanceModels;
        var data = renderer.InstanceData;
        if (models.Length == 0)
            return;
        if (SupportsInstancing && GlShaderCompiler.UsesInstancing(call.Pass.VertexSource))
        {
            FillInstanceBuffer(models, data);
            DrawOne(call, models.Length);
            return;
        }
        for (var i = 0; i < models.Length; i++)
        {
            _instanceValue = data[i];
            DrawOne(call with { Model = models[i] }, instances: 0);
        }
        _instanceValue = default;
    }

    private void DrawOne(in DrawCall call, int instances)
    {
        var mesh = MeshData(call.Mesh);
        var skin = mesh.HasBones && call.Renderer is SkinnedMeshRenderer { IsSkinned: true } skinned ? skinned : null;
        var program = Program(call.Shader, call.Pass, call.Variant, skin is not null, instances > 0)
            ?? Program(Shader.ErrorShader, Shader.ErrorShader.Passes[0], 0, false, false);
        if (program is null)
            return;
        if (call.SubMesh >= mesh.SubMeshes.Length || mesh.SubMeshes[call.SubMesh].Count == 0)
            return;
        ApplyState(call.State);
        RenderGl.UseProgram(program.Id);
        SetUniforms(program, call, skin);
        RenderGl.BindVertexArray(mesh.VertexArray);
        // Attributes a mesh lacks read these constants.
        if (!mesh.HasNormals)
            RenderGl.VertexAttrib4f(2, 0, 1, 0, 0);
        if (!mesh.HasUv)
            RenderGl.VertexAttrib4f(1, 0, 0, 0, 1);
        if (!mesh.HasColors)
            RenderGl.VertexAttrib4f(3, 1, 1, 1, 1);
        if (!mesh.HasUv2)
            RenderGl.VertexAttrib4f(5, 0, 0, 0, 1);
        var (start, count) = mesh.SubMeshes[call.SubMesh];
        // A mesh rewritten in place may draw fewer indices than it holds.
        count = Math.Min(count, call.Mesh.IndexCount(call.SubMesh));
        if (instances > 0)
        {
            BindInstanceAttributes(true);
            RenderGl.DrawElementsInstanced(RenderGl.Triangles, count, RenderGl.UnsignedInt, start * sizeof(int), instances);
            // The inputs are the mesh's vertex array state: off again, so the mesh's plain draws do not read them.
            BindInstanceAttributes(false);
        }
        else
        {
            RenderGl.DrawElements(RenderGl.Triangles, count, RenderGl.UnsignedInt, start * sizeof(int));
        }
        RenderGl.BindVertexArray(0);
    }

    // One buffer for every instanced draw: per copy its placement (four columns) and its four values.
    private void FillInstanceBuffer(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> data)
    {
        var floats = models.Length * 20;
        if (_instanceScratch.Length < floats)
            _instanceScratch = new float[floats];
        for (var i = 0; i < models.Length; i++)
        {
            var m = models[i];
            var o = i * 20;
            // The row-vector layout read column by column, as the uniforms are.
            MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in m)).CopyTo(_instanceScratch.AsSpan(o, 16));
            (_instanceScratch[o + 16], _instanceScratch[o + 17], _instanceScratch[o + 18], _instanceScratch[o + 19]) = (data[i].X, data[i].Y, data[i].Z, data[i].W);
        }
        if (_instanceBuffer == 0)
        {
            uint buffer;
            RenderGl.GenBuffers(1, &buffer);
            _instanceBuffer = buffer;
        }
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, _instanceBuffer);
        fixed (float* p = _instanceScratch)
            RenderGl.BufferData(RenderGl.ArrayBuffer, floats * sizeof(float), p, RenderGl.StreamDraw);
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, 0);
    }

    private void BindInstanceAttributes(bool on)
    {
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, _instanceBuffer);
        for (uint slot = 0; slot < 5; slot++)
        {
            var index = GlShaderCompiler.InstanceModelSlot + slot;
            if (on)
            {
                RenderGl.EnableVertexAttribArray(index);
                RenderGl.VertexAttribPointer(index, 4, RenderGl.Float, 0, 20 * sizeof(float), (nint)(slot * 4 * sizeof(float)));
                RenderGl.VertexAttribDivisor(index, 1);
            }
            else
            {
                RenderGl.VertexAttribDivisor(index, 0);
                RenderGl.DisableVertexAttribArray(index);
            }
        }
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, 0);
    }

    public void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor)
    {
        _thread.Check();
        uint id;
        var flipV = true;
        if (texture is RenderTexture rt && !rt.IsDestroyed && rt.Format != RenderTextureFormat.Depth)
        {
            var data = Target(rt);
            Resolve(data);
            id = data.ColorTexture;
            // Render textures are stored bottom row first already.
            flipV = false;
        }
        else
        {
            id = ImageData(texture as ImageTexture is { IsDestroyed: false } image ? image : ImageTexture.White).Texture;
        }
        var (w, h) = (_viewport.Width, _viewport.Height);
        RenderGl.Disable(RenderGl.DepthTest);
        RenderGl.Disable(RenderGl.CullFaceCapability);
        RenderGl.ColorMask(1, 1, 1, 1);
        RenderGl.Enable(RenderGl.Blend);
        RenderGl.BlendEquation(RenderGl.FuncAdd);
        RenderGl.BlendFunc(RenderGl.SrcAlpha, RenderGl.OneMinusSrcAlpha);
        if (scissor is { } clip)
        {
            var x0 = Math.Clamp(clip.X, 0, w);
            var y0 = Math.Clamp(clip.Y, 0, h);
            var x1 = Math.Clamp(clip.X + clip.Width, 0, w);
            var y1 = Math.Clamp(clip.Y + clip.Height, 0, h);
            if (x1 <= x0 || y1 <= y0)
                return;
            RenderGl.Enable(RenderGl.ScissorTest);
            // GL's scissor counts rows from the bottom.
            RenderGl.Scissor(_viewport.X + x0, _viewport.Y + h - y1, x1 - x0, y1 - y0);
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // y grows downwards, as in the scene's images: GL's bottom row is the picture's bottom.
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var v in vertices)
        {
            var c = v.Color;
            Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // rlgl keeps one matrix stack for both modes: pop in the reverse order of the pushes.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (scissor is not null)
            RenderGl.Disable(RenderGl.ScissorTest);
        _state = null;
    }

    public void Discard(RenderTexture texture, bool color, bool depth)
    {
        _thread.Check();
        if (!_canInvalidate || texture.DeviceData is not GlTargetData data || data.Owner != this)
            return;
        var attachments = stackalloc int[2];
        var count = 0;
        if (color && texture.Format != RenderTextureFormat.Depth)
            attachments[count++] = RenderGl.ColorAttachment0;
        if (depth && texture.DepthBits > 0)
            attachments[count++] = texture.DepthBits == 24 ? RenderGl.DepthStencilAttachment : RenderGl.DepthAttachment;
        if (count == 0)
            return;
        var previous = _boundFramebuffer;
        BindFramebuffer(data.DrawFramebuffer);
        RenderGl.InvalidateFramebuffer(RenderGl.Framebuffer, count, attachments);
        if (color)
            data.NeedsResolve = false;
        BindFramebuffer(previous);
    }

    public void Upload(Mesh mesh)
    {
        _thread.Check();
        mesh.Validate();
        MeshData(mesh);
    }

    public void Upload(ImageTexture texture)
    {
        _thread.Check();
        ImageData(texture);
    }

    public void Release(RenderObject obj)
    {
        _thread.Check();
        if (!_held.Remove(obj))
            return;
        Free(obj.DeviceData);
        obj.DeviceData = null;
    }

    public Color[] ReadPixels(RenderTexture? source, IntRect area)
    {
        _thread.Check();
        if (area.Width <= 0 || area.Height <= 0)
            return [];
        var previous = _boundFramebuffer;
        uint framebuffer = 0;
        if (source is not null)
        {
            if (source.Format == RenderTextureFormat.Depth)
                throw new NotSupportedException("Depth-only render textures have no colour to read");
            var data = Target(source);
            Resolve(data);
            framebuffer = data.Framebuffer;
        }
        BindFramebuffer(framebuffer);
        var pixels = new float[area.Width * area.Height * 4];
        RenderGl.PixelStorei(RenderGl.PackAlignment, 1);
        fixed (float* p = pixels)
            RenderGl.ReadPixels(area.X, area.Y, area.Width, area.Height, RenderGl.Rgba, RenderGl.Float, p);
        BindFramebuffer(previous);
        var colors = new Color[area.Width * area.Height];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = new Color(pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]);
        return colors;
    }

    public void BeginSample(string name)
    {
    }

    public void EndSample(string name)
    {
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _thread.Check();
#if DEBUG
        var alive = _held.Where(o => !o.IsDestroyed && o is not Shader).Select(o => o.Name).ToList();
        if (alive.Count > 0)
            EngineLog.Info($"Render device closing with {alive.Count} GPU resources still held: {string.Join(", ", alive.Take(20))}{(alive.Count > 20 ? ", ..." : "")}");
#endif
        foreach (var obj in _held)
        {
            Free(obj.DeviceData);
            obj.DeviceData = null;
        }
        _held.Clear();
        if (_instanceBuffer != 0)
        {
            var buffer = _instanceBuffer;
            RenderGl.DeleteBuffers(1, &buffer);
            _instanceBuffer = 0;
        }
    }

    private GlProgram? Program(Shader shader, ShaderPass pass, ulong variant, bool skinned, bool instanced)
    {
        var data = Hold<GlShaderData>(shader, () => new GlShaderData(this));
        if (data.Programs.TryGetValue((pass, variant, skinned, instanced), out var program))
            return program;
        try
        {
            program = GlShaderCompiler.Build(shader, pass, variant, skinned, instanced);
        }
        catch (ShaderCompileException ex)
        {
            shader.LastError = ex.Message;
            if (_reported.Add((shader, pass, variant)))
                EngineLog.Error(ex.Message);
            program = null;
        }
        data.Programs[(pass, variant, skinned, instanced)] = program;
        return program;
    }

    private void SetUniforms(GlProgram program, in DrawCall call, SkinnedMeshRenderer? skin)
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
                    Matrix(u.Location, call.Model * context.ViewProjection);
                    break;
                case GlBuiltin.NormalMatrix:
                    Matrix(u.Location, Matrix4x4.Invert(call.Model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
                    break;
                case GlBuiltin.CameraPosition:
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
                    BindSampler(u, call.Lightmap?.Color ?? ImageTexture.White);
                    break;
                case GlBuiltin.ShadowMask:
                    BindSampler(u, call.Lightmap?.ShadowMask ?? ImageTexture.White);
                    break;
                case GlBuiltin.Bones:
                    Bones(u, skin);
                    break;
                case GlBuiltin.InstanceData:
                    Vector(u, _instanceValue);
                    break;
                case GlBuiltin.TargetSize:
                    var (w, h) = _viewport.Width > 0 ? (_viewport.Width, _viewport.Height) : (1, 1);
                    Vector(u, new Vector4(w, h, 1f / w, 1f / h));
                    break;
                default:
                    SetProperty(u, call);
                    break;
            }
        }
    }

    private void SetProperty(GlUniform u, in DrawCall call)
    {
        var found = Find(u.PropertyId, call, out var value);
        if (u.Unit >= 0)
        {
            BindSampler(u, found && value.Kind == PropertyKind.Texture ? value.Texture : null);
            return;
        }
        if (!found)
        {
            // Unset properties read as zero, not as a previous draw's value.
            value = default;
        }
        switch (u.Type)
        {
            case RenderGl.Float when u.Size > 1:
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

    private void Floats(GlUniform u, float[]? floats, Vector4[]? vectors, int width)
    {
        var length = Math.Min(u.Size * width, _scratch.Length);
        Array.Clear(_scratch, 0, length);
        if (floats is not null)
            Array.Copy(floats, _scratch, Math.Min(floats.Length, length));
        else if (vectors is not null)
        {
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

    private void BindSampler(GlUniform u, Texture? texture)
    {
        // Uploading a texture or setting its sampler binds and unbinds it on the active unit: select this
        // sampler's unit first, so that a first upload cannot unbind the texture of an earlier sampler.
        RenderGl.ActiveTexture(RenderGl.Texture0 + u.Unit);
        texture ??= ImageTexture.White;
        uint id;
        if (texture is RenderTexture rt && !rt.IsDestroyed)
        {
            var data = Target(rt);
            if (data == _target)
            {
                // Sampling the texture being drawn into is undefined; the draw reads white instead.
                id = ImageData(ImageTexture.White).Texture;
            }
            else
            {
                Resolve(data);
                id = rt.Format == RenderTextureFormat.Depth ? data.DepthTexture : data.ColorTexture;
                if (data.SamplerVersion != rt.SamplerVersion)
                {
                    Sampler(id, rt.Filter, rt.Wrap, rt.Desc.GenerateMips);
                    data.SamplerVersion = rt.SamplerVersion;
                }
            }
        }
        else if (texture is ImageTexture image && !image.IsDestroyed)
        {
            id = ImageData(image).Texture;
        }
        else
        {
            id = ImageData(ImageTexture.White).Texture;
        }
        RenderGl.BindTexture(RenderGl.Texture2D, id);
        RenderGl.ActiveTexture(RenderGl.Texture0);
    }

    private void Resolve(GlTargetData data)
    {
        if (data.NeedsResolve && data.Samples > 1)
        {
            var previous = _boundFramebuffer;
            RenderGl.BindFramebuffer(RenderGl.ReadFramebuffer, data.MultisampleFramebuffer);
            RenderGl.BindFramebuffer(RenderGl.DrawFramebuffer, data.Framebuffer);
            var (w, h) = (data.Width, data.Height);
            RenderGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, RenderGl.ColorBufferBit, RenderGl.Nearest);
            _boundFramebuffer = uint.MaxValue;
            BindFramebuffer(previous);
            data.NeedsResolve = false;
        }
        if (data.NeedsMips && data.ColorTexture != 0)
        {
            RenderGl.BindTexture(RenderGl.Texture2D, data.ColorTexture);
            RenderGl.GenerateMipmap(RenderGl.Texture2D);
            RenderGl.BindTexture(RenderGl.Texture2D, 0);
            data.NeedsMips = false;
        }
    }

    private void ApplyState(RenderState state)
    {
        if (_state == state)
            return;
        _state = state;
        if (state.BlendEnabled)
        {
            RenderGl.Enable(RenderGl.Blend);
            RenderGl.BlendEquation(RenderGl.FuncAdd);
            RenderGl.BlendFuncSeparate(Factor(state.SrcBlend), Factor(state.DstBlend), Factor(state.SrcBlendAlpha), Factor(state.DstBlendAlpha));
        }
        else
        {
            RenderGl.Disable(RenderGl.Blend);
        }
        if (state.ZTest == CompareFunction.Disabled)
        {
            RenderGl.Disable(RenderGl.DepthTest);
        }
        else
        {
            RenderGl.Enable(RenderGl.DepthTest);
            RenderGl.DepthFunc(Compare(state.ZTest));
        }
        RenderGl.DepthMask(state.ZWrite ? (byte)1 : (byte)0);
        if (state.Cull == CullMode.Off)
        {
            RenderGl.Disable(RenderGl.CullFaceCapability);
        }
        else
        {
            RenderGl.Enable(RenderGl.CullFaceCapability);
            RenderGl.CullFace(state.Cull == CullMode.Front ? RenderGl.Front : RenderGl.Back);
        }
        var m = state.ColorMask;
        RenderGl.ColorMask(Bit(m, ColorWriteMask.Red), Bit(m, ColorWriteMask.Green), Bit(m, ColorWriteMask.Blue), Bit(m, ColorWriteMask.Alpha));
    }

    private static byte Bit(ColorWriteMask mask, ColorWriteMask bit) => (mask & bit) != 0 ? (byte)1 : (byte)0;

    private static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => RenderGl.Zero,
        BlendFactor.One => RenderGl.One,
        BlendFactor.DstColor => RenderGl.DstColor,
        BlendFactor.SrcColor => RenderGl.SrcColor,
        BlendFactor.OneMinusDstColor => RenderGl.OneMinusDstColor,
        BlendFactor.SrcAlpha => RenderGl.SrcAlpha,
        BlendFactor.OneMinusSrcColor => RenderGl.OneMinusSrcColor,
        BlendFactor.DstAlpha => RenderGl.DstAlpha,
        BlendFactor.OneMinusDstAlpha => RenderGl.OneMinusDstAlpha,
        BlendFactor.SrcAlphaSaturate => RenderGl.SrcAlphaSaturate,
        _ => RenderGl.OneMinusSrcAlpha,
    };

    private static int Compare(CompareFunction function) => function switch
    {
        CompareFunction.Never => RenderGl.Never,
        CompareFunction.Less => RenderGl.Less,
        CompareFunction.Equal => RenderGl.Equal,
        CompareFunction.Greater => RenderGl.Greater,
        CompareFunction.NotEqual => RenderGl.NotEqual,
        CompareFunction.GreaterEqual => RenderGl.GreaterEqual,
        CompareFunction.Always => RenderGl.Always,
        _ => RenderGl.LessEqual,
    };

    private static void Bones(GlUniform u, SkinnedMeshRenderer? skin)
    {
        if (skin is null)
            return;
        var matrices = skin.SkinMatrices;
        fixed (Matrix4x4* p = matrices)
            RenderGl.UniformMatrix4fv(u.Location, Math.Min(matrices.Length, u.Size), 0, (float*)p);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static void Matrix(int location, Matrix4x4 m)
    {
        // The row-vector layout read column by column is the transpose, which GLSL's m * v expects.
        RenderGl.UniformMatrix4fv(location, 1, 0, (float*)&m);
    }

    private static void Vector(GlUniform u, Vector4 v) => RenderGl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W);

    private void BindFramebuffer(uint framebuffer)
    {
        if (_boundFramebuffer == framebuffer)
            return;
        RenderGl.BindFramebuffer(RenderGl.Framebuffer, framebuffer);
        _boundFramebuffer = framebuffer;
    }

    private T Hold<T>(RenderObject obj, Func<T> make) where T : class
    {
        if (obj.DeviceData is T data && _held.Contains(obj))
            return data;
        data = make();
        obj.DeviceData = data;
        _held.Add(obj);
        return data;
    }

    private GlMeshData MeshData(Mesh mesh)
    {
        var data = Hold(mesh, () => new GlMeshData(this));
        if (data.Version == mesh.Version)
            return data;
        FreeMesh(data);
        var arrays = mesh.TakeForUpload();
        uint vao;
        RenderGl.GenVertexArrays(1, &vao);
        RenderGl.BindVertexArray(vao);
        var buffers = new List<uint>
        {
            Attribute(0, 3, arrays.Positions.AsSpan()),
        };
        data.HasUv = arrays.Uv.Length > 0;
        data.HasNormals = arrays.Normals.Length > 0;
        data.HasColors = arrays.Colors.Length > 0;
        data.HasUv2 = arrays.Uv2.Length > 0;
        if (data.HasUv)
            buffers.Add(Attribute(1, 2, arrays.Uv.AsSpan()));
        if (data.HasNormals)
            buffers.Add(Attribute(2, 3, arrays.Normals.AsSpan()));
        if (data.HasColors)
            buffers.Add(Attribute(3, 4, arrays.Colors.AsSpan()));
        if (data.HasUv2)
            buffers.Add(Attribute(5, 2, arrays.Uv2.AsSpan()));
        data.HasBones = arrays.BoneWeights.Length > 0 && mesh.BindPoses.Length > 0;
        if (data.HasBones)
        {
            buffers.Add(Attribute(6, 4, arrays.BoneIndices.AsSpan()));
            buffers.Add(Attribute(7, 4, arrays.BoneWeights.AsSpan()));
        }
        var all = arrays.SubMeshes.SelectMany(s => s).ToArray();
        uint indexBuffer;
        RenderGl.GenBuffers(1, &indexBuffer);
        RenderGl.BindBuffer(RenderGl.ElementArrayBuffer, indexBuffer);
        fixed (int* p = all)
            RenderGl.BufferData(RenderGl.ElementArrayBuffer, all.Length * sizeof(int), p, RenderGl.StaticDraw);
        buffers.Add(indexBuffer);
        RenderGl.BindVertexArray(0);
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, 0);
        RenderGl.BindBuffer(RenderGl.ElementArrayBuffer, 0);
        var start = 0;
        data.SubMeshes = [.. arrays.SubMeshes.Select(s => { var r = (start, s.Length); start += s.Length; return r; })];
        data.VertexArray = vao;
        data.Buffers = [.. buffers];
        data.Version = mesh.Version;
        return data;
    }

    private static uint Attribute<T>(uint slot, int components, ReadOnlySpan<T> values) where T : unmanaged
    {
        uint buffer;
        RenderGl.GenBuffers(1, &buffer);
        RenderGl.BindBuffer(RenderGl.ArrayBuffer, buffer);
        fixed (T* p = values)
            RenderGl.BufferData(RenderGl.ArrayBuffer, values.Length * sizeof(T), p, RenderGl.StaticDraw);
        RenderGl.EnableVertexAttribArray(slot);
        RenderGl.VertexAttribPointer(slot, components, RenderGl.Float, 0, 0, 0);
        return buffer;
    }

    private GlTextureData ImageData(ImageTexture image)
    {
        var data = Hold(image, () => new GlTextureData(this));
        if (data.Version != image.Version)
        {
            var pixels = image.TakePixelsForUpload();
            if (data.Texture == 0)
            {
                uint id;
                RenderGl.GenTextures(1, &id);
                data.Texture = id;
            }
            if (pixels is not null && image.IsHalfFloat)
            {
                RenderGl.BindTexture(RenderGl.Texture2D, data.Texture);
                RenderGl.PixelStorei(RenderGl.UnpackAlignment, 1);
                fixed (byte* p = pixels)
                    RenderGl.TexImage2D(RenderGl.Texture2D, 0, RenderGl.Rgba16F, image.Width, image.Height, 0, RenderGl.Rgba, RenderGl.HalfFloat, p);
                RenderGl.BindTexture(RenderGl.Texture2D, 0);
            }
            else if (pixels is not null)
            {
                // Images arrive top row first; GL's first row is the bottom one, where uv v = 0.
                var row = image.Width * 4;
                var flipped = new byte[pixels.Length];
                for (var y = 0; y < image.Height; y++)
                    Array.Copy(pixels, (image.Height - 1 - y) * row, flipped, y * row, row);
                RenderGl.BindTexture(RenderGl.Texture2D, data.Texture);
                RenderGl.PixelStorei(RenderGl.UnpackAlignment, 1);
                fixed (byte* p = flipped)
                    RenderGl.TexImage2D(RenderGl.Texture2D, 0, RenderGl.Rgba8, image.Width, image.Height, 0, RenderGl.Rgba, RenderGl.UnsignedByte, p);
                if (image.Filter == FilterMode.Trilinear)
                    RenderGl.GenerateMipmap(RenderGl.Texture2D);
                RenderGl.BindTexture(RenderGl.Texture2D, 0);
            }
            data.Version = image.Version;
            data.SamplerVersion = -1;
        }
        if (data.SamplerVersion != image.SamplerVersion)
        {
            Sampler(data.Texture, image.Filter, image.Wrap, image.Filter == FilterMode.Trilinear);
            data.SamplerVersion = image.SamplerVersion;
        }
        return data;
    }

    private static void Sampler(uint texture, FilterMode filter, WrapMode wrap, bool mips)
    {
        RenderGl.BindTexture(RenderGl.Texture2D, texture);
        var min = filter == FilterMode.Point ? RenderGl.Nearest : mips && filter == FilterMode.Trilinear ? RenderGl.LinearMipmapLinear : RenderGl.Linear;
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureMinFilter, min);
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureMagFilter, filter == FilterMode.Point ? RenderGl.Nearest : RenderGl.Linear);
        var w = wrap == WrapMode.Clamp ? RenderGl.ClampToEdge : RenderGl.Repeat;
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureWrapS, w);
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureWrapT, w);
        RenderGl.BindTexture(RenderGl.Texture2D, 0);
    }

    private GlTargetData Target(RenderTexture texture)
    {
        if (texture.DeviceData is GlTargetData existing && _held.Contains(texture))
            return existing;
        var data = Hold(texture, () => new GlTargetData(this));
        var desc = texture.Desc;
        if (!SupportsFormat(desc.Format))
            throw new NotSupportedException($"Render texture format {desc.Format} is not supported by this device");
        var previous = _boundFramebuffer;
        data.Samples = Math.Min(desc.Samples, MaxSamples);
        (data.Width, data.Height) = (desc.Width, desc.Height);
        uint fbo;
        RenderGl.GenFramebuffers(1, &fbo);
        data.Framebuffer = fbo;
        BindFramebuffer(fbo);
        if (desc.Format != RenderTextureFormat.Depth)
        {
            data.ColorTexture = MakeTexture(ColorFormat(desc.Format), desc.Width, desc.Height);
            RenderGl.FramebufferTexture2D(RenderGl.Framebuffer, RenderGl.ColorAttachment0, RenderGl.Texture2D, data.ColorTexture, 0);
            Sampler(data.ColorTexture, desc.Filter, texture.Wrap, desc.GenerateMips);
        }
        else
        {
            RenderGl.DrawBuffer(RenderGl.None);
            RenderGl.ReadBuffer(RenderGl.None);
        }
        if (desc.DepthBits > 0)
        {
            var depth = DepthFormat(desc.DepthBits);
            data.DepthTexture = MakeTexture(depth, desc.Width, desc.Height);
            RenderGl.FramebufferTexture2D(RenderGl.Framebuffer, depth.Attachment, RenderGl.Texture2D, data.DepthTexture, 0);
            Sampler(data.DepthTexture, FilterMode.Point, WrapMode.Clamp, false);
        }
        Complete(texture, "");
        if (data.Samples > 1)
        {
            uint msaa, color = 0, depthBuffer = 0;
            RenderGl.GenFramebuffers(1, &msaa);
            data.MultisampleFramebuffer = msaa;
            BindFramebuffer(msaa);
            if (desc.Format != RenderTextureFormat.Depth)
            {
                RenderGl.GenRenderbuffers(1, &color);
                RenderGl.BindRenderbuffer(RenderGl.Renderbuffer, color);
                RenderGl.RenderbufferStorageMultisample(RenderGl.Renderbuffer, data.Samples, ColorFormat(desc.Format).Internal, desc.Width, desc.Height);
                RenderGl.FramebufferRenderbuffer(RenderGl.Framebuffer, RenderGl.ColorAttachment0, RenderGl.Renderbuffer, color);
            }
            if (desc.DepthBits > 0)
            {
                var depth = DepthFormat(desc.DepthBits);
                RenderGl.GenRenderbuffers(1, &depthBuffer);
                RenderGl.BindRenderbuffer(RenderGl.Renderbuffer, depthBuffer);
                RenderGl.RenderbufferStorageMultisample(RenderGl.Renderbuffer, data.Samples, depth.Internal, desc.Width, desc.Height);
                RenderGl.FramebufferRenderbuffer(RenderGl.Framebuffer, depth.Attachment, RenderGl.Renderbuffer, depthBuffer);
            }
            RenderGl.BindRenderbuffer(RenderGl.Renderbuffer, 0);
            data.MultisampleColor = color;
            data.MultisampleDepth = depthBuffer;
            Complete(texture, $" with {data.Samples} samples");
        }
        BindFramebuffer(previous);
        return data;
    }

    private void Complete(RenderTexture texture, string what)
    {
        if (RenderGl.CheckFramebufferStatus(RenderGl.Framebuffer) != RenderGl.FramebufferComplete)
            throw new NotSupportedException($"Render texture \"{texture.Name}\" ({texture.Format}, depth {texture.DepthBits}{what}) cannot be drawn into on this device");
    }

    private static uint MakeTexture((int Internal, int Format, int Type, int Attachment) format, int width, int height)
    {
        uint id;
        RenderGl.GenTextures(1, &id);
        RenderGl.BindTexture(RenderGl.Texture2D, id);
        RenderGl.TexImage2D(RenderGl.Texture2D, 0, format.Internal, width, height, 0, format.Format, format.Type, null);
        RenderGl.BindTexture(RenderGl.Texture2D, 0);
        return id;
    }

    private static (int Internal, int Format, int Type, int Attachment) ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf => (RenderGl.Rgba16F, RenderGl.Rgba, RenderGl.HalfFloat, RenderGl.ColorAttachment0),
        RenderTextureFormat.RHalf => (RenderGl.R16F, RenderGl.Red, RenderGl.HalfFloat, RenderGl.ColorAttachment0),
        RenderTextureFormat.RGB111110Float => (RenderGl.R11FG11FB10F, RenderGl.Rgb, RenderGl.Float, RenderGl.ColorAttachment0),
        _ => (RenderGl.Rgba8, RenderGl.Rgba, RenderGl.UnsignedByte, RenderGl.ColorAttachment0),
    };

    private static (int Internal, int Format, int Type, int Attachment) DepthFormat(int bits) => bits switch
    {
        16 => (RenderGl.DepthComponent16, RenderGl.DepthComponent, RenderGl.UnsignedInt, RenderGl.DepthAttachment),
        24 => (RenderGl.Depth24Stencil8, RenderGl.DepthStencil, RenderGl.UnsignedInt248, RenderGl.DepthStencilAttachment),
        _ => (RenderGl.DepthComponent32F, RenderGl.DepthComponent, RenderGl.Float, RenderGl.DepthAttachment),
    };

    // Asks the driver, with a small framebuffer of the format, rather than trusting a table.
    private bool TryFormat(RenderTextureFormat format)
    {
        uint fbo, texture;
        RenderGl.GenFramebuffers(1, &fbo);
        RenderGl.BindFramebuffer(RenderGl.Framebuffer, fbo);
        var f = format == RenderTextureFormat.Depth ? DepthFormat(24) : ColorFormat(format);
        texture = MakeTexture(f, 4, 4);
        RenderGl.FramebufferTexture2D(RenderGl.Framebuffer, f.Attachment, RenderGl.Texture2D, texture, 0);
        if (format == RenderTextureFormat.Depth)
        {
            RenderGl.DrawBuffer(RenderGl.None);
            RenderGl.ReadBuffer(RenderGl.None);
        }
        var complete = RenderGl.CheckFramebufferStatus(RenderGl.Framebuffer) == RenderGl.FramebufferComplete && RenderGl.GetError() == RenderGl.NoError;
        RenderGl.BindFramebuffer(RenderGl.Framebuffer, 0);
        RenderGl.DeleteFramebuffers(1, &fbo);
        RenderGl.DeleteTextures(1, &texture);
        return complete;
    }

    private static bool HasExtension(string name)
    {
        int count;
        RenderGl.GetIntegerv(RenderGl.NumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            var p = RenderGl.GetStringi(RenderGl.Extensions, i);
            if (p != null && new string((sbyte*)p) == name)
                return true;
        }
        return false;
    }

    private void Free(object? data)
    {
        switch (data)
        {
            case GlShaderData shader when shader.Owner == this:
                foreach (var program in shader.Programs.Values)
                {
                    if (program is not null)
                        RenderGl.DeleteProgram(program.Id);
                }
                shader.Programs.Clear();
                break;
            case GlMeshData mesh when mesh.Owner == this:
                FreeMesh(mesh);
                break;
            case GlTextureData texture when texture.Owner == this:
                var id = texture.Texture;
                RenderGl.DeleteTextures(1, &id);
                texture.Texture = 0;
                break;
            case GlTargetData target when target.Owner == this:
                if (_target == target)
                {
                    _target = null;
                    BindFramebuffer(0);
                }
                uint[] framebuffers = [target.Framebuffer, target.MultisampleFramebuffer];
                uint[] textures = [target.ColorTexture, target.DepthTexture];
                uint[] renderbuffers = [target.MultisampleColor, target.MultisampleDepth];
                fixed (uint* f = framebuffers)
                    RenderGl.DeleteFramebuffers(2, f);
                fixed (uint* t = textures)
                    RenderGl.DeleteTextures(2, t);
                fixed (uint* r = renderbuffers)
                    RenderGl.DeleteRenderbuffers(2, r);
                if (_boundFramebuffer == target.Framebuffer || _boundFramebuffer == target.MultisampleFramebuffer)
                    _boundFramebuffer = uint.MaxValue;
                break;
        }
    }

    private static void FreeMesh(GlMeshData mesh)
    {
        if (mesh.VertexArray != 0)
        {
            var vao = mesh.VertexArray;
            RenderGl.DeleteVertexArrays(1, &vao);
        }
        if (mesh.Buffers.Length > 0)
        {
            fixed (uint* b = mesh.Buffers)
                RenderGl.DeleteBuffers(mesh.Buffers.Length, b);
        }
        mesh.VertexArray = 0;
        mesh.Buffers = [];
        mesh.Version = -1;
    }
}
