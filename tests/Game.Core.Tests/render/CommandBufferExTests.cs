/*
 * Records blits into a CommandBuffer and checks the commands as data, then runs one buffer through
 * the renderer to see the draw it yields. The later tests cover when materials, meshes and scene
 * objects are destroyed: at the end of a frame while the game runs, or at once after
 * EngineLoop.Reset. MakeShader and Frames come from RenderFixture, and ShaderGlobals is static
 * state that can still be read after a buffer has run.
 */
using System.Numerics;
using Engine;
using ZDShare;

namespace ZD.Tests.Render;

public sealed class CommandBufferExTests : RenderFixture
{
    [Fact]
    public void Full_screen_triangle_is_one_readable_triangle_made_once()
    {
        var mesh = CommandBufferEx.fullscreenTriangle;

        Assert.Equal("Fullscreen Triangle", mesh.Name);
        // The edge from (-1, 3) to (3, -1) is the line x + y = 2, which passes through (1, 1), so
        // this single triangle covers the whole -1..1 square.
        Assert.Equal([new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)], mesh.Positions);
        Assert.Equal([0, 1, 2], mesh.GetIndices(0));
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Same(mesh, CommandBufferEx.fullscreenTriangle);
    }

    [Fact]
    public void Blit_with_a_material_sets_the_source_switches_target_clears_on_request_and_draws_pass_0()
    {
        var material = new Material(MakeShader());
        var source = RenderTargetId.Temporary(PropertyNames.ToId("_Source"));
        var cmd = new CommandBuffer();
        CommandBufferEx.BlitFullscreenTriangle(cmd, source, RenderTargetId.Screen, material, clear: true);

        // The order matters: a clear acts on the bound target, so it has to follow SetTarget, and
        // it has to precede the draw or it would wipe the new image.
        Assert.Equal([RenderCommandKind.SetGlobalTexture, RenderCommandKind.SetTarget, RenderCommandKind.Clear, RenderCommandKind.DrawMesh], cmd.Commands.Select(c => c.Kind));
        Assert.Equal((ShaderIDs.MainTex, source), (cmd.Commands[0].PropertyId, cmd.Commands[0].Target));
        Assert.Equal((LoadAction.DontCare, StoreAction.Store, LoadAction.DontCare, StoreAction.Store), (cmd.Commands[1].ColorLoad, cmd.Commands[1].ColorStore, cmd.Commands[1].DepthLoad, cmd.Commands[1].DepthStore));
        Assert.Equal((true, true, Color.Clear), (cmd.Commands[2].ClearColor, cmd.Commands[2].ClearDepth, cmd.Commands[2].Color));
        var draw = cmd.Commands[3];
        Assert.Equal((CommandBufferEx.fullscreenTriangle, Matrix4x4.Identity, material, 0, 0), (draw.Mesh, draw.Matrix, draw.Material, draw.SubMesh, draw.Pass));
    }

    [Theory]
    [InlineData(LoadAction.Clear, LoadAction.DontCare, true)]
    [InlineData(LoadAction.Load, LoadAction.Load, false)]
    [InlineData(LoadAction.DontCare, LoadAction.DontCare, false)]
    public void Blit_with_a_sheet_turns_a_clear_load_into_an_explicit_clear(LoadAction load, LoadAction recordedLoad, bool clears)
    {
        var sheet = new PropertySheet(new Material(MakeShader()));
        sheet.properties.SetFloat("_Strength", 2);
        var cmd = new CommandBuffer();
        CommandBufferEx.BlitFullscreenTriangle(cmd, RenderTargetId.Screen, RenderTargetId.Screen, sheet, 3, load);

        // Index 1 is SetTarget, because the source texture is set first. A Clear load is recorded
        // as DontCare, since the explicit clear that follows overwrites the old contents anyway.
        Assert.Equal(recordedLoad, cmd.Commands[1].ColorLoad);
        Assert.Equal(clears, cmd.Commands.Any(c => c.Kind == RenderCommandKind.Clear));
        // The draw is fourth with a clear and third without one, so it is taken from the end.
        var draw = cmd.Commands[^1];
        Assert.Equal((sheet.material, 3, 2f), (draw.Material, draw.Pass, draw.Properties!.GetFloat("_Strength")));

        var viaBool = new CommandBuffer();
        CommandBufferEx.BlitFullscreenTriangle(viaBool, RenderTargetId.Screen, RenderTargetId.Screen, sheet, 3, clear: load == LoadAction.Clear);
        Assert.Equal(clears, viaBool.Commands.Any(c => c.Kind == RenderCommandKind.Clear));
    }

    [Fact]
    public void Recorded_blit_runs_through_the_renderer()
    {
        var source = new RenderTexture(new RenderTextureDesc(64, 64, RenderTextureFormat.ARGB32), "Source");
        var target = new RenderTexture(new RenderTextureDesc(64, 64, RenderTextureFormat.ARGB32), "Target");
        var sheet = new PropertySheet(new Material(MakeShader()) { Name = "Sheet" });
        var cmd = new CommandBuffer();
        CommandBufferEx.SetRenderTargetWithLoadStoreAction(cmd, target, LoadAction.Load, StoreAction.Store);
        CommandBufferEx.BlitFullscreenTriangle(cmd, source, target, sheet, 0, clear: false);
        SceneRendering.Execute(cmd);

        var draw = Assert.Single(Backend.Device.Draws);
        Assert.Equal(("Target", "Fullscreen Triangle", "Sheet"), (draw.Target, draw.Mesh, draw.Material));
        Assert.Same(source, ShaderGlobals.GetTexture(ShaderIDs.MainTex));
    }

    [Fact]
    public void Released_sheet_destroys_its_material_at_the_end_of_the_frame()
    {
        var material = new Material(MakeShader());
        var sheet = new PropertySheet(material);
        sheet.Release();
        // Release drops the sheet's reference at once but leaves the material alive until the
        // frame ends, hence the local variable for the later checks.
        Assert.Null(sheet.material);
        Assert.False(material.IsDestroyed);
        Frames(1);
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void Memory_defers_while_the_game_runs_and_destroys_at_once_in_tools()
    {
        var running = new SceneObject("Running");
        Memory.Destroy(running);
        // A second request while the first is still pending must be harmless.
        Memory.Destroy(running);
        Assert.False(running.IsDestroyed);
        Frames(1);
        Assert.True(running.IsDestroyed);

        // After the reset the loop no longer counts as running, so the objects below are destroyed
        // inside the call, with no Frames needed.
        EngineLoop.Reset();
        var tool = new SceneObject("Tool");
        var mesh = new Mesh("Tool mesh");
        Memory.Destroy(tool);
        Memory.DestroyNull(ref mesh);
        Memory.Destroy(null);
        Assert.True(tool.IsDestroyed);
        Assert.Null(mesh);
    }

    [Fact]
    public void AutoClean_destroys_its_objects_with_the_scene_object()
    {
        var owner = new SceneObject("Model");
        var copies = new[] { new Material(MakeShader()), new Material(MakeShader()) };
        var mesh = new Mesh("Baked");
        AutoClean.Add(owner, copies);
        AutoClean.Add(owner, mesh);

        // Both Add calls, one with an array and one with a single mesh, must share one component
        // on the owner.
        Assert.Single(owner.GetComponents<AutoClean>());
        SceneObject.Destroy(owner);
        // Two frame ends leave room for the owned objects to be queued only once the owner itself
        // has gone.
        Frames(2);
        Assert.All(copies, m => Assert.True(m.IsDestroyed));
        Assert.True(mesh.IsDestroyed);
    }
}
