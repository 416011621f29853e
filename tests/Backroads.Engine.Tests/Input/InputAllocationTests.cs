/*
 * Checks that 100 input polls, with mouse and touch moving, keys and a stick held and two action
 * assets enabled, allocate no managed memory on the calling thread.
 */
using System.Numerics;
using Backroads.Engine.Hosting;
using Backroads.Engine.Input;

namespace Backroads.Engine.Tests.InputTests;

public sealed class InputAllocationTests
{
    [Fact]
    public void Polling_and_updating_both_assets_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var player = InputActionAsset.FromJson(ActionMapTests.Fixture("PlayerInputActions.json"));
        var settings = InputActionAsset.FromJson(ActionMapTests.Fixture("SettingsInputActions.json"));
        player.Enable();
        settings.Enable();
        var sum = Vector2.Zero;
        foreach (var a in player) a.Performed += c => sum += c.ReadValue<Vector2>();
        InputSystem.OnEvent += (_, _) => { };
        host.Keyboard.Press(KeyCode.W, KeyCode.LeftShift);
        host.Gamepad.SetStick(GamepadStick.Left, new Vector2(0.5f, 0.5f));
        host.Touch.Begin(1, new Vector2(10, 10));
        // These frames run before the byte count is read, so first-use costs such as JIT
        // compilation are kept out of the measurement.
        host.StepFrames(5);
        var input = host.Input;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.Mouse.Move(i % 3, 1);
            host.Touch.MoveBy(1, new Vector2(1, 0));
            // Polling directly, without stepping a frame, limits the count to input and the
            // scripted device calls.
            input.PollInput();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
