/*
 * Draws the sphere grid with direct raylib calls and holds the helpers GamePlainSide shares. The
 * constructor needs an open window: Pass takes the GLSL out of the engine's shader file, Rename
 * swaps in names raylib looks up, so that DrawMesh supplies matrices, colour and texture by
 * itself, and Set fills the light uniforms. ToRaylib uploads the sphere, and each ball gets a
 * material and a transform at the same index. Frame then renders the balls into the half-float
 * target and copies that to the window.
 */
using System.Numerics;
using Raylib_cs;

namespace RenderBench;

/// <summary>
/// The practical limit: a plain Raylib-cs program drawing the same meshes with the same GLSL (its
/// attribute and matrix names swapped for raylib's) into a half-float framebuffer, then drawing that
/// to the screen.
/// </summary>
internal sealed unsafe class PlainSide
{
    private readonly Raylib_cs.Mesh _mesh;
    private readonly Raylib_cs.Material[] _materials;
    private readonly Matrix4x4[] _transforms;
    private readonly RenderTexture2D _target;
    private readonly Camera3D _camera;

    public PlainSide()
    {
        // GLSL wants the version directive first, so it goes ahead of the joined lines.
        var vertex = "#version 330\n" + Rename(Pass("vertex"));
        var fragment = "#version 330\n" + Rename(Pass("fragment"));
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Rename leaves these names alone, so they are set under the engine's own spelling; a
        // program keeps its uniform values, so once is enough.
        Set(shader, "e_MainLightDirection", new Vector4(BenchScene.LightDirection, 0));
        Set(shader, "e_MainLightColor", ToVector(BenchScene.LightColor));
        foreach (var name in new[] { "e_AmbientSky", "e_AmbientEquator", "e_AmbientGround" })
            Set(shader, name, ToVector(BenchScene.Ambient));
        Set(shader, "e_LightmapScaleOffset", new Vector4(1, 1, 0, 0));

        _mesh = ToRaylib(BenchScene.Sphere);
        var balls = BenchScene.Balls().ToArray();
        _materials = new Raylib_cs.Material[balls.Length];
        _transforms = new Matrix4x4[balls.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var c = balls[i].Color;
            material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            _materials[i] = material;
            // Raylib wants its matrices transposed from the System.Numerics layout.
            _transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(balls[i].Position));
        }

        // Null pixels allocate the texture without filling it; Frame clears it before drawing.
        var texture = Rlgl.LoadTexture(null, BenchScene.Width, BenchScene.Height, PixelFormat.UncompressedR16G16B16A16, 1);
        // The true asks for a renderbuffer, which can be depth-tested against but not sampled; the
        // attach type further down must say the same.
        var depth = Rlgl.LoadTextureDepth(BenchScene.Width, BenchScene.Height, true);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // Drawing to an incomplete framebuffer is an OpenGL error and leaves no picture, so set-up
        // stops here.
        if (!Rlgl.FramebufferComplete(fbo))
            throw new InvalidOperationException("the half-float framebuffer is not complete");
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = BenchScene.Width, Height = BenchScene.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            Depth = new Texture2D { Id = depth, Width = BenchScene.Width, Height = BenchScene.Height },
        };
        _camera = new Camera3D(BenchScene.CameraPosition, Vector3.Zero, new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        // Draws go to _target until EndTextureMode; the copy must come after that, when the window
        // is the destination again.
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(25, 25, 38, 255));
        Raylib.BeginMode3D(_camera);
        for (var i = 0; i < _materials.Length; i++)
            Raylib.DrawMesh(_mesh, _materials[i], _transforms[i]);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, BenchScene.Width, -BenchScene.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    internal static string Pass(string stage)
    {
        // The stage is a property of the first pass, held as an array of source lines; a missing
        // one throws KeyNotFoundException.
        using var json = System.Text.Json.JsonDocument.Parse(BenchScene.ShaderJson);
        var lines = json.RootElement.GetProperty("passes")[0].GetProperty(stage).EnumerateArray().Select(l => l.GetString());
        // The query is lazy and reads from the document, so it has to be joined before the
        // document is disposed.
        return string.Join('\n', lines);
    }

    // Unskinned draws: the engine's skin matrix is the identity.
    internal static string Rename(string source) => source
        .Replace("e_SkinMatrix()", "mat4(1.0)", StringComparison.Ordinal)
        .Replace("a_Position", "vertexPosition", StringComparison.Ordinal)
        .Replace("a_Normal", "vertexNormal", StringComparison.Ordinal)
        .Replace("a_Uv2", "vertexTexCoord2", StringComparison.Ordinal)
        .Replace("a_Uv", "vertexTexCoord", StringComparison.Ordinal)
        .Replace("e_ModelViewProjection", "mvp", StringComparison.Ordinal)
        .Replace("e_NormalMatrix", "matNormal", StringComparison.Ordinal)
        .Replace("_Color", "colDiffuse", StringComparison.Ordinal)
        .Replace("_MainTex", "texture0", StringComparison.Ordinal);

    /// <summary>
    /// A name the linked shader does not use has location -1, and raylib then sets nothing.
    /// </summary>
    internal static void Set(Shader shader, string name, Vector4 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec4);

    internal static Vector4 ToVector(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    internal static Raylib_cs.Mesh ToRaylib(Engine.Mesh source)
    {
        var positions = source.Positions;
        var normals = source.Normals;
        var uv = source.Uv;
        // Takes index list 0 only. The source needs a normal and a texture coordinate for each
        // vertex, as the loop reads the three arrays by one index.
        var indices = source.GetIndices(0);
        var mesh = new Raylib_cs.Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < positions.Length; i++)
        {
            // Raylib is right-handed: mirror x so the picture and the winding match ours.
            v[i] = positions[i] with { X = -positions[i].X };
            n[i] = normals[i] with { X = -normals[i].X };
            t[i] = uv[i];
        }
        // Indices are 16 bits wide, so a source mesh may have at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < indices.Length; i++)
            idx[i] = (ushort)indices[i];
        // False marks the buffers as static; the arrays must be filled by now, since this call
        // copies them to the GPU.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
