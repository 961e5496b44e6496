namespace Engine;

/// <summary>
/// Where a command draws or what it samples: the screen, the target of the camera being drawn, a render
/// texture, or a temporary texture that a command buffer made under a property id.
/// </summary>
public readonly record struct RenderTargetId
{
    private RenderTargetId(RenderTargetKind kind, RenderTexture? texture, int propertyId)
    {
        Kind = kind;
        Texture = texture;
        PropertyId = propertyId;
    }

    public RenderTargetKind Kind { get; }

    public RenderTexture? Texture { get; }

    public int PropertyId { get; }

    /// <summary>The screen's own colour and depth buffers.</summary>
    public static RenderTargetId Screen { get; } = new(RenderTargetKind.Screen, null, 0);

    /// <summary>Whatever the camera being drawn draws into; the screen outside a camera.</summary>
    public static RenderTargetId CameraTarget { get; } = new(RenderTargetKind.CameraTarget, null, 0);

    /// <summary>A render texture; null is the screen.</summary>
    public static RenderTargetId Of(RenderTexture? texture) => texture is null ? Screen : new(RenderTargetKind.Texture, texture, 0);

    /// <summary>The temporary texture made under this property id by the buffer being run.</summary>
    public static RenderTargetId Temporary(int propertyId) => new(RenderTargetKind.Temporary, null, propertyId);

    public static implicit operator RenderTargetId(RenderTexture? texture) => Of(texture);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Texture => $"texture \"{Texture!.Name}\"",
        RenderTargetKind.Temporary => $"temporary \"{PropertyNames.ToName(PropertyId)}\"",
        _ => Kind.ToString(),
    };
}
