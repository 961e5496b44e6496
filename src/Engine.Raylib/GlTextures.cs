/*
 * Turns engine images and render textures into GL objects and keeps them current. Image and Target
 * take an object's GPU data from the shared resource table, build what is missing and compare
 * versions so that unchanged images cost no upload. Drawing into a target leaves flags that
 * Resolve consumes, so Resolve has to run before the target's textures are sampled or read.
 * Framebuffer binds go through the device's GlStateCache, or are followed by telling it to forget,
 * because the cache skips binds it believes are already in place. Texture helpers leave no 2D
 * texture bound on the active unit.
 */
namespace Engine;

/// <summary>
/// Image textures and render targets on the GPU: uploads (top row first in, GL's bottom-first rows out),
/// samplers, framebuffers with their multisample resolve and mip levels, and the formats this driver accepts,
/// found by trying each once at start.
/// </summary>
internal sealed unsafe class GlTextures
{
    private readonly GlResourceTable _table;
    private readonly GlStateCache _state;
    /// <summary>
    /// Filled only by the constructor, so Supports is a plain lookup that makes no GL calls.
    /// </summary>
    private readonly HashSet<RenderTextureFormat> _formats = [];

    /// <summary>
    /// Needs a current GL context, since it queries the driver and builds trial framebuffers. The
    /// trials bind around the cache and end on framebuffer 0, which is also what a new GlStateCache
    /// records as bound.
    /// </summary>
    public GlTextures(GlResourceTable table, GlStateCache state)
    {
        _table = table;
        _state = state;
        int samples;
        RenderGl.GetIntegerv(RenderGl.MaxSamples, &samples);
        // At least 1, so a driver reporting 0 still gives a usable limit: Target then clamps a
        // request for 4 samples to 1 and makes no multisample framebuffer.
        MaxSamples = Math.Max(1, samples);
        CanInvalidate = GlContext.HasExtension("GL_ARB_invalidate_subdata");
        foreach (var format in Enum.GetValues<RenderTextureFormat>())
        {
            if (TryFormat(format))
                _formats.Add(format);
        }
    }

    public int MaxSamples { get; }

    /// <summary>The driver can discard a framebuffer's contents.</summary>
    public bool CanInvalidate { get; }

    public bool Supports(RenderTextureFormat format) => _formats.Contains(format);

