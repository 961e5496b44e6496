namespace ZDShare;

/// <summary>A post-processing step written in the script modules: callbacks at fixed points of the chain.</summary>
public sealed class PostProcessExtendableStep
{
    public Action? onUpdate;

    public Action<PostProcessRenderContext>? onRenderBeforeRadialBlur;

    public Action<PostProcessRenderContext>? onRenderBeforeBloom;

    public Action<PostProcessRenderContext>? onRenderAfterBloom;

    public bool enable { get; set; }

    /// <summary>Set by the step when the buffer must be rebuilt; the pipeline collects and clears it every frame.</summary>
    public bool commandChanged { get; set; }

    public bool needTempRT { get; set; }

    public string name { get; set; } = "";

    /// <summary>A keyword of the uber material that follows <see cref="enable"/>; empty for none.</summary>
    public string keyword { get; set; } = "";

    public void Update()
    {
        if (enable && onUpdate is { } callback)
            Guard(() => callback());
    }

    public void RenderBeforeRadialBlur(PostProcessRenderContext context) => Run(onRenderBeforeRadialBlur, context);

    public void RenderBeforeBloom(PostProcessRenderContext context) => Run(onRenderBeforeBloom, context);

    public void RenderAfterBloom(PostProcessRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (keyword != "")
            ShaderManager.SetKeywordEnabled(keyword, enable, context.uberMaterial);
        Run(onRenderAfterBloom, context);
    }

    public void Clear()
    {
        onUpdate = null;
        onRenderBeforeRadialBlur = null;
        onRenderBeforeBloom = null;
        onRenderAfterBloom = null;
    }

    private void Run(Action<PostProcessRenderContext>? callback, PostProcessRenderContext context)
    {
        if (enable && callback is not null)
            Guard(() => callback(context));
    }

    // A failing script step is logged and the chain carries on without it.
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ZD.Log.Error(ex);
        }
    }
}
