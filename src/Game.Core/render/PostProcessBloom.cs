/*
 * Records the bloom passes into the context's command buffer; nothing is drawn until that buffer
 * is executed. RenderPostProcess.BuildCommandBuffer calls Render after the radial blur, so
 * context.source is the image as it then stands. Render shrinks it down a chain of textures,
 * merges the chain back upwards and binds the result to the texture id it was given. The BLOOM
 * keyword on the uber material is set before each return to match whether that result exists.
 */
using Engine;

namespace ZDShare;

/// <summary>The bloom pyramid: half resolution, a third per level, down then up, its textures living only inside the buffer.</summary>
public sealed class PostProcessBloom
{
    public const string SHADER_NAME = "Hidden/QM/PostProcess/Bloom";
    private const int MaxLevels = 16;

    public bool enable;

    private (int down, int up)[]? m_pyramid;

    public void Render(PostProcessRenderContext context, int bloomId)
    {
        ArgumentNullException.ThrowIfNull(context);
        var uber = context.uberMaterial;
        if (!enable || context.command is not { } cmd)
        {
            ShaderManager.SetKeywordEnabled("BLOOM", false, uber);
            return;
        }
        m_pyramid ??= Enumerable.Range(0, MaxLevels)
            .Select(i => (PropertyNames.ToId("_BloomMipDown" + i), PropertyNames.ToId("_BloomMipUp" + i)))
            .ToArray();

        // Below two levels the up pass would read a texture already released: no bloom at all then.
        var levels = Math.Min(MaxLevels, (int)(float)Math.Log(Math.Min(context.width, context.height), 3) - 1);
        var sheet = context.propertySheets.Get(SHADER_NAME);
        // An image of 1920 by 1080 gives log3(1080) = 6.36, cut to 6, less one: 5 levels. A
        // shorter side under 27 gives fewer than two.
        if (levels < 2 || sheet is null)
        {
            ShaderManager.SetKeywordEnabled("BLOOM", false, uber);
            return;
        }

        cmd.BeginSample("BloomPyramid");
        var width = context.width / 2;
        var height = context.height / 2;
        for (var i = 0; i < levels; i++)
        {
            cmd.GetTemporary(m_pyramid[i].down, width, height, 0, FilterMode.Bilinear, context.format);
            cmd.GetTemporary(m_pyramid[i].up, width, height, 0, FilterMode.Bilinear, context.format);
            width = Math.Max(1, width / 3);
            height = Math.Max(1, height / 3);
        }

        var last = context.source;
        for (var i = 0; i < levels; i++)
        {
            var down = RenderTargetId.Temporary(m_pyramid[i].down);
            CommandBufferEx.BlitFullscreenTriangle(cmd, last, down, sheet, i == 0 ? 0 : 1);
            last = down;
        }

        // Starts from the smallest down texture; each pass combines the result so far with the
        // down texture one size larger, bound as BloomTex, and the last pass writes level 0.
        var lastUp = RenderTargetId.Temporary(m_pyramid[levels - 1].down);
        for (var i = levels - 2; i >= 0; i--)
        {
            cmd.SetGlobalTexture(ShaderIDs.BloomTex, RenderTargetId.Temporary(m_pyramid[i].down));
            var up = RenderTargetId.Temporary(m_pyramid[i].up);
            CommandBufferEx.BlitFullscreenTriangle(cmd, lastUp, up, sheet, 2);
            lastUp = up;
        }

        for (var i = 0; i < levels; i++)
        {
            cmd.ReleaseTemporary(m_pyramid[i].down);
            if (i >= 1)
                cmd.ReleaseTemporary(m_pyramid[i].up);
        }
        // Level 0 of the up chain is the finished bloom, which the uber pass still has to sample,
        // so BuildCommandBuffer releases it at the end of the buffer.
        context.delayReleaseNameIDList.Add(m_pyramid[0].up);

        cmd.SetGlobalTexture(bloomId, lastUp);
        cmd.EndSample("BloomPyramid");
        ShaderManager.SetKeywordEnabled("BLOOM", true, uber);
    }
}
