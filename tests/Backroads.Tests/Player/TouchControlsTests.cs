/*
 * Plays scripted fingers on the on-screen controls and checks the movement, sprint, lean and look
 * values that reach the player input. Each test builds its own InputRig in mobile mode, so no
 * finger or listener carries over. Finger positions are computed from the controls' screen
 * rectangles, which keeps the tests independent of where the layout puts them. A press, move or
 * release shows its effect only after a Step, and a press is normally stepped before it is moved,
 * so that the stick has settled under the finger first.
 */
using System.Numerics;
using Backroads.Engine.Core;
using Backroads.Engine.UI;
using Trekon.Controls;
using Trekon.Input;

namespace Backroads.Tests.Player;

public sealed class TouchControlsTests
{
    /// <summary>
    /// Reads the rectangle at the moment of the call. A floating stick moves when pressed, so a
    /// position measured before the press must not be used for it afterwards.
    /// </summary>
    static UiRect Bounds(Component c) => RectTransform.Of(c.GameObject).ScreenBounds;
    static UiRect Bounds(Image? i) => i!.RectTransform.ScreenBounds;

    /// <summary>
    /// Compares each axis to three decimals, because positions and stick values come out of pixel
    /// arithmetic and need not be exact.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The corner of the stick's square lies at (1, 1) in units of its reach, a length of about
    /// 1.414. The expected result is cut back to length 1, so each axis reads the square root of
    /// 0.5, about 0.7071.
    /// </summary>
    [Fact]
    public void Stick_DraggedToItsCorner_GivesAUnitDiagonal_AndReleaseGivesZero()
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        // Collects the drag events, so the test can show that the release is also announced as a
        // zero and not just readable from the input.
        var heard = new List<Vector2>();
        stick.OnJoystickDragged += heard.Add;
        var press = Bounds(stick).Center;
        rig.Pointers.Down(1, press);
        rig.Step();
        Near(press, Bounds(stick.joystick).Center); // the floating stick came under the finger
        Assert.Equal(1f, stick.Alpha);
        var half = Bounds(stick.joystick).Size / 2;
        rig.Pointers.Move(1, press + half);
        rig.Step();
        Assert.Equal(1f, rig.Input.MoveDirection.Length(), 4);
        Assert.Equal(MathF.Sqrt(0.5f), rig.Input.MoveDirection.X, 4);
        Assert.Equal(rig.Input.MoveDirection.X, rig.Input.MoveDirection.Y, 4);
        rig.Pointers.Up(1);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
        Assert.Equal(Vector2.Zero, heard[^1]);
        Assert.NotEqual(Vector2.Zero, stick.InputV); // the last drag value stays
    }

    /// <summary>
    /// Half the stick's width is its full reach, so share is the expected X value. The two cases
    /// sit on either side of the 0.95 sprint threshold, and lifting the finger must end the sprint
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(0.96f, true)]
    [InlineData(0.94f, false)]
    public void Stick_SprintsOnlyFromTheThreshold(float share, bool sprint)
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        var press = Bounds(stick).Center;
        rig.Pointers.Down(1, press);
        rig.Step();
        rig.Pointers.Move(1, press + new Vector2(Bounds(stick.joystick).Width / 2 * share, 0));
        rig.Step();
        Assert.Equal(share, rig.Input.MoveDirection.X, 3);
        Assert.Equal(sprint, rig.Input.IsSprint);
        rig.Pointers.Up(1);
        rig.Step();
        Assert.False(rig.Input.IsSprint);
    }

    /// <summary>
    /// Values go straight to the handler, so no pixel rounding can blur the boundary. The second
    /// one points down, at -0.951, and still sprints because the length counts and not the sign.
    /// </summary>
    [Fact]
    public void SprintThreshold_ComparesTheSinglePrecisionLength()
    {
        using var rig = new InputRig(InputType.Mobile);
        rig.Touch.Handler.SetMoveInput(new Vector2(0.95f, 0));
        Assert.False(rig.Input.IsSprint); // 0.95f lies just below 0.95
        rig.Touch.Handler.SetMoveInput(new Vector2(0, -0.951f));
        Assert.True(rig.Input.IsSprint);
    }

    /// <summary>
    /// A fixed stick measures from its own centre, not from where the finger landed. A quarter of
    /// the width over a reach of half the width gives 0.5, and it must arrive with the press,
    /// before any move.
    /// </summary>
    [Fact]
    public void FixedStick_PressedOffCentre_GivesAValueAtOnce_WithoutMoving()
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        stick.SetFixedJoystickState = true;
        var centre = Bounds(stick.joystick).Center;
        rig.Pointers.Down(1, centre + new Vector2(Bounds(stick.joystick).Width / 4, 0));
        rig.Step();
        Near(centre, Bounds(stick.joystick).Center);
        Near(new Vector2(0.5f, 0), rig.Input.MoveDirection);
    }

    /// <summary>
    /// With fading off there is nothing to wait for: two frames after the release the stick must
    /// already be home, and its alpha must be 1 before, and still 1 after, the touch.
    /// </summary>
    [Fact]
    public void WithoutFading_TheStickStaysVisible_AndReturnsAtOnce()
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        stick.SetFadingJoystickState = false;
        Assert.Equal(1f, stick.Alpha);
        var home = Bounds(stick.joystick).Center;
        rig.Pointers.Down(1, home + new Vector2(120, 90));
        rig.Step();
        Assert.NotEqual(home, Bounds(stick.joystick).Center);
        rig.Pointers.Up(1);
        rig.Step(2);
        Near(home, Bounds(stick.joystick).Center);
        Assert.Equal(1f, stick.Alpha);
    }

    /// <summary>
    /// Checks the order after a release: five frames later the stick is partly faded and still
    /// where the finger left it, and only later is it back home. Returning earlier would show it
    /// jumping across the screen.
    /// </summary>
    [Fact]
    public void FadingStick_FadesOut_ThenReturnsHome()
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        Assert.Equal(0f, stick.Alpha); // hidden until touched
        var home = Bounds(stick.joystick).Center;
        rig.Pointers.Down(1, home + new Vector2(120, 90));
        rig.Step();
        rig.Pointers.Up(1);
        rig.Step(5);
        Assert.InRange(stick.Alpha, 0.02f, 0.99f);
        Assert.NotEqual(home, Bounds(stick.joystick).Center);
        rig.Host.StepSeconds(5);
        Near(home, Bounds(stick.joystick).Center);
    }

    /// <summary>
    /// The first finger holds the stick at a quarter width, which is 0.5. The second one must
    /// neither change that value when it lands nor zero it when it lifts.
    /// </summary>
    [Fact]
    public void SecondFinger_OnTheStick_DoesNotTakeItOver()
    {
        using var rig = new InputRig(InputType.Mobile);
        var stick = rig.Touch.StandardJoystick;
        var press = Bounds(stick).Center;
        rig.Pointers.Down(1, press);
        rig.Step();
        rig.Pointers.Move(1, press + new Vector2(Bounds(stick.joystick).Width / 4, 0));
        rig.Pointers.Down(2, press + new Vector2(-150, 100));
        rig.Step();
        Near(new Vector2(0.5f, 0), rig.Input.MoveDirection);
        rig.Pointers.Up(2);
        rig.Step();
        Near(new Vector2(0.5f, 0), rig.Input.MoveDirection);
    }

    [Fact]
    public void RunField_LightsWhileTheStickFingerIsInside_AndStaysShownAfterAReleaseThere()
    {
        using var rig = new InputRig(InputType.Mobile);
        // The run field belongs to another stick, so the groups are swapped and the handler is
        // then told which stick and field to listen to.
        rig.Touch.StandardGroup.SetActive(false);
        rig.Touch.RunFieldGroup.SetActive(true);
        var stick = rig.Touch.RunFieldJoystick;
        rig.Touch.Handler.SetJoystickWithRunField(stick, rig.Touch.RunField);
        var press = Bounds(stick.joystick).Center;
        rig.Pointers.Down(1, press);
        rig.Step();
        Assert.False(rig.Touch.RunField.InRunField);
        rig.Pointers.Move(1, Bounds(rig.Touch.RunField).Center);
        rig.Step();
        Assert.True(rig.Touch.RunField.InRunField);
        Assert.True(rig.Touch.RunField.OutlineShown);
        Assert.True(rig.Input.IsSprint); // far beyond the stick's reach
        rig.Pointers.Up(1);
        // Waits as long as the fading test does, so a field that faded after the release would be
        // caught by the alpha check below.
        rig.Host.StepSeconds(5);
        Assert.True(rig.Touch.RunField.GetComponent<Image>()!.Color.A > 0.9f);
    }

    /// <summary>
    /// The field pressed last decides the lean. Releasing it gives 0 and does not fall back to -1,
    /// although the first finger is still down on the left field.
    /// </summary>
    [Fact]
    public void LeanFields_TwoPressed_OneReleased_AnnouncesZero()
    {
        using var rig = new InputRig(InputType.Mobile);
        rig.Pointers.Down(1, Bounds(rig.Touch.LeanLeft).Center);
        rig.Step();
        Assert.Equal(-1f, rig.Input.LeanDirection);
        rig.Pointers.Down(2, Bounds(rig.Touch.LeanRight).Center);
        rig.Step();
        Assert.Equal(1f, rig.Input.LeanDirection);
        rig.Pointers.Up(2);
        rig.Step();
        Assert.Equal(0f, rig.Input.LeanDirection);
    }

    /// <summary>
    /// The look value is the finger's travel since the previous step, so a press alone gives 0. The
    /// second move adds 100 pixels on Y only, which is why it is read from the vertical value.
    /// </summary>
    [Fact]
    public void LookArea_SwipeOf100Pixels_TurnsByTheScaledAmount_AndStopsAfterRelease()
    {
        using var rig = new InputRig(InputType.Mobile, sensitivity: 2);
        var start = Bounds(rig.Touch.LookArea).Center;
        rig.Pointers.Down(1, start);
        rig.Step();
        Assert.Equal(0f, rig.Input.CalculatedHorizontalLookDirection);
        rig.Pointers.Move(1, start + new Vector2(100, 0));
        rig.Step();
        Assert.Equal(2f, rig.Input.CalculatedHorizontalLookDirection, 4); // 100 * 2 * 0.01
        rig.Pointers.Move(1, start + new Vector2(100, 100));
        rig.Step();
        Assert.Equal(-2f, rig.Input.CalculatedVerticalLookDirection, 4); // up the screen looks up: negative
        rig.Pointers.Up(1);
        rig.Step();
        Assert.Equal(0f, rig.Input.CalculatedVerticalLookDirection);
        rig.Pointers.Down(1, start + new Vector2(-300, -200));
        rig.Step();
        Assert.Equal(0f, rig.Input.CalculatedHorizontalLookDirection); // no jump from the old position
    }

    /// <summary>
    /// Both fingers go down before the same step and must stay apart: half the stick's height gives
    /// a full (0, 1), while the other finger's 50 pixels to the left give -50 * 1 * 0.01 = -0.5.
    /// </summary>
    [Fact]
    public void LookAndStick_TwoFingers_AtOnce()
    {
        using var rig = new InputRig(InputType.Mobile, sensitivity: 1);
        var stick = rig.Touch.StandardJoystick;
        var stickPress = Bounds(stick).Center;
        var look = Bounds(rig.Touch.LookArea).Center;
        rig.Pointers.Down(1, stickPress);
        rig.Pointers.Down(2, look);
        rig.Step();
        rig.Pointers.Move(1, stickPress + new Vector2(0, Bounds(stick.joystick).Height / 2));
        rig.Pointers.Move(2, look + new Vector2(-50, 0));
        rig.Step();
        Near(new Vector2(0, 1), rig.Input.MoveDirection);
        Assert.Equal(-0.5f, rig.Input.CalculatedHorizontalLookDirection, 4);
    }

    [Fact]
    public void ScriptedTouchscreen_DrivesStickAndLookWithTwoFingers()
    {
        using var rig = new InputRig(InputType.Mobile, sensitivity: 1);
        // From here the UI reads the host's touchscreen, so the fingers are moved through
        // Host.Touch and not rig.Pointers. Their ids, 4 and 7, are neither consecutive nor
        // zero-based.
        UiSystem.Current.PointerSource = new InputPointerSource();
        var stick = rig.Touch.StandardJoystick;
        var stickPress = Bounds(stick).Center;
        var look = Bounds(rig.Touch.LookArea).Center;
        rig.Host.Touch.Begin(4, stickPress);
        rig.Host.Touch.Begin(7, look);
        rig.Step();
        rig.Host.Touch.Move(4, stickPress - new Vector2(Bounds(stick.joystick).Width / 2, 0));
        rig.Host.Touch.Move(7, look + new Vector2(0, -40));
        rig.Step();
        Near(new Vector2(-1, 0), rig.Input.MoveDirection);
        Assert.Equal(0.4f, rig.Input.CalculatedVerticalLookDirection, 4); // 40 px down * 0.01
        rig.Host.Touch.End(4);
        rig.Step();
        Assert.Equal(Vector2.Zero, rig.Input.MoveDirection);
    }

    /// <summary>
    /// Each change of stick or mode has to drop the old subscription before adding one. A leftover
    /// would show as a count above 0 on the unused stick, or as 2 on the current one, which would
    /// then report each drag twice.
    /// </summary>
    [Fact]
    public void ChangingTheStickTwice_HearsEachDragOnce()
    {
        using var rig = new InputRig(InputType.Mobile);
        var handler = rig.Touch.Handler;
        handler.SetJoystickWithRunField(rig.Touch.RunFieldJoystick, rig.Touch.RunField);
        handler.SetJoystickWithRunField(rig.Touch.StandardJoystick, null);
        rig.Mode.Value = InputType.KeyboardMouse;
        rig.Mode.Value = InputType.Mobile;
        Assert.Equal(0, rig.Touch.RunFieldJoystick.DragListenerCount);
        Assert.Equal(1, rig.Touch.StandardJoystick.DragListenerCount);
    }

    [Fact]
    public void Buttons_ShowOnlyWhatThePlayerCanDo()
    {
        using var rig = new InputRig(InputType.Mobile);
        // The abilities are set before ActiveButtons is called, since that call applies them. The
        // single lean flag hides both lean fields.
        rig.Touch.Handler.Player = new Abilities(jump: true, sit: false, lean: false);
        rig.Touch.Handler.ActiveButtons();
        Assert.True(rig.Touch.JumpButton.GameObject.ActiveSelf);
        Assert.False(rig.Touch.SitButton.GameObject.ActiveSelf);
        Assert.False(rig.Touch.LeanLeft.GameObject.ActiveSelf);
        Assert.False(rig.Touch.LeanRight.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gives fixed answers, so a test can pick a combination of abilities without a real player.
    /// </summary>
    sealed class Abilities(bool jump, bool sit, bool lean) : IPlayerAbilities
    {
        public bool CanJump => jump;
        public bool CanSit => sit;
        public bool CanLean => lean;
    }
}
