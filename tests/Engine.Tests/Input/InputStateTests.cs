/*
 * Feeds input through the headless backend and checks what InputState reports after each frame. A
 * queued action changes the state when the next frame polls it, so each step queues first, runs
 * one frame and then asserts. The base class supplies the backend and the loop.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class InputStateTests : EngineFixture
{
    private static InputState Input => InputState.Current;

    [Fact]
    public void Presses_and_releases_last_one_frame_and_held_lasts_until_release()
    {
        Backend.QueueInput(s => s.SetKey(Key.Space, true));
        Frames(1);
        Assert.Equal((true, false, true), (Input.WasKeyPressed(Key.Space), Input.WasKeyReleased(Key.Space), Input.IsKeyHeld(Key.Space)));

        // Nothing is queued for this frame: the press has to expire by itself while the key stays
        // held.
        Frames(1);
        Assert.Equal((false, false, true), (Input.WasKeyPressed(Key.Space), Input.WasKeyReleased(Key.Space), Input.IsKeyHeld(Key.Space)));

        Backend.QueueInput(s => s.SetKey(Key.Space, false));
        Frames(1);
        Assert.Equal((false, true, false), (Input.WasKeyPressed(Key.Space), Input.WasKeyReleased(Key.Space), Input.IsKeyHeld(Key.Space)));
    }

    [Fact]
    public void A_left_drag_is_touch_0_through_its_phases_and_moves_the_mouse_axis()
    {
        // Each step: what the poll sees, then the touch phase and the "Mouse X" it gives.
        (Action<InputState> Poll, TouchPhase? Phase, float MouseX)[] steps =
        [
            (s => s.SetMousePosition(new Vector2(100, 50)), null, 100),
            (s => s.SetButton(MouseButton.Left, true), TouchPhase.Began, 0),
            (s => s.SetMousePosition(new Vector2(130, 50)), TouchPhase.Moved, 30),
            (_ => { }, TouchPhase.Stationary, 0),
            (s => s.SetButton(MouseButton.Left, false), TouchPhase.Ended, 0),
            (_ => { }, null, 0),
        ];
        // The steps build on each other, so their order matters: the axis is the change since the
        // previous frame, 130 - 100 = 30 in the third step.
        foreach (var (poll, phase, mouseX) in steps)
        {
            Backend.QueueInput(poll);
            Frames(1);

            Assert.Equal(phase, Input.Touches.Count == 0 ? null : Input.Touches[0].Phase);
            Assert.Equal(mouseX, Input.GetAxis("Mouse X"));
        }
        // An unknown axis name throws instead of reading as zero.
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Mouse Z"));
    }
}
