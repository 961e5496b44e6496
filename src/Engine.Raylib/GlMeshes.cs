using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Meshes on the GPU (a vertex array with a buffer per attribute and one index buffer, made again when the
/// mesh's version changes), and the one instance buffer that instanced draws fill per call.
/// </summary>
internal sealed unsafe class GlMeshes(GlResourceTable table) : IDisposable
{
    private uint _instanceBuffer;
    private float[] _instanceScratch = [];

    /// <summary>The mesh's GPU data, uploaded now when it is new or changed.</summary>
    public GlMeshData Get(Mesh mesh)
    {
        var data = table.Hold(mesh, static t => new GlMeshData(t));
        if (data.Version == mesh.Version)
            return data;
        Free(data);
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
        // A loop, not a lambda over a running start: its captured variable would cost every call, uploads or not.
        data.SubMeshes = new (int Start, int Count)[arrays.SubMeshes.Length];
        for (int i = 0, start = 0; i < arrays.SubMeshes.Length; start += arrays.SubMeshes[i].Length, i++)
            data.SubMeshes[i] = (start, arrays.SubMeshes[i].Length);
        data.VertexArray = vao;
        data.Buffers = [.. buffers];
        data.Version = mesh.Version;
        return data;
    }

    /// <summary>Fills the instance buffer: per copy its placement (four columns) and its four values.</summary>
    public void FillInstances(ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> data)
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

    /// <summary>Turns the per-instance inputs of the bound vertex array on (from the instance buffer) or off again.</summary>
    public void BindInstanceAttributes(bool on)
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

    public static void Free(GlMeshData mesh)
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

    /// <summary>Frees the instance buffer; the meshes are freed through the table's owner.</summary>
    public void Dispose()
    {
        if (_instanceBuffer == 0)
            return;
        var buffer = _instanceBuffer;
        RenderGl.DeleteBuffers(1, &buffer);
        _instanceBuffer = 0;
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
}