    /// <summary>The image's GPU texture, uploaded now when it is new or changed, with its sampler up to date.</summary>
    public GlTextureData Image(ImageTexture image)
    {
        var data = _table.Hold(image, static t => new GlTextureData(t));
        // New data starts at version -1, so a first call goes on to upload; later calls do so only
        // after the image's version has moved.
        if (data.Version != image.Version)
        {
            var pixels = image.TakePixelsForUpload();
            // The id is made once and kept over later uploads, which replace the storage behind
            // the same texture.
            if (data.Texture == 0)
            {
                uint id;
                RenderGl.GenTextures(1, &id);
                data.Texture = id;
            }
            // Half-float pixels are uploaded in the row order they come in; only the byte path
            // below reorders rows.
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
                // A row is four bytes per pixel, and output row y takes input row Height - 1 - y.
                // With a 2 by 4 image rows are 8 bytes, and output row 0 is copied from byte 24,
                // the last input row.
                var flipped = new byte[pixels.Length];
                for (var y = 0; y < image.Height; y++)
                    Array.Copy(pixels, (image.Height - 1 - y) * row, flipped, y * row, row);
                RenderGl.BindTexture(RenderGl.Texture2D, data.Texture);
                // Rows are packed without padding. Under an alignment of 8, a 3 pixel row of 12
                // bytes would be read as 16 and the image would shear.
                RenderGl.PixelStorei(RenderGl.UnpackAlignment, 1);
                fixed (byte* p = flipped)
                    RenderGl.TexImage2D(RenderGl.Texture2D, 0, RenderGl.Rgba8, image.Width, image.Height, 0, RenderGl.Rgba, RenderGl.UnsignedByte, p);
                // Mip levels are derived from level 0, so they have to be made again after each
                // upload.
                if (image.Filter == FilterMode.Trilinear)
                    RenderGl.GenerateMipmap(RenderGl.Texture2D);
                RenderGl.BindTexture(RenderGl.Texture2D, 0);
            }
            // Recorded even when there were no pixels to take, so the image is not asked again
            // until its version changes.
            data.Version = image.Version;
            // Forces the sampler block below to run after an upload, even if the image's own
            // sampler settings did not change.
            data.SamplerVersion = -1;
        }
        if (data.SamplerVersion != image.SamplerVersion)
        {
            Sampler(data.Texture, image.Filter, image.Wrap, image.Filter == FilterMode.Trilinear);
            data.SamplerVersion = image.SamplerVersion;
        }
        return data;
    }

    /// <summary>The render texture's framebuffer and textures, made on first use; a format or size the driver refuses throws <see cref="NotSupportedException"/>.</summary>
    public GlTargetData Target(RenderTexture texture)
    {
        if (texture.DeviceData is GlTargetData existing && _table.Holds(texture))
            return existing;
        var data = _table.Hold(texture, static t => new GlTargetData(t));
        var desc = texture.Desc;
        if (!Supports(desc.Format))
            throw new NotSupportedException($"Render texture format {desc.Format} is not supported by this device");
        // Making a target can happen while another one is being drawn into, so the binding found
        // here is put back at the end.
        var previous = _state.BoundFramebuffer;
        // Clamped to the driver's limit: a request for 8 where the limit is 4 gives 4. With a
        // result of 1, draws go straight into the framebuffer over the textures.
        data.Samples = Math.Min(desc.Samples, MaxSamples);
        (data.Width, data.Height) = (desc.Width, desc.Height);
        uint fbo;
        RenderGl.GenFramebuffers(1, &fbo);
        data.Framebuffer = fbo;
        _state.BindFramebuffer(fbo);
        if (desc.Format != RenderTextureFormat.Depth)
        {
            data.ColorTexture = MakeTexture(ColorFormat(desc.Format), desc.Width, desc.Height);
            RenderGl.FramebufferTexture2D(RenderGl.Framebuffer, RenderGl.ColorAttachment0, RenderGl.Texture2D, data.ColorTexture, 0);
            Sampler(data.ColorTexture, desc.Filter, texture.Wrap, desc.GenerateMips);
        }
        else
        {
            // With no colour attachment, the framebuffer must be told that it neither writes nor
            // reads colour, or it may count as incomplete. The setting belongs to the framebuffer
            // bound now.
            RenderGl.DrawBuffer(RenderGl.None);
            RenderGl.ReadBuffer(RenderGl.None);
        }
        if (desc.DepthBits > 0)
        {
            // The format also names its attachment point: 24 bits carries a stencil and attaches
            // as depth-stencil, the others as depth alone.
            var depth = DepthFormat(desc.DepthBits);
            data.DepthTexture = MakeTexture(depth, desc.Width, desc.Height);
            RenderGl.FramebufferTexture2D(RenderGl.Framebuffer, depth.Attachment, RenderGl.Texture2D, data.DepthTexture, 0);
            Sampler(data.DepthTexture, FilterMode.Point, WrapMode.Clamp, false);
        }
        // Checks whichever framebuffer is bound, so it must come before the multisampled one is
        // bound below.
        Complete(texture, "");
        if (data.Samples > 1)
        {
            uint msaa, color = 0, depthBuffer = 0;
            RenderGl.GenFramebuffers(1, &msaa);
            data.MultisampleFramebuffer = msaa;
            _state.BindFramebuffer(msaa);
            if (desc.Format != RenderTextureFormat.Depth)
            {
                RenderGl.GenRenderbuffers(1, &color);
                RenderGl.BindRenderbuffer(RenderGl.Renderbuffer, color);
                // Same internal format and size as the colour texture, because Resolve blits one
                // onto the other without scaling.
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
            // An id stays 0 when that renderbuffer was not made, which Free relies on.
            data.MultisampleColor = color;
            data.MultisampleDepth = depthBuffer;
            Complete(texture, $" with {data.Samples} samples");
        }
        _state.BindFramebuffer(previous);
        return data;
    }

    /// <summary>Makes a target's textures current before they are sampled or read: resolves its samples and makes its mip levels.</summary>
    public void Resolve(GlTargetData data)
    {
        // Samples are resolved before mip levels are made, since the levels are computed from the
        // resolved texture.
        if (data.NeedsResolve && data.Samples > 1)
        {
            var previous = _state.BoundFramebuffer;
            RenderGl.BindFramebuffer(RenderGl.ReadFramebuffer, data.MultisampleFramebuffer);
            RenderGl.BindFramebuffer(RenderGl.DrawFramebuffer, data.Framebuffer);
            var (w, h) = (data.Width, data.Height);
            RenderGl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, RenderGl.ColorBufferBit, RenderGl.Nearest);
            // The two binds above went around the cache. Without forgetting, it would still hold
            // the previous id, skip the bind below and leave the read and draw bindings split.
            _state.ForgetFramebuffer();
            _state.BindFramebuffer(previous);
            data.NeedsResolve = false;
        }
        // A depth-only target has no colour texture and so nothing to make levels for.
        if (data.NeedsMips && data.ColorTexture != 0)
        {
            RenderGl.BindTexture(RenderGl.Texture2D, data.ColorTexture);
            RenderGl.GenerateMipmap(RenderGl.Texture2D);
            RenderGl.BindTexture(RenderGl.Texture2D, 0);
            data.NeedsMips = false;
        }
    }

    public static void Sampler(uint texture, FilterMode filter, WrapMode wrap, bool mips)
    {
        RenderGl.BindTexture(RenderGl.Texture2D, texture);
        // A mipmapped filter is chosen only when levels are promised, as GL treats a texture
        // lacking them as incomplete. Trilinear without mips therefore falls back to linear.
        var min = filter == FilterMode.Point ? RenderGl.Nearest : mips && filter == FilterMode.Trilinear ? RenderGl.LinearMipmapLinear : RenderGl.Linear;
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureMinFilter, min);
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureMagFilter, filter == FilterMode.Point ? RenderGl.Nearest : RenderGl.Linear);
        var w = wrap == WrapMode.Clamp ? RenderGl.ClampToEdge : RenderGl.Repeat;
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureWrapS, w);
        RenderGl.TexParameteri(RenderGl.Texture2D, RenderGl.TextureWrapT, w);
        RenderGl.BindTexture(RenderGl.Texture2D, 0);
    }

    public static void Free(GlTextureData texture)
    {
        var id = texture.Texture;
        RenderGl.DeleteTextures(1, &id);
        // A second call then deletes id 0, which GL ignores.
        texture.Texture = 0;
    }

    public void Free(GlTargetData target)
    {
        // Parts the target never had are 0, and GL skips zeros, so one path frees plain,
        // depth-only and multisampled targets.
        uint[] framebuffers = [target.Framebuffer, target.MultisampleFramebuffer];
        uint[] textures = [target.ColorTexture, target.DepthTexture];
        uint[] renderbuffers = [target.MultisampleColor, target.MultisampleDepth];
        fixed (uint* f = framebuffers)
            RenderGl.DeleteFramebuffers(2, f);
        fixed (uint* t = textures)
            RenderGl.DeleteTextures(2, t);
        fixed (uint* r = renderbuffers)
            RenderGl.DeleteRenderbuffers(2, r);
        // GL drops the binding of a deleted framebuffer and may hand out its id again, so a
        // remembered id could wrongly suppress a later bind.
        if (_state.BoundFramebuffer == target.Framebuffer || _state.BoundFramebuffer == target.MultisampleFramebuffer)
            _state.ForgetFramebuffer();
    }

    private static void Complete(RenderTexture texture, string what)
    {
        if (RenderGl.CheckFramebufferStatus(RenderGl.Framebuffer) != RenderGl.FramebufferComplete)
            throw new NotSupportedException($"Render texture \"{texture.Name}\" ({texture.Format}, depth {texture.DepthBits}{what}) cannot be drawn into on this device");
    }

    private static uint MakeTexture((int Internal, int Format, int Type, int Attachment) format, int width, int height)
    {
        uint id;
        RenderGl.GenTextures(1, &id);
        RenderGl.BindTexture(RenderGl.Texture2D, id);
        // Null data allocates level 0 with undefined contents. GL's default minifying filter
        // expects mip levels, so Target calls Sampler before the texture is used.
        RenderGl.TexImage2D(RenderGl.Texture2D, 0, format.Internal, width, height, 0, format.Format, format.Type, null);
        RenderGl.BindTexture(RenderGl.Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Depth must not be passed, as it would fall through to the RGBA8 default; callers branch on
    /// it first.
    /// </summary>
    private static (int Internal, int Format, int Type, int Attachment) ColorFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf => (RenderGl.Rgba16F, RenderGl.Rgba, RenderGl.HalfFloat, RenderGl.ColorAttachment0),
        RenderTextureFormat.RHalf => (RenderGl.R16F, RenderGl.Red, RenderGl.HalfFloat, RenderGl.ColorAttachment0),
        RenderTextureFormat.RGB111110Float => (RenderGl.R11FG11FB10F, RenderGl.Rgb, RenderGl.Float, RenderGl.ColorAttachment0),
        _ => (RenderGl.Rgba8, RenderGl.Rgba, RenderGl.UnsignedByte, RenderGl.ColorAttachment0),
    };

    /// <summary>
    /// Any count other than 16 or 24 becomes 32-bit float. Format and type must suit the internal
    /// format even when no pixels are passed.
    /// </summary>
    private static (int Internal, int Format, int Type, int Attachment) DepthFormat(int bits) => bits switch
    {
        16 => (RenderGl.DepthComponent16, RenderGl.DepthComponent, RenderGl.UnsignedInt, RenderGl.DepthAttachment),
        24 => (RenderGl.Depth24Stencil8, RenderGl.DepthStencil, RenderGl.UnsignedInt248, RenderGl.DepthStencilAttachment),
        _ => (RenderGl.DepthComponent32F, RenderGl.DepthComponent, RenderGl.Float, RenderGl.DepthAttachment),
    };

    // Asks the driver, with a small framebuffer of the format, rather than trusting a table.
    private static bool TryFormat(RenderTextureFormat format)
    {
        uint fbo, texture;
        RenderGl.GenFramebuffers(1, &fbo);
        RenderGl.BindFramebuffer(RenderGl.Framebuffer, fbo);
        // Depth is tried only in its 24-bit form; Target checks the depth size really asked for
        // when it builds the framebuffer.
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
}
