/*
 * Records full-screen draws into the caller's command buffer. Each blit binds the source as the
 * global main texture, sets and optionally clears the destination, then draws one shared triangle
 * with the caller's material or property sheet. The boolean property-sheet overload only picks a
 * load action and forwards to the overload that takes one. The triangle mesh is static state,
 * built on first use.
 */
using System.Numerics;
using Engine;

namespace ZDShare;

/// <summary>The full-screen triangle and the blits every full-screen pass of the layer records.</summary>
public static class CommandBufferEx
{
    private static Mesh? s_fullscreenTriangle;

    /// <summary>One triangle covering the screen: (-1, -1), (-1, 3), (3, -1); made once, uploaded and kept readable.</summary>
    public static Mesh fullscreenTriangle
    {
        get
        {
            // A destroyed mesh is still a non-null reference, so both tests are needed; either
            // case builds a new one.
            if (s_fullscreenTriangle is null || s_fullscreenTriangle.IsDestroyed)
            {
                // The long edge runs along x + y = 2 and so passes through the corner (1, 1),
                // which leaves the whole -1 to 1 square inside the triangle.
                var mesh = new Mesh("Fullscreen Triangle")
                {
                    Positions = [new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)],
                };
                mesh.SetIndices([0, 1, 2], 0);
                mesh.Upload(keepReadable: true);
                s_fullscreenTriangle = mesh;
            }
            return s_fullscreenTriangle;
        }
    }

    public static void SetRenderTargetWithLoadStoreAction(CommandBuffer cmd, RenderTargetId rt, LoadAction loadAction, StoreAction storeAction)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetTarget(rt, loadAction, storeAction);
    }

    public static void BlitFullscreenTriangle(CommandBuffer cmd, RenderTargetId source, RenderTargetId destination, Material material, bool clear = false)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetGlobalTexture(ShaderIDs.MainTex, source);
        // The old contents are not loaded, so without a clear the material has to write every
        // pixel that is read later.
        cmd.SetTarget(destination, LoadAction.DontCare, StoreAction.Store);
        if (clear)
            cmd.ClearTarget(true, true, Color.Clear);
        cmd.DrawMesh(fullscreenTriangle, Matrix4x4.Identity, material, 0, 0);
    }

    public static void BlitFullscreenTriangle(CommandBuffer cmd, RenderTargetId source, RenderTargetId destination, PropertySheet propertySheet, int pass, bool clear = false) =>
        BlitFullscreenTriangle(cmd, source, destination, propertySheet, pass, clear ? LoadAction.Clear : LoadAction.DontCare);

    public static void BlitFullscreenTriangle(CommandBuffer cmd, RenderTargetId source, RenderTargetId destination, PropertySheet propertySheet, int pass, LoadAction loadAction)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(propertySheet);
        cmd.SetGlobalTexture(ShaderIDs.MainTex, source);
        if (loadAction == LoadAction.Clear)
        {
            // A clear request becomes a don't-care load followed by an explicit clear; other load
            // actions pass through unchanged.
            cmd.SetTarget(destination, LoadAction.DontCare, StoreAction.Store);
            cmd.ClearTarget(true, true, Color.Clear);
        }
        else
        {
            cmd.SetTarget(destination, loadAction, StoreAction.Store);
        }
        cmd.DrawMesh(fullscreenTriangle, Matrix4x4.Identity, propertySheet.material!, 0, pass, propertySheet.properties);
    }
}
