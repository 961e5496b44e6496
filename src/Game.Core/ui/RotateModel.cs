using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// Spins the object about a world axis while the player drags horizontally: one finger anywhere, or the primary
/// mouse button inside <see cref="touchArea"/>.
/// </summary>
public sealed class RotateModel : Component
{
    /// <summary>Where a mouse drag counts, in pixels with the origin at the bottom left; the upper half of the screen.</summary>
    public Rect touchArea = new(0, ScreenInfo.Height / 2, ScreenInfo.Width, ScreenInfo.Height / 2);

    public RotateType type = RotateType.Y;

    /// <summary>The last touch position seen.</summary>
    public Vector2 initialTouchPosition;

    private Vector3 Axis => type switch
    {
        RotateType.X => new Vector3(-1, 0, 0),
        RotateType.Z => new Vector3(0, 0, 1),
        _ => new Vector3(0, 1, 0),
    };

    protected override void OnFrame()
    {
        var input = InputState.Current;
        // The mouse's stand-in touch is not a finger: the mouse has its own path below.
        var touchCount = input.HasScreenTouches ? input.TouchCount : 0;
        if (touchCount == 1)
        {
            var touch = input.Touches[0];
            if (touch.Phase == TouchPhase.Began)
            {
                initialTouchPosition = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                var angle = (touch.Position.X - initialTouchPosition.X) * (EngineTime.DeltaTime * -20);
                initialTouchPosition = touch.Position;
                RotateInWorld(angle);
            }
        }
        else if (touchCount == 0 && input.IsButtonHeld(MouseButton.Left) && touchArea.Contains(input.MousePosition))
        {
            RotateInWorld(EngineTime.DeltaTime * -1000 * input.GetAxis("Mouse X"));
        }
    }

    private void RotateInWorld(float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Axis, degrees * (MathF.PI / 180));
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
