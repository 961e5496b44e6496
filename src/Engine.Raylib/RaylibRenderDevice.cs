using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The GPU render device of the raylib window: it takes the renderer's calls and draws them with OpenGL on
/// raylib's context. The resources live in their own classes (<see cref="GlMeshes"/>, <see cref="GlTextures"/>
/// for textures and targets, <see cref="GlPrograms"/> for shaders and uniforms, <see cref="GlStateCache"/>),
/// all held in one <see cref="GlResourceTable"/>. Scene drawing is bracketed so raylib's own batch is flushed
/// before and its expected state restored after.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice
{
    private readonly WindowThread _thread;
    private readonly GlResourceTable _table = new();
    private readonly GlStateCache _gl = new();
    private readonly GlMeshes _meshes;
    private readonly GlTextures _textures;
    private readonly GlPrograms _programs;
    private GlTargetData? _target;
    private IntRect _viewport;
    private bool _disposed;
    private Vector4 _instanceValue;

    /// <summary>Made on the window's thread once the window (and with it the GL context) is open.</summary>
    public RaylibRenderDevice(WindowThread thread)
    {
        _thread = thread;
        _meshes = new GlMeshes(_table);
        _textures = new GlTextures(_table, _gl);
        _programs = new GlPrograms(_table, _textures);
        var (major, minor) = GlContext.Version;
        // Instanced draws with per-instance attributes are core from OpenGL 3.3, an extension before.
        SupportsInstancing = major > 3 || (major == 3 && minor >= 3) || GlContext.HasExtension("GL_ARB_instanced_arrays");
        // The format probes may leave errors behind; later checks must not see them.
        while (RenderGl.GetError() != RenderGl.NoError)
        {
        }
    }

    /// <summary>"OpenGL".</summary>
    public string Name => "OpenGL";

    /// <summary>OpenGL 3.3 core.</summary>
    public GraphicsApi Api => GraphicsApi.OpenGLCore;

    /// <summary>The most samples a multisampled render texture gets on this driver.</summary>
    public int MaxSamples => _textures.MaxSamples;

    /// <summary>The window's drawable size in pixels.</summary>
    public (int Width, int Height) ScreenSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Whether render textures of the format can be drawn into here; tried once when the device starts.</summary>
    public bool SupportsFormat(RenderTextureFormat format) => _textures.Supports(format);

    /// <summary>What the context answers (OpenGL 3.3 core draws instanced); off, instanced renderers draw copy by copy (comparisons, old drivers).</summary>
    public bool SupportsInstancing { get; set; }

    /// <summary>Starts the scene's drawing: raylib's batch is flushed, the screen is the target and no state is assumed.</summary>
    public void BeginScene()
    {
        _thread.Check();
        // Raylib batches its own draws; they must reach the GPU before ours change any state.
        Rlgl.DrawRenderBatchActive();
        RenderGl.FrontFace(RenderGl.Cw);
        _gl.ForgetState();
        _target = null;
        _gl.BindFramebuffer(0);
    }

    /// <summary>Ends the scene's drawing and leaves the state raylib's own 2D drawing expects.</summary>
    public void EndScene()
    {
        _thread.Check();
        _gl.BindFramebuffer(0);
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
        _gl.ForgetState();
    }

    /// <summary>Draws and clears go to the target (the screen when null) within the viewport.</summary>
    public void SetTarget(RenderTexture? target, IntRect viewport)
    {
        _thread.Check();
        if (target is null)
        {
            _target = null;
            _gl.BindFramebuffer(0);
        }
        else
        {
            _target = _textures.Target(target);
            _gl.BindFramebuffer(_target.DrawFramebuffer);
            _target.NeedsResolve = _target.Samples > 1;
            _target.NeedsMips = target.Desc.GenerateMips;
        }
        _viewport = viewport;
        RenderGl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    /// <summary>Clears colour and/or depth of the viewport only.</summary>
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
        _gl.ForgetState();
    }

    /// <summary>Draws one sub-mesh with the call's program, state and properties; instanced renderers draw all their copies.</summary>
    public void Draw(in DrawCall call)
    {
        _thread.Check();
        if (call.Instances is { } instances)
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
            _meshes.FillInstances(models, data);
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
        var mesh = _meshes.Get(call.Mesh);
        var skin = mesh.HasBones && call.Renderer is SkinnedMeshRenderer { IsSkinned: true } skinned ? skinned : null;
        var program = _programs.Get(call.Shader, call.Pass, call.Variant, skin is not null, instances > 0)
            ?? _programs.Get(Shader.ErrorShader, Shader.ErrorShader.Passes[0], 0, false, false);
        if (program is null)
            return;
        if (call.SubMesh >= mesh.SubMeshes.Length || mesh.SubMeshes[call.SubMesh].Count == 0)
            return;
        _gl.Apply(call.State);
        RenderGl.UseProgram(program.Id);
        _programs.SetUniforms(program, call, skin, _instanceValue, _viewport, _target);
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
            _meshes.BindInstanceAttributes(true);
            RenderGl.DrawElementsInstanced(RenderGl.Triangles, count, RenderGl.UnsignedInt, start * sizeof(int), instances);
            // The inputs are the mesh's vertex array state: off again, so the mesh's plain draws do not read them.
            _meshes.BindInstanceAttributes(false);
        }
        else
        {
            RenderGl.DrawElements(RenderGl.Triangles, count, RenderGl.UnsignedInt, start * sizeof(int));
        }
        RenderGl.BindVertexArray(0);
    }

    /// <summary>Textured, coloured 2D quads in viewport pixels (y down), blended, optionally clipped to the scissor rectangle.</summary>
    public void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor)
    {
        _thread.Check();
        uint id;
        var flipV = true;
        if (texture is RenderTexture rt && !rt.IsDestroyed && rt.Format != RenderTextureFormat.Depth)
        {
            var data = _textures.Target(rt);
            _textures.Resolve(data);
            id = data.ColorTexture;
            // Render textures are stored bottom row first already.
            flipV = false;
        }
        else
        {
            id = _textures.Image(texture as ImageTexture is { IsDestroyed: false } image ? image : ImageTexture.White).Texture;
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
        _gl.ForgetState();
    }

    /// <summary>Tells the driver the contents need not be kept, where it can be told.</summary>
    public void Discard(RenderTexture texture, bool color, bool depth)
    {
        _thread.Check();
        if (!_textures.CanInvalidate || texture.DeviceData is not GlTargetData data || data.Owner != _table)
            return;
        var attachments = stackalloc int[2];
        var count = 0;
        if (color && texture.Format != RenderTextureFormat.Depth)
            attachments[count++] = RenderGl.ColorAttachment0;
        if (depth && texture.DepthBits > 0)
            attachments[count++] = texture.DepthBits == 24 ? RenderGl.DepthStencilAttachment : RenderGl.DepthAttachment;
        if (count == 0)
            return;
        var previous = _gl.BoundFramebuffer;
        _gl.BindFramebuffer(data.DrawFramebuffer);
        RenderGl.InvalidateFramebuffer(RenderGl.Framebuffer, count, attachments);
        if (color)
            data.NeedsResolve = false;
        _gl.BindFramebuffer(previous);
    }

    /// <summary>Checks the mesh and uploads it now rather than at its first draw.</summary>
    public void Upload(Mesh mesh)
    {
        _thread.Check();
        mesh.Validate();
        _meshes.Get(mesh);
    }

    /// <summary>Uploads the image now rather than at its first draw.</summary>
    public void Upload(ImageTexture texture)
    {
        _thread.Check();
        _textures.Image(texture);
    }

    /// <summary>Frees the object's GPU data, if this device made it.</summary>
    public void Release(RenderObject obj)
    {
        _thread.Check();
        if (!_table.Forget(obj))
            return;
        Free(obj.DeviceData);
        obj.DeviceData = null;
    }

    /// <summary>Reads back a rectangle of the source (the screen when null), bottom row first.</summary>
    public Color[] ReadPixels(RenderTexture? source, IntRect area)
    {
        _thread.Check();
        if (area.Width <= 0 || area.Height <= 0)
            return [];
        var previous = _gl.BoundFramebuffer;
        uint framebuffer = 0;
        if (source is not null)
        {
            if (source.Format == RenderTextureFormat.Depth)
                throw new NotSupportedException("Depth-only render textures have no colour to read");
            var data = _textures.Target(source);
            _textures.Resolve(data);
            framebuffer = data.Framebuffer;
        }
        _gl.BindFramebuffer(framebuffer);
        var pixels = new float[area.Width * area.Height * 4];
        RenderGl.PixelStorei(RenderGl.PackAlignment, 1);
        fixed (float* p = pixels)
            RenderGl.ReadPixels(area.X, area.Y, area.Width, area.Height, RenderGl.Rgba, RenderGl.Float, p);
        _gl.BindFramebuffer(previous);
        var colors = new Color[area.Width * area.Height];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = new Color(pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]);
        return colors;
    }

    /// <summary>Profiler samples are not recorded on this device.</summary>
    public void BeginSample(string name)
    {
    }

    /// <summary>Profiler samples are not recorded on this device.</summary>
    public void EndSample(string name)
    {
    }

    /// <summary>Frees every GPU resource the device still holds; debug builds name the ones left alive.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _thread.Check();
#if DEBUG
        var alive = _table.Held.Where(o => !o.IsDestroyed && o is not Shader).Select(o => o.Name).ToList();
        if (alive.Count > 0)
            EngineLog.Info($"Render device closing with {alive.Count} GPU resources still held: {string.Join(", ", alive.Take(20))}{(alive.Count > 20 ? ", ..." : "")}");
#endif
        foreach (var obj in _table.Held)
        {
            Free(obj.DeviceData);
            obj.DeviceData = null;
        }
        _table.Clear();
        _meshes.Dispose();
    }

    private void Free(object? data)
    {
        switch (data)
        {
            case GlShaderData shader when shader.Owner == _table:
                GlPrograms.Free(shader);
                break;
            case GlMeshData mesh when mesh.Owner == _table:
                GlMeshes.Free(mesh);
                break;
            case GlTextureData texture when texture.Owner == _table:
                GlTextures.Free(texture);
                break;
            case GlTargetData target when target.Owner == _table:
                if (_target == target)
                {
                    _target = null;
                    _gl.BindFramebuffer(0);
                }
                _textures.Free(target);
                break;
        }
    }
}
