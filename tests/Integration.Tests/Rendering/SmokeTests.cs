/*
 * Renders one red cube, five units in front of a camera that clears to blue, and reads two pixels
 * back: one where the cube must be, one where only the background may show.
 */
using System.Numerics;
using Engine;

namespace Integration.Tests.Rendering;

public sealed class SmokeTests
{
    [WindowFact]
    public void Unlit_cube_in_front_of_a_camera_is_drawn_in_its_colour()
    {
        using var window = new RenderWindow();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 1);
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0, 0, 5);
        cube.AddComponent<MeshFilter>().Mesh = MeshShapes.Cube();
        var material = new Material(RenderWindow.Shipped("UnlitColor.shader")) { MainColor = new Color(1, 0, 0) };
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        window.Frames(2);

        var png = window.Screenshot("smoke");
        Assert.Equal((255, 0, 0, 255), png[160, 120]);
        // A cube that filled the whole frame would pass the check above but fail here.
        Assert.Equal((0, 0, 255, 255), png[5, 5]);
    }
}
