/*
 * Draws the game scene with direct raylib calls. The constructor needs an open window, since it
 * compiles the shader, uploads meshes and creates a framebuffer; it fills _static with transforms
 * fixed for good and _moving with meshes and materials whose transforms Frame works out anew.
 * Frame renders both lists into _target, copies that to the window and draws the HUD on top. X is
 * negated in the meshes, the placements and the camera alike, and changing only one of them would
 * break the picture.
 */
using System.Numerics;
using Raylib_cs;

namespace RenderBench;

/// <summary>The game scene as a plain Raylib-cs program: the same meshes and GLSL drawn one by one into a half-float framebuffer, the HUD as rectangles.</summary>
internal sealed unsafe class GamePlainSide
{
    private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Transform)> _static = [];
    private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Material Material)> _moving = [];
    /// <summary>
    /// Uploaded meshes keyed by their engine source, so the 51 bodies share one upload.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> _meshes = [];
    private readonly Raylib_cs.Shader _shader;
    private readonly RenderTexture2D _target;
    private readonly Camera3D _camera;
    private int _frame;

    public GamePlainSide()
    {
        _shader = Raylib.LoadShaderFromMemory("#version 330\n" + PlainSide.Rename(PlainSide.Pass("vertex")), "#version 330\n" + PlainSide.Rename(PlainSide.Pass("fragment")));
        PlainSide.Set(_shader, "e_MainLightDirection", new Vector4(BenchScene.LightDirection, 0));
        PlainSide.Set(_shader, "e_MainLightColor", new Vector4(1, 1, 1, 1));
        PlainSide.Set(_shader, "e_LightmapScaleOffset", new Vector4(1, 1, 0, 0));
        _static.Add((Mesh(GameBenchScene.Ground), Material(new Engine.Color(0.35f, 0.6f, 0.3f)), Placed(Vector3.Zero)));
        foreach (var (mesh, position, color) in GameBenchScene.Scenery())
            _static.Add((Mesh(mesh), Material(color), Placed(position)));
        // Order matters to Frame, which tells characters from effects by index: 0 to 50 are the
        // hero and monsters, 51 to 60 the effects.
        for (var i = 0; i <= GameBenchScene.Monsters; i++)
            _moving.Add((Mesh(GameBenchScene.Body), Material(i == 0 ? new Engine.Color(0.2f, 0.4f, 0.9f) : new Engine.Color(0.4f, 0.7f, 0.3f))));
        for (var i = 0; i < GameBenchScene.Effects; i++)
            _moving.Add((Mesh(GameBenchScene.Spark), Material(new Engine.Color(1f, 0.7f, 0.2f))));

        var texture = Rlgl.LoadTexture(null, BenchScene.Width, BenchScene.Height, PixelFormat.UncompressedR16G16B16A16, 1);
        var depth = Rlgl.LoadTextureDepth(BenchScene.Width, BenchScene.Height, true);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = BenchScene.Width, Height = BenchScene.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            Depth = new Texture2D { Id = depth, Width = BenchScene.Width, Height = BenchScene.Height },
        };
        // Mirrored in x like the meshes, so the picture matches the engine's.
        var eye = GameBenchScene.CameraPosition;
        var at = GameBenchScene.Hero;
        _camera = new Camera3D(eye with { X = -eye.X }, at with { X = -at.X }, new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    }

    private Raylib_cs.Mesh Mesh(Engine.Mesh source)
    {
        if (!_meshes.TryGetValue(source, out var mesh))
            _meshes[source] = mesh = PlainSide.ToRaylib(source);
        return mesh;
    }

    private Raylib_cs.Material Material(Engine.Color c)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = _shader;
        // Maps is a pointer, so this writes to the material's own map array, not to a copy. The
        // casts truncate: 0.35 * 255 = 89.25 becomes 89.
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        return material;
    }

    /// <summary>
    /// Raylib's layout is the transpose of the System.Numerics one, so the offset moves from the
    /// bottom row to the last column.
    /// </summary>
    private static Matrix4x4 Placed(Vector3 p) => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p with { X = -p.X }));

    public void Frame()
    {
        _frame++;
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(140, 178, 230, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var (mesh, material, transform) in _static)
            Raylib.DrawMesh(mesh, material, transform);
        for (var i = 0; i < _moving.Count; i++)
        {
            // Turns the list index back into an effect index: 51 - 50 - 1 = 0.
            var p = i <= GameBenchScene.Monsters ? GameBenchScene.Character(i, _frame) : GameBenchScene.Effect(i - GameBenchScene.Monsters - 1, _frame);
            Raylib.DrawMesh(_moving[i].Mesh, _moving[i].Material, Placed(p));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Framebuffer textures are stored bottom row first, so the negative source height turns
        // the picture upright.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, BenchScene.Width, -BenchScene.Height), Vector2.Zero, Raylib_cs.Color.White);
        // Texture mode has ended, so the HUD goes straight to the window, over the copied scene.
        for (var i = 0; i < GameBenchScene.HudQuads; i++)
        {
            var (x, y, w, h, c) = GameBenchScene.Quad(i);
            Raylib.DrawRectangle((int)x, (int)y, (int)w, (int)h, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
        }
        Raylib.EndDrawing();
    }
}
