/*
 * Draws the same swaying characters with bare raylib calls, as the baseline for the engine's frame
 * time. The constructor turns the shared bench mesh into a raylib mesh with bone attributes,
 * uploads it, and prepares a material and transform per character and the key tables per bone.
 * Each Frame advances a fixed-step clock, and for each character Pose fills that character's slice
 * of one native matrix buffer just before DrawMesh reads it. A raylib window must be open before
 * construction, and Dispose releases the matrix buffer, so no Frame may follow it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RenderBench;

/// <summary>
/// The practical limit: a plain Raylib-cs program sampling the same keys in a loop, building the bone matrices of
/// each chain and drawing each character with raylib's GPU skinning (its bone-matrix uniform and bone attributes).
/// </summary>
internal sealed unsafe class SkinPlainSide : IDisposable
{
    /// <summary>
    /// The array size of 64 caps the bones per character; the bench uses 30. The four weighted
    /// influences are summed in full, although only the first one carries weight here.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 boneMatrices[64];
        void main()
        {
            mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            gl_Position = mvp * skin * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly Raylib_cs.Mesh _mesh;
    private readonly Raylib_cs.Material[] _materials = new Raylib_cs.Material[SkinBenchScene.Characters];
    private readonly Matrix4x4[] _transforms = new Matrix4x4[SkinBenchScene.Characters];
    /// <summary>
    /// One block of unmanaged memory with 100 * 30 matrices, owned by this object. Raylib takes a
    /// raw pointer, and native memory is not moved by the garbage collector.
    /// </summary>
    private readonly Matrix4x4* _bones;
    private readonly float[][] _z = new float[SkinBenchScene.Bones][];
    private readonly float[][] _w = new float[SkinBenchScene.Bones][];
    private readonly Matrix4x4[] _bindPoses;
    private readonly Matrix4x4[] _world = new Matrix4x4[SkinBenchScene.Bones];
    private readonly Camera3D _camera;
    /// <summary>
    /// Seconds of animation, counted at 1/60 per Frame call and not by the clock, so the poses do
    /// not depend on how fast the frames run.
    /// </summary>
    private float _time;

    public SkinPlainSide()
    {
        var source = SkinBenchScene.Mesh();
        var positions = source.Positions;
        var indices = source.GetIndices(0);
        var bones = source.BoneIndices;
        _mesh = new Raylib_cs.Mesh(positions.Length, indices.Length / 3);
        _mesh.AllocVertices();
        _mesh.AllocIndices();
        // Zeroed memory matters: only the first of each vertex's four slots is written below, so
        // the other three stay at bone 0 with weight 0 and add nothing in the shader.
        _mesh.BoneIds = (byte*)NativeMemory.AllocZeroed((nuint)(positions.Length * 4));
        _mesh.BoneWeights = (float*)NativeMemory.AllocZeroed((nuint)(positions.Length * 4 * sizeof(float)));
        for (var i = 0; i < positions.Length; i++)
        {
            (_mesh.Vertices[3 * i], _mesh.Vertices[3 * i + 1], _mesh.Vertices[3 * i + 2]) = (positions[i].X, positions[i].Y, positions[i].Z);
            _mesh.BoneIds[4 * i] = (byte)bones[i].X;
            _mesh.BoneWeights[4 * i] = 1f;
        }
        // Raylib's indices are 16 bits wide, so the whole chain must stay within 65,536 vertices
        // or the cast wraps around.
        for (var i = 0; i < indices.Length; i++)
            _mesh.Indices[i] = (ushort)indices[i];
        _mesh.BoneCount = SkinBenchScene.Bones;
        // Uploading copies the arrays to the GPU, so they have to be filled by now. The false asks
        // for static buffers: only the bone matrices change from frame to frame.
        Raylib.UploadMesh(ref _mesh, false);
        _bindPoses = source.BindPoses;
        _bones = (Matrix4x4*)NativeMemory.Alloc((nuint)(SkinBenchScene.Characters * SkinBenchScene.Bones * sizeof(Matrix4x4)));

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        for (var i = 0; i < SkinBenchScene.Characters; i++)
        {
            // Each default material comes with its own map array, which lets every character have
            // its own colour while all of them use one shader.
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var c = SkinBenchScene.ColorOf(i);
            material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            _materials[i] = material;
            // Raylib wants its matrices transposed from the System.Numerics layout.
            _transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(SkinBenchScene.Position(i)));
        }
        for (var b = 0; b < SkinBenchScene.Bones; b++)
        {
            var bone = b;
            _z[b] = [.. Enumerable.Range(0, SkinBenchScene.Keys).Select(k => MathF.Sin(SkinBenchScene.Angle(bone, k) / 2))];
            _w[b] = [.. Enumerable.Range(0, SkinBenchScene.Keys).Select(k => MathF.Cos(SkinBenchScene.Angle(bone, k) / 2))];
        }
        _camera = new Camera3D(SkinBenchScene.CameraPosition, SkinBenchScene.LookAt, new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    }

    public void Frame()
    {
        _time += 1f / 60;
        Raylib.BeginDrawing();
        // 25, 25, 38 is the engine side's background of 0.1, 0.1, 0.15 in bytes.
        Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 38, 255));
        Raylib.BeginMode3D(_camera);
        for (var i = 0; i < SkinBenchScene.Characters; i++)
        {
            // Each character has its own run of 30 matrices; character 2 starts at matrix 60.
            var matrices = _bones + i * SkinBenchScene.Bones;
            Pose(i, matrices);
            // The mesh is a struct, so this copy can point at the character's matrices while still
            // naming the same GPU buffers.
            var mesh = _mesh;
            mesh.BoneMatrices = matrices;
            Raylib.DrawMesh(mesh, _materials[i], _transforms[i]);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        NativeMemory.Free(_bones);
    }

    // The same sampling and matrices as the engine: one key search, a quaternion per bone, the chain's world
    // matrices and the bind poses, relative to the character.
    private void Pose(int character, Matrix4x4* into)
    {
        // Characters are spread over 0.3 s of the clip, so character 50 runs 0.15 s ahead of
        // character 0. The remainder loops the one-second clip.
        var t = (_time + 0.3f * character / SkinBenchScene.Characters) % 1f;
        var exact = t * (SkinBenchScene.Keys - 1);
        // Capped at 29 so that lo + 1 is still a valid key. For t = 0.99, exact is 29.7, which
        // gives lo = 29 and f = 0.7.
        var lo = Math.Min((int)exact, SkinBenchScene.Keys - 2);
        var f = exact - lo;
        for (var b = 0; b < SkinBenchScene.Bones; b++)
        {
            var z = _z[b][lo] + (_z[b][lo + 1] - _z[b][lo]) * f;
            var w = _w[b][lo] + (_w[b][lo + 1] - _w[b][lo]) * f;
            // Blending the components separately leaves the quaternion slightly shorter than 1,
            // and normalizing makes it a pure rotation again.
            var q = Quaternion.Normalize(new Quaternion(0, 0, z, w));
            var local = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(0, b == 0 ? 0 : SkinBenchScene.Spacing, 0);
            // System.Numerics multiplies row vectors, so the local matrix comes before its
            // parent's. Bones must be visited from the root up, since each one reads the world
            // matrix just computed for b - 1.
            _world[b] = b == 0 ? local : local * _world[b - 1];
            // The bind pose first moves a vertex into its bone's space, then the world matrix
            // carries it to the posed place. The result is relative to the character, whose grid
            // position is applied by its transform in DrawMesh.
            into[b] = Matrix4x4.Transpose(_bindPoses[b] * _world[b]);
        }
    }
}
