using System.Buffers.Binary;
using Engine;

namespace ZD;

/// <summary>
/// Bakes a skinned model's clips into the bone texture the baked-skin kit plays: per clip, frames at a fixed rate,
/// per frame and bone the three rows of its skin matrix as RGBA half floats, frames one after another in texel
/// order, rows of <see cref="TextureWidth"/> texels. Used by content tools; the player never bakes.
/// </summary>
public static class BakedSkinBaker
{
    public const int TextureWidth = 256;

    /// <summary>The bake's data and texels of <paramref name="renderer"/> posed by <paramref name="animator"/> through each clip.</summary>
    public static (BakedSkinAnimation Animation, byte[] Texels) Bake(string guid, Animator animator, SkinnedMeshRenderer renderer, IReadOnlyList<AnimationClip> clips, float frameRate = 30f)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameRate);
        var bones = renderer.SharedMesh?.BindPoses.Length ?? throw new ArgumentException("the renderer has no mesh", nameof(renderer));
        var baked = new List<BakedSkinClip>();
        var rows = new List<System.Numerics.Vector4>();
        foreach (var clip in clips)
        {
            var frames = Math.Max(1, (int)MathF.Ceiling(clip.Length * frameRate) + (clip.Loop ? 0 : 1));
            baked.Add(new BakedSkinClip { name = clip.Name, length = clip.Length, loop = clip.Loop, frameRate = frameRate, frameCount = frames, pixelStart = rows.Count });
            animator.Controller = new AnimationController("bake", clip.Name, [new AnimationState(clip.Name, clip, 1f)], [], new Dictionary<string, float>());
            for (var f = 0; f < frames; f++)
            {
                animator.Play(clip.Name, clip.Length > 0 ? Math.Min(f / frameRate, clip.Length) / clip.Length : 0f);
                animator.Update(0f);
                renderer.UpdateSkin(force: true);
                var skin = renderer.SkinMatrices;
                for (var b = 0; b < bones; b++)
                {
                    var m = b < skin.Length ? skin[b] : System.Numerics.Matrix4x4.Identity;
                    // Rows of the column-vector matrix the shader applies: the row-vector matrix's columns.
                    rows.Add(new(m.M11, m.M21, m.M31, m.M41));
                    rows.Add(new(m.M12, m.M22, m.M32, m.M42));
                    rows.Add(new(m.M13, m.M23, m.M33, m.M43));
                }
            }
        }
        var height = Math.Max(1, (rows.Count + TextureWidth - 1) / TextureWidth);
        var texels = new byte[TextureWidth * height * BakedSkinTexture.BytesPerTexel];
        for (var i = 0; i < rows.Count; i++)
        {
            var span = texels.AsSpan(i * BakedSkinTexture.BytesPerTexel);
            BinaryPrimitives.WriteHalfLittleEndian(span, (Half)rows[i].X);
            BinaryPrimitives.WriteHalfLittleEndian(span[2..], (Half)rows[i].Y);
            BinaryPrimitives.WriteHalfLittleEndian(span[4..], (Half)rows[i].Z);
            BinaryPrimitives.WriteHalfLittleEndian(span[6..], (Half)rows[i].W);
        }
        var animation = new BakedSkinAnimation { guid = guid, clips = [.. baked], textureWidth = TextureWidth, textureHeight = height, boneCount = bones };
        return (animation, texels);
    }
}
