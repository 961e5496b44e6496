using System.Numerics;
using Engine;
using ZD.Tests.Content;

namespace ZD.Tests.UI;

/// <summary>The built-in hero model of the fixture content, instantiated through the address system and spun by drags.</summary>
public sealed class RotateModelTests : IDisposable
{
    private const float Delta = 1f / 60;
    private readonly LoaderFixture _fx = new();
    private readonly HeadlessBackend _backend;
    private readonly SceneObject _model;

    public RotateModelTests()
    {
        _fx.Start();
        _backend = (HeadlessBackend)_fx.Loop.Backend;
        var handle = Addresses.InstantiateAsync("Models/hero.template");
        _fx.FramesUntil(() => handle.IsDone);
        _model = handle.Result ?? throw new InvalidOperationException(handle.Error?.ToString());
    }

    public void Dispose() => _fx.Dispose();

    private RotateModel Add(RotateType type = RotateType.Y)
    {
        var rotate = _model.AddComponent<RotateModel>();
        rotate.type = type;
        return rotate;
    }

    private void Frame(Action<InputState> input)
    {
        _backend.QueueInput(input);
        _fx.Frames(1);
    }

    private static Action<InputState> Finger(TouchPhase phase, float x, int id = 0) => s => s.AddTouch(new Touch(id, new Vector2(x, 100), Vector2.Zero, phase));

    private void AssertTurned(Vector3 axis, float degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _model.Transform.Rotation)) > 0.99999f,
            $"expected {degrees} degrees about {axis}, got {_model.Transform.Rotation}");
    }

    [Theory]
    [InlineData(RotateType.X, -1, 0, 0)]
    [InlineData(RotateType.Y, 0, 1, 0)]
    [InlineData(RotateType.Z, 0, 0, 1)]
    public void One_finger_turns_by_its_horizontal_travel_about_the_types_world_axis(RotateType type, float ax, float ay, float az)
    {
        var rotate = Add(type);
        Frame(Finger(TouchPhase.Began, 100));
        Assert.Equal(new Vector2(100, 100), rotate.initialTouchPosition);
        AssertTurned(Transform.WorldUp, 0);

        Frame(Finger(TouchPhase.Moved, 130));
        Frame(Finger(TouchPhase.Stationary, 500));
        Frame(Finger(TouchPhase.Moved, 124));
        Frame(Finger(TouchPhase.Ended, 900));

        // 30 pixels right then 6 back, each times (delta time × −20): −10 then +2 degrees.
        AssertTurned(new Vector3(ax, ay, az), -8);
        Assert.Equal(new Vector2(124, 100), rotate.initialTouchPosition);
    }

    [Fact]
    public void The_world_axis_holds_for_a_model_already_turned()
    {
        Add();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        _model.Transform.Rotation = tilt;
        Frame(Finger(TouchPhase.Began, 100));
        Frame(Finger(TouchPhase.Moved, 130));

        var expected = Quaternion.CreateFromAxisAngle(Transform.WorldUp, -10 * MathF.PI / 180) * tilt;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _model.Transform.Rotation)) > 0.99999f, _model.Transform.Rotation.ToString());
    }

    [Fact]
    public void Two_fingers_turn_nothing_and_keep_the_mouse_from_turning()
    {
        Add();
        Frame(s => s.SetMousePosition(new Vector2(100, 600)));
        Frame(s => { Finger(TouchPhase.Began, 100)(s); Finger(TouchPhase.Began, 300, 1)(s); s.SetButton(MouseButton.Left, true); });
        Frame(s => { Finger(TouchPhase.Moved, 160)(s); Finger(TouchPhase.Moved, 360, 1)(s); s.SetMousePosition(new Vector2(130, 600)); });

        AssertTurned(Transform.WorldUp, 0);
    }

    [Fact]
    public void The_default_touch_area_is_the_upper_half_of_the_screen()
    {
        _backend.ScreenWidth = 1081;
        _backend.ScreenHeight = 721;
        _fx.Frames(1);

        Assert.Equal(new Rect(0, 360, 1081, 360), Add().touchArea);
    }

    [Theory]
    [InlineData(100, 600, 3, -50)]
    [InlineData(0, 360, 3, -50)] // the left and bottom edges count
    [InlineData(100, 359, 3, 0)] // the lower half: the mouse's stand-in touch does not turn it either
    [InlineData(1280, 600, 3, 0)] // the right edge does not count
    [InlineData(100, 720, 3, 0)] // nor the top edge
    [InlineData(100, 600, -6, 100)]
    public void A_mouse_drag_turns_by_the_mouse_axis_inside_the_touch_area_only(float x, float y, float dx, float degrees)
    {
        Add();
        // The drag is measured where the mouse is at the start of each frame: move first, then hold, then drag.
        Frame(s => s.SetMousePosition(new Vector2(x, y)));
        Frame(s => s.SetButton(MouseButton.Left, true));
        Frame(s => s.SetMousePosition(new Vector2(x + dx, y)));

        // dx × (delta time × −1000) with the default 1280 × 720 screen's upper half as the area.
        AssertTurned(Transform.WorldUp, degrees);
        Assert.Equal(Delta, EngineTime.DeltaTime);
    }
}
